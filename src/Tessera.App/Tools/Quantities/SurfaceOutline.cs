using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// A surface's outline in tile space (millimetres: texture coordinates times the tile or repeat size)
/// and its true area in square metres, both from its mesh. Null with the reason when the surface
/// cannot be counted: no texture coordinates, no triangles or no area.
/// </summary>
public sealed record SurfaceOutline(Geometry Shape, double AreaM2)
{
    public const string CannotCount = "cannot count this surface";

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

        var points = new Coordinate[uv.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            if (!float.IsFinite(uv[i].X) || !float.IsFinite(uv[i].Y)) return null;
            points[i] = new Coordinate(uv[i].X * unitMm.W, uv[i].Y * unitMm.H);
        }
        var shape = FromBoundary(points, triangles) ?? FromUnion(points, triangles);
        return shape is null || shape.IsEmpty || !(shape.Area > 1e-6) ? null : new SurfaceOutline(shape, area);
    }

    /// <summary>
    /// The outline from the edges only one triangle uses, chained into rings: fast, and exact for the
    /// usual surface whose triangles meet edge to edge without overlapping. Null when the edges do not
    /// close into a valid polygon, so the slower union decides.
    /// </summary>
    private static Geometry? FromBoundary(Coordinate[] points, ReadOnlySpan<int> triangles)
    {
        // corners at the same spot in tile space are one corner, whatever the mesh's vertex split
        var weld = new Dictionary<long, int>(points.Length, Mixed.Instance);
        var id = new int[points.Length];
        var corners = new List<Coordinate>(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            // to a thousandth of a millimetre, which a surface of a few kilometres still fits in 32 bits
            long key = ((long)(int)Math.Round(points[i].X * 1000) << 32) | (uint)(int)Math.Round(points[i].Y * 1000);
            if (!weld.TryGetValue(key, out int k))
            {
                k = corners.Count;
                weld[key] = k;
                corners.Add(points[i]);
            }
            id[i] = k;
        }

        // every triangle turned anticlockwise; an edge is on the outline when no triangle runs it the other way
        int n = corners.Count;
        var turned = new int[triangles.Length];
        var degree = new int[n + 1];
        int kept = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = id[triangles[t]], b = id[triangles[t + 1]], c = id[triangles[t + 2]];
            var pa = corners[a];
            double turn = (corners[b].X - pa.X) * (corners[c].Y - pa.Y) - (corners[b].Y - pa.Y) * (corners[c].X - pa.X);
            if (Math.Abs(turn) < 1e-9) continue;
            if (turn < 0) (b, c) = (c, b);
            turned[kept++] = a;
            turned[kept++] = b;
            turned[kept++] = c;
            degree[a + 1]++;
            degree[b + 1]++;
            degree[c + 1]++;
        }
        // the edges leaving each corner, side by side (corner k's from first[k] to first[k + 1])
        var first = degree;
        for (int k = 0; k < n; k++) first[k + 1] += first[k];
        var fill = first[..n];
        var to = new int[kept];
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

        var shells = new List<LinearRing>();
        var holes = new List<LinearRing>();
        while (next.Count > 0)
        {
            int start = next.Keys.First(), at = start;
            var ring = new List<Coordinate>();
            while (next.Remove(at, out int onward))
            {
                ring.Add(corners[at]);
                at = onward;
            }
            if (at != start || ring.Count < 3) return null;
            ring.Add(corners[start]);
            var linear = Factory.CreateLinearRing(ring.ToArray());
            (NetTopologySuite.Algorithm.Orientation.IsCCW(linear.CoordinateSequence) ? shells : holes).Add(linear);
        }

        var polygons = new List<Polygon>();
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
        for (int i = 0; i < shells.Count; i++) polygons.Add(Factory.CreatePolygon(shells[i], owned[i].ToArray()));
        Geometry shape = polygons.Count == 1 ? polygons[0] : Factory.CreateMultiPolygon(polygons.ToArray());
        return shape.IsValid ? shape : null;
    }

    /// <summary>
    /// Hashes a corner's two 32-bit coordinates packed in a long. The default hash folds the halves
    /// together with xor, so the corners of a regular mesh collide in heaps.
    /// </summary>
    private sealed class Mixed : IEqualityComparer<long>
    {
        public static readonly Mixed Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
    }

    private static Geometry? FromUnion(Coordinate[] points, ReadOnlySpan<int> triangles)
    {
        var parts = new List<Geometry>(triangles.Length / 3);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = points[triangles[t]];
            var triangle = Factory.CreatePolygon([a, points[triangles[t + 1]], points[triangles[t + 2]], a]);
            if (triangle.Area > 1e-9) parts.Add(triangle);
        }
        return parts.Count == 0 ? null : CascadedPolygonUnion.Union(parts);
    }
}
