using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>
/// A surface's initial look, taken once when the record starts: added by the surface's own
/// start-up, it starts a frame later and so sees what that start-up left.
/// </summary>
public sealed class InfoRecord : Component
{
    public Texture2D? texDefault;
    public Color colorDefault = Color.white;
    public int width = 800;
    public int height = 800;
    public Vector2[] originUV = [];
    /// <summary>A copy of the whole material as the room showed it: the room's own look, drawn beside the design.</summary>
    public Material? materialDefault;

    /// <summary>Whether the initial look has been taken: nothing may be laid on the surface before.</summary>
    public bool Taken { get; private set; }

    protected override void Start()
    {
        var material = GetComponent<MeshRenderer>()?.sharedMaterial;
        texDefault = material?.mainTexture;
        colorDefault = material?.color ?? Color.white;
        materialDefault = material is null ? null : new Material(material);
        if (GetComponent<MaterialOperation>() is { } surface)
        {
            width = surface.width;
            height = surface.height;
        }
        originUV = GetComponent<MeshFilter>()?.sharedMesh?.uv ?? [];
        Taken = true;
    }
}
