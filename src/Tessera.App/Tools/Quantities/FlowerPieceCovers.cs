using System.Numerics;
using Tessera.App.Paving;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// Where flower pieces lie on a surface: a piece laid on a floor or a wall, or on the member of its
/// group behind it, hides that part of it, and no tile is bought for what a piece covers. Pieces are
/// found as flat surfaces parallel to the one below, a little in front of it along its normal.
/// </summary>
public static class FlowerPieceCovers
{
    /// <summary>How far in front of a surface a piece may lie and still count as lying on it, in metres.</summary>
    public const float Reach = 0.05f;

    /// <summary>The outlines of the pieces on <paramref name="below"/>, in its texture coordinates.</summary>
    public static List<Vector2[]> On(MaterialOperation below, IEnumerable<MaterialOperation> surfaces)
    {
        var covers = new List<Vector2[]>();
        if (below.intMeshType != 1 || below.mesh is not { vertexCount: >= 3 } mesh || Normal(below) is not { } normal) return covers;
        if (ToUv(mesh.Vertices, mesh.Uv) is not { } toUv) return covers;
        var origin = below.transform.TransformPoint(mesh.Vertices[0]);
        foreach (var piece in surfaces)
        {
            if (piece == below || !piece.gameObject.CompareTag(MaterialOperation.FlowerPieceTag)) continue;
            if (piece.mesh is not { vertexCount: >= 3 } pieceMesh || Normal(piece) is not { } across) continue;
            if (MathF.Abs(Vector3.Dot(normal, across)) < 0.999f) continue;
            var corners = pieceMesh.Vertices.ToArray().Select(piece.transform.TransformPoint).ToArray();
            float ahead = Vector3.Dot(corners[0] - origin, normal);
            if (!(ahead > 1e-5f && ahead <= Reach)) continue;
            covers.Add(corners.Select(w => toUv(below.transform.InverseTransformPoint(w))).ToArray());
        }
        return covers;
    }

    private static Vector3? Normal(MaterialOperation s)
    {
        if (s.mesh is not { } mesh || mesh.Normals.Length == 0) return null;
        var n = s.transform.TransformDirection(mesh.Normals[0]);
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : null;
    }

    /// <summary>
    /// The map from local x, y to texture coordinates a flat surface's coordinates follow (they are
    /// projected, slid and turned, all affine), fitted on the widest of its first triangles' corners.
    /// </summary>
    private static Func<Vector3, Vector2>? ToUv(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uv)
    {
        if (uv.Length != p.Length) return null;
        int best = -1;
        float widest = 1e-12f;
        for (int i = 2; i < Math.Min(p.Length, 64); i++)
        {
            float a = MathF.Abs((p[1].X - p[0].X) * (p[i].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[i].X - p[0].X));
            if (a > widest) (widest, best) = (a, i);
        }
        if (best < 0) return null;
        Vector2 d1 = new(p[1].X - p[0].X, p[1].Y - p[0].Y), d2 = new(p[best].X - p[0].X, p[best].Y - p[0].Y);
        Vector2 e1 = uv[1] - uv[0], e2 = uv[best] - uv[0];
        float det = d1.X * d2.Y - d2.X * d1.Y;
        // uv − uv0 = [e1 e2] · [d1 d2]⁻¹ · (xy − xy0)
        var (x0, y0, uv0) = (p[0].X, p[0].Y, uv[0]);
        return q =>
        {
            float dx = q.X - x0, dy = q.Y - y0;
            float s = (dx * d2.Y - d2.X * dy) / det, t = (d1.X * dy - dx * d1.Y) / det;
            return uv0 + s * e1 + t * e2;
        };
    }
}
