using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// The marker of a flower piece: its style, how it was made, its group, its nominal size and, for
/// corner flowers, the corner it sits in. Members of a group follow member 0 through it.
/// </summary>
public sealed class HP_Flag : Component, IFlowerPieceMarker
{
    public Vector2 center;
    public FlowerPiecesType flowerPiecesType;
    /// <summary>Position of the piece's group in the group registry; 0 for a single piece.</summary>
    public int HP_ID;
    public HPStyle hpStype = HPStyle.kuangkuang;
    public HP_CreateType hpCreateType;
    /// <summary>Nominal length (local x) and width (local y), mm.</summary>
    public float x_OriginSize, y_OriginSize;
    public float wfscale = 1f, hfscale = 1f;
    /// <summary>Surface normal at the tapped point.</summary>
    public Vector3 normal;
    /// <summary>Distance of a group member in front of the tapped point, metres.</summary>
    public float forwardOffset;
    /// <summary>0 for frames; 1 top-left, 2 top-right, 3 bottom-left, 4 bottom-right for corner flowers.</summary>
    public int orientation;
    /// <summary>The piece's key in the scene-state document, given when it is made.</summary>
    public string documentKey = "";

    public string DocumentKey => documentKey.Length > 0 ? documentKey : gameObject.name;

    /// <summary>Members at these positions of a group with corner flowers are the border strips: left, right, bottom, top.</summary>
    public static readonly int[] StripMembers = [6, 7, 8, 9];

    public bool IsCornerFlower => hpStype == HPStyle.jiaohua;

    private bool InCorner => orientation is >= 1 and <= 4;

    /// <summary>The members of this piece's group, or null for a piece outside the registry.</summary>
    public List<SceneObject>? Group =>
        hpCreateType == HP_CreateType.group && HP_ID >= 0 && HP_ID < GlobalData.list_AllHP.Count ? GlobalData.list_AllHP[HP_ID] : null;

    /// <summary>Follows a resize of member 0 (<paramref name="bottomLayer"/>) by the same absolute amount.</summary>
    public void ScaleChange(float offset_x, float offset_y, SceneObject bottomLayer)
    {
        if (hpStype == HPStyle.kuangkuang)
            transform.localScale = FlowerPieceSizing.FollowScale(transform.localScale, offset_x, offset_y);
        if (GetComponent<MeshRenderer>() is { } renderer)
            renderer.enabled = FlowerPieceSizing.IsShown(transform.localScale, InCorner && IsCornerFlower, bottomLayer.transform.localScale);
        if (InCorner) AdjustPos_ForSetTextureToJiaohua();
    }

    /// <summary>Places this corner flower in its corner of member 0, fits the core inside the corner flowers and places the strips.</summary>
    public void AdjustPos_ForSetTextureToJiaohua()
    {
        if (Group is not { Count: >= 2 } group) return;
        var outer = group[0].transform;
        var core = group[1].transform;
        var surface = GetComponent<MaterialOperation>();
        float w = (surface?.width ?? 0) / 1000f, h = (surface?.height ?? 0) / 1000f;
        var s0 = outer.localScale;
        if (FlowerPieceSizing.CornerPosition(orientation, outer.position, outer.up, outer.right, s0, w, h) is { } corner)
        {
            // in front of member 0, towards the viewer: the forward axis points into the surface
            transform.position = corner - transform.forward * 0.002f;
        }
        var coreScale = core.localScale;
        if (core.gameObject.GetComponent<MeshRenderer>() is { } coreRenderer)
            coreRenderer.enabled = coreScale.X > 0f && coreScale.Y > 0f;
        core.localScale = FlowerPieceSizing.CoreInsideCornerFlowers(s0, w, h);
        ChangeBodaxianWhenChangeJiaohua();
    }

    /// <summary>Centres the border strips in the bands between member 0's edge and the core's; set afresh each time.</summary>
    public void ChangeBodaxianWhenChangeJiaohua()
    {
        if (Group is not { } group || group.Count <= StripMembers[^1]) return;
        var outer = group[0].transform;
        var positions = FlowerPieceSizing.StripPositions(outer.position, outer.up, outer.right, outer.localScale, group[1].transform.localScale);
        for (int i = 0; i < StripMembers.Length; i++)
        {
            var strip = group[StripMembers[i]].transform;
            strip.position = positions[i] - strip.forward * 0.001f;
        }
    }
}
