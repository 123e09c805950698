using System.Buffers;
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// A surface's outline in tile space (millimetres: texture coordinates times the tile or repeat size)
/// and its true area in square metres, both from its mesh; none when the surface cannot be counted
/// (no texture coordinates, no triangles or no area).
/// </summary>
public sealed record SurfaceOutline(Geometry Shape, double AreaM2)
{
    /// <summary>The factory every counting shape is made with.</summary>
    public static readonly GeometryFactory Factory = new();

    /// <param name="scale">Metres per local unit along each local axis.</param>
    /// <param name="unitMm">Millimetres of one texture unit along u and v.</param>
    public static SurfaceOutline? FromMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles,
                                           Vector3 scale, (double W, double H) unitMm)
    {
        if (vertices.Length == 0 || uv.Length != vertices.Length || triangles.Length < 3) return null;
        if (!(unitMm.W > 0) || !(unitMm.H > 0)) return null;

        double area = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) return null;
            var ab = (vertices[b] - vertices[a]) * scale;
            var ac = (vertices[c] - vertices[a]) * scale;
            area += Vector3.Cross(ab, ac).Length() / 2;
        }
        if (!(area > 1e-9)) return null;

        // working arrays from the shared pool: a count runs beside the frame loop, and its garbage
        // would cost the loop's frames collection pauses
        int n = uv.Length;
        var x = ArrayPool<double>.Shared.Rent(n);
        var y = ArrayPool<double>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!float.IsFinite(uv[i].X) || !float.IsFinite(uv[i].Y)) return null;
                x[i] = uv[i].X * unitMm.W;
                y[i] = uv[i].Y * unitMm.H;
            }
            var shape = FromBoundary(x, y, n, triangles) ?? FromUnion(x, y, triangles);
            return shape is null || shape.IsEmpty || !(shape.Area > 1e-6) ? null : new SurfaceOutline(shape, area);
        }
        finally
        {
            ArrayPool<double>.Shared.Return(x);
            ArrayPool<double>.Shared.Return(y);
        }
    }

    /// <summary>
    /// The outline from the edges only one triangle uses, chained into rings: fast, and exact for the
    /// usual surface whose triangles meet edge to edge without overlapping. Null when the edges do not
    /// close into a valid polygon, so the slower union decides.
    /// </summary>
    private static Geometry? FromBoundary(double[] x, double[] y, int count, ReadOnlySpan<int> triangles)
    {
        var ints = ArrayPool<int>.Shared;
        var id = ints.Rent(count);
        var cx = ArrayPool<double>.Shared.Rent(count);
        var cy = ArrayPool<double>.Shared.Rent(count);
        var turned = ints.Rent(triangles.Length);
        var to = ints.Rent(triangles.Length);
        var first = ints.Rent(count + 1);
        var fill = ints.Rent(count);
        try
        {
            int n = Weld(x, y, count, id, cx, cy);
            // every triangle turned anticlockwise; an edge is on the outline when no triangle runs it the other way
            Array.Clear(first, 0, n + 1);
            int kept = 0;
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = id[triangles[t]], b = id[triangles[t + 1]], c = id[triangles[t + 2]];
                double turn = (cx[b] - cx[a]) * (cy[c] - cy[a]) - (cy[b] - cy[a]) * (cx[c] - cx[a]);
                if (Math.Abs(turn) < 1e-9) continue;
                if (turn < 0) (b, c) = (c, b);
                turned[kept++] = a;
                turned[kept++] = b;
                turned[kept++] = c;
                first[a + 1]++;
                first[b + 1]++;
                first[c + 1]++;
            }
            // the edges leaving each corner side by side: corner k's run from first[k] to first[k + 1]
            for (int k = 0; k < n; k++) first[k + 1] += first[k];
            Array.Copy(first, fill, n);
            for (int t = 0; t < kept; t += 3)
                for (int e = 0; e < 3; e++)
                    to[fill[turned[t + e]]++] = turned[t + (e + 1) % 3];

            var next = new Dictionary<int, int>();
            for (int a = 0; a < n; a++)
                for (int i = first[a]; i < first[a + 1]; i++)
                {
                    int b = to[i];
                    // the same edge twice the same way: triangles overlap, and only the union can tell the shape
                    for (int j = first[a]; j < i; j++) if (to[j] == b) return null;
                    bool shared = false;
                    for (int j = first[b]; j < first[b + 1] && !shared; j++) shared = to[j] == a;
                    // a corner the outline passes twice: let the union sort it out
                    if (!shared && !next.TryAdd(a, b)) return null;
                }
            return Rings(next, cx, cy);
        }
        finally
        {
            foreach (var a in new[] { id, turned, to, first, fill }) ints.Return(a);
            ArrayPool<double>.Shared.Return(cx);
            ArrayPool<double>.Shared.Return(cy);
        }
    }

    /// <summary>
    /// Numbers the corners: points at the same spot in tile space (to a thousandth of a millimetre)
    /// are one corner, whatever the mesh's vertex split. Fills each point's corner and each corner's
    /// place; returns the number of corners.
    /// </summary>
    private static int Weld(double[] x, double[] y, int count, int[] id, double[] cx, double[] cy)
    {
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(count * 2, 16));
        var keys = ArrayPool<long>.Shared.Rent(size);
        var slots = ArrayPool<int>.Shared.Rent(size);
        try
        {
            Array.Fill(slots, -1, 0, size);
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                long key = ((long)(int)Math.Round(x[i] * 1000) << 32) | (uint)(int)Math.Round(y[i] * 1000);
                // the halves mixed, as a regular mesh's neighbouring corners differ in few low bits
                int h = (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32) & (size - 1);
                while (slots[h] >= 0 && keys[h] != key) h = (h + 1) & (size - 1);
                if (slots[h] < 0)
                {
                    keys[h] = key;
                    slots[h] = n;
                    cx[n] = x[i];
                    cy[n] = y[i];
                    n++;
                }
                id[i] = slots[h];
            }
            return n;
        }
        finally
        {
            ArrayPool<long>.Shared.Return(keys);
            ArrayPool<int>.Shared.Return(slots);
        }
    }

    /// <summary>The outline edges chained into rings: anticlockwise ones are shells, the others holes in the shell round them.</summary>
    private static Geometry? Rings(Dictionary<int, int> next, double[] cx, double[] cy)
    {
        var shells = new List<LinearRing>();
        var holes = new List<LinearRing>();
        while (next.Count > 0)
        {
            int start = next.Keys.First(), at = start;
            var ring = new List<Coordinate>();
            while (next.Remove(at, out int onward))
            {
                ring.Add(new Coordinate(cx[at], cy[at]));
                at = onward;
            }
            if (at != start || ring.Count < 3) return null;
            ring.Add(ring[0].Copy());
            var linear = Factory.CreateLinearRing(ring.ToArray());
            (NetTopologySuite.Algorithm.Orientation.IsCCW(linear.CoordinateSequence) ? shells : holes).Add(linear);
        }

        var owned = new List<LinearRing>[shells.Count];
        for (int i = 0; i < shells.Count; i++) owned[i] = [];
        var shellShapes = shells.Select(s => Factory.CreatePolygon(s)).ToArray();
        foreach (var hole in holes)
        {
            var probe = Factory.CreatePoint(hole.GetCoordinateN(0));
            int owner = -1;
            for (int i = 0; i < shellShapes.Length; i++)
                if (shellShapes[i].Covers(probe) && (owner < 0 || shellShapes[i].Area < shellShapes[owner].Area)) owner = i;
            if (owner < 0) return null;
            owned[owner].Add(hole);
        }
        var polygons = shells.Select((shell, i) => Factory.CreatePolygon(shell, owned[i].ToArray())).ToArray();
        Geometry shape = polygons.Length == 1 ? polygons[0] : Factory.CreateMultiPolygon(polygons);
        return shape.IsValid ? shape : null;
    }

    private static Geometry? FromUnion(double[] x, double[] y, ReadOnlySpan<int> triangles)
    {
        var parts = new List<Geometry>(triangles.Length / 3);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var triangle = Factory.CreatePolygon(
                [new Coordinate(x[a], y[a]), new Coordinate(x[b], y[b]), new Coordinate(x[c], y[c]), new Coordinate(x[a], y[a])]);
            if (triangle.Area > 1e-9) parts.Add(triangle);
        }
        return parts.Count == 0 ? null : CascadedPolygonUnion.Union(parts);
    }
}
