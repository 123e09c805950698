using System.Numerics;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// The room's own look where it differs from what the room shows now: each surface whose material
/// or texture coordinates changed since the room opened (its <see cref="InfoRecord"/> keeps both),
/// and the flower pieces laid since, which the room did not have. Worn for a draw and taken off
/// again at once: the renderers get the kept material and a mesh of the kept coordinates in place
/// of their own (a flower piece no material, so it is not drawn), which are handed back untouched.
/// Only references are swapped, so nothing the pictures are drawn from changes version.
/// </summary>
internal sealed class OwnLook
{
    private sealed class Changed(MeshRenderer renderer, MeshFilter? filter, Material? own, Vector2[]? uv)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly MeshFilter? Filter = filter;
        public readonly Material? Own = own;
        public readonly Vector2[]? Uv = uv;
        // the mesh of the kept coordinates, and the surface's mesh it was made from
        public Mesh? OwnMesh, MadeFrom;
        public Material? Live;
        public Mesh? LiveMesh;
    }

    private readonly List<Changed> _changed = [];
    private bool _worn;

    private OwnLook() { }

    /// <summary>What of <paramref name="room"/> looks otherwise than when it opened.</summary>
    public static OwnLook Of(SceneObject room)
    {
        var look = new OwnLook();
        foreach (var surface in room.GetComponentsInChildren<MaterialOperation>())
        {
            if (surface.GetComponent<MeshRenderer>() is not { enabled: true, sharedMaterial: { } material } renderer) continue;
            if (surface.GetComponent<IFlowerPieceMarker>() != null)
            {
                look._changed.Add(new Changed(renderer, null, null, null));
                continue;
            }
            if (surface.GetComponent<InfoRecord>() is not { materialDefault: { } own } record) continue;
            var filter = surface.GetComponent<MeshFilter>();
            var mesh = filter?.sharedMesh;
            // coordinates are kept only where the mesh still has the vertices they were taken for
            var uv = mesh != null && record.originUV.Length == mesh.vertexCount && !mesh.Uv.SequenceEqual(record.originUV)
                ? record.originUV
                : null;
            if (uv == null && SameLook(material, own)) continue;
            look._changed.Add(new Changed(renderer, filter, own, uv));
        }
        return look;
    }

    /// <summary>Whether anything looks otherwise than when the room opened.</summary>
    public bool Differs => _changed.Count > 0;

    /// <summary>Same shader, queue and properties (pictures by identity).</summary>
    public static bool SameLook(Material a, Material b)
    {
        if (!ReferenceEquals(a.shader, b.shader) || a.renderQueue != b.renderQueue || a.Properties.Count != b.Properties.Count) return false;
        foreach (var (name, value) in a.Properties)
            if (!b.Properties.TryGetValue(name, out var other) || !value.Equals(other)) return false;
        return true;
    }

    /// <summary>Puts the room's own look on; <see cref="TakeOff"/> must follow before anything else draws or edits the room.</summary>
    public void Wear()
    {
        if (_worn) return;
        _worn = true;
        foreach (var c in _changed)
        {
            if (c.Renderer.IsDestroyed) continue;
            c.Live = c.Renderer.sharedMaterial;
            c.Renderer.sharedMaterial = c.Own;
            if (c.Uv == null || c.Filter is not { sharedMesh: { } mesh } filter) continue;
            c.LiveMesh = mesh;
            // made once, and again only if the surface's mesh was replaced meanwhile
            if (c.OwnMesh == null || !ReferenceEquals(c.MadeFrom, mesh))
            {
                c.OwnMesh = mesh.Clone();
                c.OwnMesh.uv = c.Uv;
                c.MadeFrom = mesh;
            }
            filter.sharedMesh = c.OwnMesh;
        }
    }

    /// <summary>Hands every renderer its own material and mesh back.</summary>
    public void TakeOff()
    {
        if (!_worn) return;
        _worn = false;
        foreach (var c in _changed)
        {
            if (c.Renderer.IsDestroyed) continue;
            c.Renderer.sharedMaterial = c.Live;
            if (c.LiveMesh != null && c.Filter != null) c.Filter.sharedMesh = c.LiveMesh;
            c.Live = null;
            c.LiveMesh = null;
        }
    }
}
