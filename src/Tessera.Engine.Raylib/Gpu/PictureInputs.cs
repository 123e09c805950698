using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Raylib.Gpu;

/// <summary>
/// What an off-screen picture was drawn from, compared exactly: the view and its background, then
/// each drawn mesh in drawing order with its placement, its material and the pictures that
/// material reads, at the versions they had. A target asked to draw the same inputs again keeps
/// the picture it has: the shadow and reflection cameras and a still room's frame under its
/// overlay cost nothing while nothing they show changes.
/// </summary>
internal sealed class PictureInputs
{
    /// <summary>One input: the object, the version it was drawn at, where it stood (or the view) and a colour.</summary>
    private readonly record struct Stamp(object? Source, long Version, Matrix4x4 Placement, Vector4 Value = default);

    private readonly List<Stamp> _stamps = new();

    public void Clear() => _stamps.Clear();

    public void View(in Matrix4x4 viewProjection, Color background) =>
        _stamps.Add(new Stamp(null, 0, viewProjection, background.ToVector4()));

    public void Mesh(GpuMesh mesh, in Matrix4x4 model, Material material, Func<RenderTexture, RenderTarget?> targetOf)
    {
        _stamps.Add(new Stamp(mesh, mesh.Version, model));
        _stamps.Add(new Stamp(material, material.Version, default));
        foreach (var p in material.Properties.Values)
        {
            if (p.Texture is { } texture)
                _stamps.Add(new Stamp(texture, texture.IsDisposed ? -1 : ((long)texture.Version << 1) | (long)texture.wrapMode, default));
            else if (p.RenderTarget is { } picture)
                _stamps.Add(new Stamp(picture, picture.IsDisposed ? -1 : targetOf(picture)?.Generation ?? 0, default));
        }
    }

    public bool SameAs(PictureInputs other)
    {
        if (_stamps.Count != other._stamps.Count) return false;
        for (int i = 0; i < _stamps.Count; i++)
        {
            var (a, b) = (_stamps[i], other._stamps[i]);
            if (!ReferenceEquals(a.Source, b.Source) || a.Version != b.Version || !a.Placement.Equals(b.Placement) || !a.Value.Equals(b.Value))
                return false;
        }
        return true;
    }
}
