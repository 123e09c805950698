using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// The flower-piece functions: selection by taps in the section tool, showing, hiding and deleting
/// pieces, resizing the selection with its group, and the width of the ring around the core.
/// </summary>
public sealed class HPFuntion : IFlowerPieceVisibility
{
    /// <summary>The default of <see cref="HPGroupIndex"/>: every member of any group is re-mapped after a resize.</summary>
    public const int DefaultHPGroupIndex = 4;

    private static HPFuntion? _instance;

    /// <summary>The one instance of the application, made on first use; undo and redo show and hide pieces through it.</summary>
    public static HPFuntion instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new HPFuntion();
                RepealControl.flowerPieces = _instance;
                MaterialOperation.FlowerPieceToolTapped = _instance.OnSectionToolTap;
                FlowerPieceSurface.Register();
            }
            return _instance;
        }
    }

    /// <summary>
    /// Setting: how many members of a resized group get their texture coordinates re-mapped
    /// (2 or 5: two, 3: three, 4: four, anything else: none). No operation changes it.
    /// </summary>
    public int HPGroupIndex = DefaultHPGroupIndex;

    /// <summary>The partition panel, offered after a tap that records where the next piece goes.</summary>
    public EditPartitionPanel? partitionPanel;
    /// <summary>The section panel, opened when a tap selects a piece.</summary>
    public EditSectionPanel? sectionPanel;

    /// <summary>True for a member of a group.</summary>
    public bool GetHP_Type(SceneObject? currentClick) =>
        currentClick?.GetComponent<HP_Flag>() is { hpCreateType: HP_CreateType.group };

    public void ShowFlowerPieces(SceneObject? obj) => SetShown(obj, true);

    public void HideFlowerPieces(SceneObject? obj) => SetShown(obj, false);

    /// <summary>Hides the piece (or its group) and records the deletion for undo; deleted pieces stay in the registry.</summary>
    public void DeleteFlowerPieces(SceneObject? obj)
    {
        if (obj != null) HideFlowerPieces(obj);
        RepealControl.instance?.AddUndo(new OperationInfoStruct { operationClassify = OperationClassify.DeleteHP, targetObj = obj });
    }

    private void SetShown(SceneObject? obj, bool shown)
    {
        if (obj == null) return;
        if (GetHP_Type(obj) && obj.GetComponent<HP_Flag>()!.Group is { } group)
            foreach (var member in group) member.SetActive(shown);
        else
            obj.SetActive(shown);
        UnusedAssets.Release();
    }

    /// <summary>
    /// A tap on a surface while the section tool is on, after the picking recorded the point and
    /// normal of a tap on the room. A flower piece becomes the selection (member 0 for a group) and
    /// the section panel opens for it; on a room surface the partition panel is offered to make a
    /// piece there. A room surface tagged as a flower piece without a marker does nothing.
    /// </summary>
    public void OnSectionToolTap(SceneObject surface)
    {
        if (surface.CompareTag(CreateHP.Tag))
        {
            if (surface.GetComponent<HP_Flag>() is not { } flag) return;
            if (flag.hpCreateType == HP_CreateType.single) GlobalData.objHPGameObject = surface;
            else if (flag.Group is { Count: > 0 } group) GlobalData.objHPGameObject = group[0];
            partitionPanel?.Hide();
            sectionPanel?.Show();
            return;
        }
        sectionPanel?.Hide();
        partitionPanel?.Show();
    }

    /// <summary>Applies the selection's nominal size and brings its group along.</summary>
    public void SetSize()
    {
        var selected = GlobalData.objHPGameObject;
        if (selected?.GetComponent<HP_Flag>() is not { } flag) return;
        var surface = selected.GetComponent<MaterialOperation>();
        var mesh = selected.GetComponent<MeshFilter>()?.sharedMesh;
        float meshWidth = mesh is { vertexCount: > 0 } ? mesh.bounds.size.X : 1f;
        float meshHeight = mesh is { vertexCount: > 0 } ? mesh.bounds.size.Y : 1f;
        var old = selected.transform.localScale;
        var now = FlowerPieceSizing.NominalScale(flag.x_OriginSize, flag.y_OriginSize, surface?.MeshScale ?? 1f, meshWidth, meshHeight);
        selected.transform.localScale = now;

        if (GetHP_Type(selected) && flag.Group is { } group)
        {
            Log.Info(string.Format("当前花片ID是：{0}", flag.HP_ID));
            foreach (var member in group)
                if (member != selected)
                    member.GetComponent<HP_Flag>()?.ScaleChange(now.X - old.X, now.Y - old.Y, selected);
            int remapped = Math.Min(FlowerPieceSizing.RemappedMembers(HPGroupIndex), group.Count);
            for (int i = 0; i < remapped; i++)
                if (group[i].GetComponent<MaterialOperation>() is { } member) FlowerPieceSurface.ResetScript(member, false);
        }
        else if (surface != null)
        {
            FlowerPieceSurface.ResetScript(surface, false);
        }
    }

    /// <summary>Sets the selection's length to <paramref name="value"/> metres.</summary>
    public void SliderLongTextValue(float value)
    {
        if (GlobalData.objHPGameObject?.GetComponent<HP_Flag>() is not { } flag) return;
        flag.x_OriginSize = value * 1000f;
        SetSize();
    }

    /// <summary>Sets the selection's width to <paramref name="value"/> metres.</summary>
    public void SliderWidthTextValue(float value)
    {
        if (GlobalData.objHPGameObject?.GetComponent<HP_Flag>() is not { } flag) return;
        flag.y_OriginSize = value * 1000f;
        SetSize();
    }

    /// <summary>The ring around the core of a two-member group becomes <paramref name="i"/> mm wide on each side.</summary>
    public void secondLayerAddOnClick2(float i) => SetRingWidth(2, i);

    /// <summary>The ring around the core of a three-member group becomes <paramref name="i"/> mm wide on each side.</summary>
    public void secondLayerAddOnClick3(float i) => SetRingWidth(3, i);

    /// <summary>The ring around the core of a four-member group becomes <paramref name="i"/> mm wide on each side.</summary>
    public void secondLayerAddOnClick4(float i) => SetRingWidth(4, i);

    /// <summary>
    /// The ring and every frame outside it grow so the ring shows <paramref name="ringMm"/> per side
    /// along the length; the core keeps its size, the outer bands keep theirs.
    /// </summary>
    private void SetRingWidth(int memberCount, float ringMm)
    {
        var selected = GlobalData.objHPGameObject;
        if (selected?.GetComponent<HP_Flag>() is not { hpCreateType: HP_CreateType.group } flag) return;
        if (flag.Group is not { } group || group.Count < memberCount) return;
        var members = FlowerPieceSizing.RingMembers(memberCount);
        var ring = group[members[0]].transform;
        float growth = FlowerPieceSizing.RingGrowth(ringMm, ring.localScale.X, group[1].transform.localScale.X);
        foreach (int m in members)
        {
            var t = group[m].transform;
            t.localScale = new Vector3(t.localScale.X + growth, t.localScale.Y + growth, t.localScale.Z);
        }
        flag.x_OriginSize += growth * 1000f;
        flag.y_OriginSize += growth * 1000f;
        SetSize();
    }
}
