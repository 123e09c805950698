using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Raylib.Gpu;

/// <summary>A rectangle of pixels from (X0, Y0) inclusive to (X1, Y1) exclusive, origin bottom left.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this
            : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}

/// <summary>
/// What an off-screen picture was drawn from, compared exactly: the view and its background, then
/// each drawn mesh in drawing order with its placement, its material and the pictures that
/// material reads, at the versions they had, and the pixels the mesh can reach. A target asked to
/// draw the same inputs again keeps the picture it has (the shadow and reflection cameras, a still
/// room's frame under its overlay); when only some meshes changed, only the pixels they reach,
/// before and after, are drawn again (a floor whose pattern is dragged).
/// </summary>
internal sealed class PictureInputs
{
    /// <summary>One input: the object, the version it was drawn at, where it stood (or the view) and a colour.</summary>
    private readonly record struct Stamp(object? Source, long Version, Matrix4x4 Placement, Vector4 Value = default);

    /// <summary>One drawn mesh: its stamps and the pixels it can cover.</summary>
    private readonly record struct Item(int First, int Count, PixelRect Reach);

    private readonly List<Stamp> _stamps = new();
    private readonly List<Item> _items = new();
    private Stamp _view;
    private int _width, _height;

    public void Clear(int width, int height, in Matrix4x4 viewProjection, Color background)
    {
        _stamps.Clear();
        _items.Clear();
        _width = width;
        _height = height;
        _view = new Stamp(null, 0, viewProjection, background.ToVector4());
    }

    /// <param name="version">The mesh's version as far as the picture shows it (its shape alone where only that is seen).</param>
    public void Mesh(GpuMesh mesh, int version, in Matrix4x4 model, Bounds bounds, Material material, Func<RenderTexture, RenderTarget?> targetOf)
    {
        int first = _stamps.Count;
        _stamps.Add(new Stamp(mesh, version, model));
        AddMaterial(material, targetOf);
        _items.Add(new Item(first, _stamps.Count - first, Reach(bounds, model * _view.Placement)));
    }

    /// <summary>An image effect drawn over the whole picture.</summary>
    public void Effect(Material material, Func<RenderTexture, RenderTarget?> targetOf)
    {
        int first = _stamps.Count;
        AddMaterial(material, targetOf);
        _items.Add(new Item(first, _stamps.Count - first, new PixelRect(0, 0, _width, _height)));
    }

    private void AddMaterial(Material material, Func<RenderTexture, RenderTarget?> targetOf)
    {
        _stamps.Add(new Stamp(material, material.Version, default));
        foreach (var p in material.PropertyValues)
        {
            if (p.Texture is { } texture)
                _stamps.Add(new Stamp(texture, texture.IsDisposed ? -1 : ((long)texture.Version << 1) | (long)texture.wrapMode, default));
            else if (p.RenderTarget is { } picture)
                _stamps.Add(new Stamp(picture, picture.IsDisposed ? -1 : targetOf(picture)?.Generation ?? 0, default));
        }
    }

    /// <summary>
    /// The pixels to draw again so that a picture drawn from <paramref name="drawn"/> shows these
    /// inputs: empty when nothing changed, the whole picture when the view, the size or the set of
    /// meshes did, else the pixels reached by the meshes that changed, where they were and are.
    /// </summary>
    public PixelRect ChangedSince(PictureInputs? drawn)
    {
        var whole = new PixelRect(0, 0, _width, _height);
        if (drawn == null || drawn._width != _width || drawn._height != _height || !Same(_view, drawn._view) || drawn._items.Count != _items.Count)
            return whole;
        var changed = default(PixelRect);
        for (int i = 0; i < _items.Count; i++)
        {
            Item now = _items[i], before = drawn._items[i];
            if (now.Reach == before.Reach && SameStamps(now, drawn, before)) continue;
            changed = changed.Union(now.Reach).Union(before.Reach);
        }
        return changed;
    }

    private bool SameStamps(Item now, PictureInputs drawn, Item before)
    {
        if (now.Count != before.Count) return false;
        for (int k = 0; k < now.Count; k++)
            if (!Same(_stamps[now.First + k], drawn._stamps[before.First + k])) return false;
        return true;
    }

    private static bool Same(in Stamp a, in Stamp b) =>
        ReferenceEquals(a.Source, b.Source) && a.Version == b.Version && a.Placement.Equals(b.Placement) && a.Value.Equals(b.Value);

    /// <summary>
    /// The pixels a mesh's bounds can cover on this picture: the box's corners in front of the
    /// camera and the points where its edges cross the near plane, projected, with a margin for
    /// rounding; the whole picture when that cannot be told.
    /// </summary>
    private PixelRect Reach(Bounds bounds, in Matrix4x4 modelViewProjection)
    {
        Span<Vector4> corners = stackalloc Vector4[8];
        var min = bounds.min;
        var max = bounds.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = Vector4.Transform(new Vector4(corner, 1), modelViewProjection);
        }
        // clip space w is the distance along the view; GL clips at the near plane, where clip z = -w
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        bool any = false;
        void Take(Vector4 c)
        {
            float x = c.X / c.W, y = c.Y / c.W;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
            any = true;
        }
        static bool InFront(Vector4 c) => c.Z >= -c.W && c.W > 0;
        for (int i = 0; i < 8; i++)
        {
            if (InFront(corners[i])) Take(corners[i]);
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i || InFront(corners[i]) == InFront(corners[j])) continue;
                // where the edge meets the near plane (z + w = 0)
                float da = corners[i].Z + corners[i].W, db = corners[j].Z + corners[j].W;
                Take(Vector4.Lerp(corners[i], corners[j], da / (da - db)));
            }
        }
        if (!any) return default;
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return new PixelRect(0, 0, _width, _height);
        const int margin = 2;
        int px0 = (int)MathF.Floor(Math.Clamp((x0 + 1) * 0.5f * _width, -margin, _width + margin)) - margin;
        int py0 = (int)MathF.Floor(Math.Clamp((y0 + 1) * 0.5f * _height, -margin, _height + margin)) - margin;
        int px1 = (int)MathF.Ceiling(Math.Clamp((x1 + 1) * 0.5f * _width, -margin, _width + margin)) + margin;
        int py1 = (int)MathF.Ceiling(Math.Clamp((y1 + 1) * 0.5f * _height, -margin, _height + margin)) + margin;
        var reach = new PixelRect(Math.Max(0, px0), Math.Max(0, py0), Math.Min(_width, px1), Math.Min(_height, py1));
        return reach.IsEmpty ? default : reach;
    }
}
