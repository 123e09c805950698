using System.Numerics;

namespace Tessera.Content.Rooms;

/// <summary>Mesh shapes of the rooms.</summary>
internal static class Shapes
{
    /// <summary>Millimetres per unit of texture coordinate in the rooms as authored (the paving engine's starting tile size).</summary>
    public const float AuthoredTileMm = 800;

    /// <summary>A rectangular hole in a planar surface, in its local x/y metres.</summary>
    public readonly record struct Hole(float X0, float Y0, float X1, float Y1);

    /// <summary>
    /// A planar surface of width × height metres in the local xy plane from (0, 0), front towards
    /// local −z, cut into cells of about <paramref name="cell"/> metres so that baked light varies
    /// across it, with holes left open. Texture coordinates follow the paving projection from the
    /// first vertex: u = −x, and v = −y in glTF's convention (v runs down the picture), which is
    /// v = y once a loader turns it to v' = 1 − v; one unit per <see cref="AuthoredTileMm"/>.
    /// </summary>
    public static MeshData Plane(float width, float height, float cell, params Hole[] holes)
    {
        var xs = Lines(width, cell, holes.SelectMany(h => new[] { h.X0, h.X1 }));
        var ys = Lines(height, cell, holes.SelectMany(h => new[] { h.Y0, h.Y1 }));
        var mesh = new MeshData();
        var index = new int[xs.Count, ys.Count];
        var normal = new Vector3(0, 0, -1);
        const float mm = 1000 / AuthoredTileMm;
        for (int j = 0; j < ys.Count; j++)
        for (int i = 0; i < xs.Count; i++)
            index[i, j] = mesh.Add(new Vector3(xs[i], ys[j], 0), normal, new Vector2(-xs[i] * mm, -ys[j] * mm));
        for (int j = 0; j + 1 < ys.Count; j++)
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            float cx = (xs[i] + xs[i + 1]) / 2, cy = (ys[j] + ys[j + 1]) / 2;
            if (holes.Any(h => cx > h.X0 && cx < h.X1 && cy > h.Y0 && cy < h.Y1)) continue;
            // Counter-clockwise seen from −z: x runs to the viewer's left there.
            mesh.Quad(index[i, j], index[i, j + 1], index[i + 1, j + 1], index[i + 1, j]);
        }
        return mesh;
    }

    private static List<float> Lines(float length, float cell, IEnumerable<float> cuts)
    {
        int n = Math.Max(1, (int)MathF.Round(length / cell));
        var lines = Enumerable.Range(0, n + 1).Select(i => length * i / n)
            .Concat(cuts.Where(c => c > 0 && c < length))
            .Order().ToList();
        return lines.Where((v, i) => i == 0 || v - lines[i - 1] > 1e-4f).ToList();
    }

    /// <summary>
    /// A curved surface: part of an upright cylinder of the given radius about local y, from angle
    /// <paramref name="from"/> to <paramref name="to"/> (radians, 0 towards local −z, growing towards
    /// local −x), facing outwards when <paramref name="outwards"/>, else inwards. Texture u runs along
    /// the arc, v up, one unit per <see cref="AuthoredTileMm"/>.
    /// </summary>
    public static MeshData Arc(float radius, float from, float to, float height, bool outwards, int segments, int rows)
    {
        var mesh = new MeshData();
        float arc = radius * (to - from);
        const float mm = 1000 / AuthoredTileMm;
        var index = new int[segments + 1, rows + 1];
        for (int j = 0; j <= rows; j++)
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            var outward = new Vector3(-MathF.Sin(a), 0, -MathF.Cos(a));
            float y = height * j / rows;
            index[i, j] = mesh.Add(outward * radius + new Vector3(0, y, 0), outwards ? outward : -outward,
                new Vector2(arc * i / segments * mm * (outwards ? 1 : -1), -y * mm));
        }
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < segments; i++)
        {
            if (outwards) mesh.Quad(index[i, j], index[i + 1, j], index[i + 1, j + 1], index[i, j + 1]);
            else mesh.Quad(index[i, j], index[i, j + 1], index[i + 1, j + 1], index[i + 1, j]);
        }
        return mesh;
    }

    /// <summary>
    /// A box of the given size standing on local y = 0, centred on x and z, its edges and corners
    /// rounded to <paramref name="radius"/> (at most half its smallest side) in
    /// <paramref name="segments"/> steps a quarter turn, its flat parts cut into cells of about
    /// <paramref name="cell"/> metres. Each face carries its own texture coordinates in metres over
    /// <paramref name="repeat"/>, the picture's y along the face's longer side (the grain of a board).
    /// </summary>
    public static MeshData RoundedBox(Vector3 size, float radius, float cell, int segments, float repeat)
    {
        var mesh = new MeshData();
        var h = size / 2;
        float r = Math.Clamp(radius, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX * MathF.Sign(n.Y) : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            float hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h)), hn = MathF.Abs(Vector3.Dot(n, h));
            var us = RoundedLines(hu, r, cell, segments);
            var vs = RoundedLines(hv, r, cell, segments);
            bool across = hu > hv;
            var index = new int[us.Count, vs.Count];
            for (int j = 0; j < vs.Count; j++)
            for (int i = 0; i < us.Count; i++)
            {
                // a point of the flat face, pulled onto the rounded one: the inner box plus the radius towards it
                var q = n * hn + u * us[i] + v * vs[j];
                var core = Vector3.Clamp(q, -inner, inner);
                var normal = r > 0 ? Vector3.Normalize(q - core) : n;
                var p = r > 0 ? core + normal * r : q;
                var uv = across ? new Vector2(vs[j], us[i]) : new Vector2(us[i], vs[j]);
                index[i, j] = mesh.Add(p + new Vector3(0, h.Y, 0), normal, uv / repeat);
            }
            for (int j = 0; j + 1 < vs.Count; j++)
            for (int i = 0; i + 1 < us.Count; i++)
                mesh.Quad(index[i, j], index[i + 1, j], index[i + 1, j + 1], index[i, j + 1]);
        }
        return mesh;
    }

    /// <summary>
    /// Lines across a face of half-width <paramref name="half"/>: cells over its flat middle and, in
    /// each rounded margin, steps of equal angle (the face covers the first eighth of a turn of each edge).
    /// </summary>
    private static List<float> RoundedLines(float half, float radius, float cell, int segments)
    {
        float flat = half - radius;
        int n = Math.Max(1, (int)MathF.Ceiling(2 * flat / cell));
        var lines = new List<float>();
        if (radius > 0)
            for (int k = segments; k >= 1; k--) lines.Add(-flat - radius * MathF.Tan(MathF.PI / 4 * k / segments));
        for (int i = 0; i <= n; i++) lines.Add(-flat + 2 * flat * i / n);
        if (radius > 0)
            for (int k = 1; k <= segments; k++) lines.Add(flat + radius * MathF.Tan(MathF.PI / 4 * k / segments));
        return lines.Where((x, i) => i == 0 || x - lines[i - 1] > 1e-5f).ToList();
    }

    /// <summary>
    /// A solid of revolution about local y: the profile's points (distance from the axis, height),
    /// bottom to top, turned full circle in <paramref name="segments"/> steps. The profile is smooth
    /// where it bends less than a few tens of degrees and keeps a crease elsewhere (a rim, the edge of
    /// a foot). Texture u runs round in metres over <paramref name="repeat"/>, v along the profile.
    /// </summary>
    public static MeshData Lathe(IReadOnlyList<Vector2> profile, int segments, float repeat)
    {
        var mesh = new MeshData();
        // each profile span's outward normal, then each point's one normal or two across a crease
        var spans = new Vector2[profile.Count - 1];
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var d = profile[k + 1] - profile[k];
            spans[k] = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.Zero;
        }
        var rings = new List<(Vector2 Point, Vector2 Normal, float Along)>();
        float along = 0;
        for (int k = 0; k < profile.Count; k++)
        {
            if (k > 0) along += Vector2.Distance(profile[k], profile[k - 1]);
            var before = k > 0 ? spans[k - 1] : Vector2.Zero;
            var after = k < spans.Length ? spans[k] : Vector2.Zero;
            if (before == Vector2.Zero || after == Vector2.Zero || Vector2.Dot(before, after) > 0.8f)
            {
                var sum = before + after;
                rings.Add((profile[k], sum == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(sum), along));
            }
            else
            {
                rings.Add((profile[k], before, along));
                rings.Add((profile[k], after, along));
            }
        }
        var index = new int[segments + 1, rings.Count];
        for (int j = 0; j < rings.Count; j++)
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var round = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var (point, normal, length) = rings[j];
            index[i, j] = mesh.Add(round * point.X + Vector3.UnitY * point.Y, Vector3.Normalize(round * normal.X + Vector3.UnitY * normal.Y),
                new Vector2(a * MathF.Max(point.X, 0.01f), length) / repeat);
        }
        for (int j = 0; j + 1 < rings.Count; j++)
        {
            if (rings[j].Point == rings[j + 1].Point) continue; // the two sides of a crease
            for (int i = 0; i < segments; i++)
                mesh.Quad(index[i, j], index[i + 1, j], index[i + 1, j + 1], index[i, j + 1]);
        }
        return mesh;
    }
}
