using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Engine.Physics;

/// <summary>A triangle prepared for ray tests: a corner, its two edges and twice its area.</summary>
internal readonly struct TriangleData
{
    public readonly Vector3 V0, E1, E2;
    public readonly float DoubleArea;

    public TriangleData(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        V0 = v0;
        E1 = v1 - v0;
        E2 = v2 - v0;
        DoubleArea = Vector3.Cross(E1, E2).Length();
    }
}

/// <summary>Möller–Trumbore ray and triangle test; both faces count.</summary>
internal static class RayTriangle
{
    // A ray closer to the triangle's plane than this sine of an angle runs along it and misses.
    private const float ParallelSine = 1e-6f;
    // Barycentric slack so rays through shared edges and corners never slip between triangles.
    private const float EdgeSlack = 1e-6f;

    /// <summary>
    /// True when the ray <paramref name="origin"/> + t <paramref name="direction"/> meets the triangle
    /// at 0 ≤ t ≤ <paramref name="maxT"/>; u and v weigh the second and third corners.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Intersect(in Vector3 origin, in Vector3 direction, float directionLength, in TriangleData tri,
        float maxT, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var p = Vector3.Cross(direction, tri.E2);
        float det = Vector3.Dot(tri.E1, p);
        // |det| is |direction| · 2·area · sin(angle between ray and plane)
        if (MathF.Abs(det) <= ParallelSine * directionLength * tri.DoubleArea) return false;
        float inv = 1f / det;
        var s = origin - tri.V0;
        u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var q = Vector3.Cross(s, tri.E1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        t = Vector3.Dot(tri.E2, q) * inv;
        return t >= 0f && t <= maxT;
    }
}
