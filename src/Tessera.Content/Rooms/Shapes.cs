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

    /// <summary>A box of the given size standing on local y = 0, centred on x and z, its faces cut into cells of about <paramref name="cell"/> metres.</summary>
    public static MeshData Box(Vector3 size, float cell)
    {
        var mesh = new MeshData();
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face with u × v = n, so the corners run counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX * MathF.Sign(n.Y) : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int nu = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(Vector3.Dot(u, size)) / cell));
            int nv = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(Vector3.Dot(v, size)) / cell));
            var index = new int[nu + 1, nv + 1];
            for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float a = -1 + 2f * i / nu, b = -1 + 2f * j / nv;
                index[i, j] = mesh.Add((n + u * a + v * b) * h + new Vector3(0, h.Y, 0), n, new((float)i / nu, (float)j / nv));
            }
            for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
                mesh.Quad(index[i, j], index[i + 1, j], index[i + 1, j + 1], index[i, j + 1]);
        }
        return mesh;
    }

    /// <summary>An upright closed cylinder standing on local y = 0.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 24)
    {
        var mesh = new MeshData();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var n0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            int b0 = mesh.Add(n0 * radius, n0, new(i / (float)segments, 0));
            int b1 = mesh.Add(n1 * radius, n1, new((i + 1) / (float)segments, 0));
            int t1 = mesh.Add(n1 * radius + Vector3.UnitY * height, n1, new((i + 1) / (float)segments, 1));
            int t0 = mesh.Add(n0 * radius + Vector3.UnitY * height, n0, new(i / (float)segments, 1));
            mesh.Quad(b0, b1, t1, t0);
            int top = mesh.Add(Vector3.UnitY * height, Vector3.UnitY, new(0.5f, 0.5f));
            int tp0 = mesh.Add(n0 * radius + Vector3.UnitY * height, Vector3.UnitY, new(0.5f, 0.5f));
            int tp1 = mesh.Add(n1 * radius + Vector3.UnitY * height, Vector3.UnitY, new(0.5f, 0.5f));
            mesh.Indices.AddRange([top, tp0, tp1]);
            int bottom = mesh.Add(Vector3.Zero, -Vector3.UnitY, new(0.5f, 0.5f));
            int bt0 = mesh.Add(n0 * radius, -Vector3.UnitY, new(0.5f, 0.5f));
            int bt1 = mesh.Add(n1 * radius, -Vector3.UnitY, new(0.5f, 0.5f));
            mesh.Indices.AddRange([bottom, bt1, bt0]);
        }
        return mesh;
    }
}
