using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>Holds the mesh an object draws and collides with.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _instance;

    public Mesh? sharedMesh { get; set; }

    /// <summary>This object's own mesh: copied from the shared one on first use.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh == null) return null;
            if (_instance == null || !ReferenceEquals(_instance, sharedMesh))
                sharedMesh = _instance = sharedMesh.Clone();
            return _instance;
        }
        set => sharedMesh = _instance = value;
    }

    protected internal override void OnCopied(Component original) => _instance = null;

    // the object's own copy goes with it; a copy of the object that still draws it uploads it again
    protected internal override void OnDestroy()
    {
        if (_instance != null) Assets.Release(_instance);
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _instance;

    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own material: copied from the shared one on first use.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial == null) return null;
            if (_instance == null || !ReferenceEquals(_instance, sharedMaterial))
                sharedMaterial = _instance = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
            return _instance;
        }
        set => sharedMaterial = _instance = value;
    }

    protected internal override void OnCopied(Component original) => _instance = null;
}
