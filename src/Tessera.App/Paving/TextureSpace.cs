using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tessera.App.Paving;

/// <summary>
/// Texture-space arithmetic of a paved surface, in single precision and in the exact order of
/// operations the stored designs were made with: one texture unit is one tile of W × H millimetres,
/// patterns turn about the texture origin in 45-degree steps and slide with the surface's offset.
/// </summary>
public static class TextureSpace
{
    /// <summary>π as the single-precision constant the rotation formulas use.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>cos 45° = sin 45° in single precision, used by the rotation step.</summary>
    public const float Cos45 = 0.70710677f;

    /// <summary>Turns a point about the texture origin by an angle, keeping non-square tiles in shape.</summary>
    public static Vector2 UVRotate(Vector2 point, int width, int height, float angleDegrees)
    {
        var (cos, sin) = CosSin(angleDegrees);
        return Turn(point, width, height, cos, sin);
    }

    /// <summary>
    /// <see cref="UVRotate"/> for every point, into <paramref name="target"/> (which may be
    /// <paramref name="points"/> itself). The cosine and sine are taken once; each coordinate gets the
    /// same single-precision operations in the same order as a point turned alone (four points a step
    /// where the processor has 256-bit vectors), so the results are the same to the bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first drag frame: no slow first tier
    public static void Rotate(ReadOnlySpan<Vector2> points, int width, int height, float angleDegrees, Span<Vector2> target)
    {
        if (target.Length < points.Length) throw new ArgumentException("the target is shorter than the points", nameof(target));
        float w = width, h = height;
        var (cos, sin) = CosSin(angleDegrees);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref float from = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector2, float>(points));
            ref float to = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector2, float>(target));
            var size = Pairs(w, h);
            Vector256<float> c = Vector256.Create(cos), s = Vector256.Create(sin);
            for (; i + 4 <= points.Length; i += 4)
                TurnFour(Vector256.LoadUnsafe(ref from, (nuint)(2 * i)), size, c, s).StoreUnsafe(ref to, (nuint)(2 * i));
        }
        for (; i < points.Length; i++) target[i] = Turn(points[i], w, h, cos, sin);
    }

    /// <summary>
    /// The fit of a flat surface in one pass: every vertex less <paramref name="offset"/> projected as
    /// <see cref="Project"/> does, into <paramref name="projected"/>, then turned as <see cref="Rotate"/>
    /// does, into <paramref name="turned"/>; the same bits as those two in turn (x − 0 is x).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first drag frame: no slow first tier
    public static void Fit(ReadOnlySpan<Vector3> vertices, Vector3 offset, Vector3 origin, Vector2 scale, int width, int height,
                           bool uAlongX, float angleDegrees, Span<Vector2> projected, Span<Vector2> turned)
    {
        if (projected.Length < vertices.Length || turned.Length < vertices.Length)
            throw new ArgumentException("a target is shorter than the vertices");
        float w = width, h = height;
        var (cos, sin) = CosSin(angleDegrees);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref float from = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(vertices));
            ref float toProjected = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector2, float>(projected));
            ref float toTurned = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector2, float>(turned));
            Vector256<float> by = Pairs(offset.X, offset.Y), o = Pairs(origin.X, origin.Y), k = Pairs(scale.X, scale.Y);
            Vector256<float> size = Pairs(w, h), sign = Sign(uAlongX), c = Vector256.Create(cos), s = Vector256.Create(sin);
            for (; i + 4 <= vertices.Length; i += 4)
            {
                var uv = ProjectFour(ref from, (nuint)(3 * i), by, o, k, size, sign);
                uv.StoreUnsafe(ref toProjected, (nuint)(2 * i));
                TurnFour(uv, size, c, s).StoreUnsafe(ref toTurned, (nuint)(2 * i));
            }
        }
        for (; i < vertices.Length; i++)
        {
            var uv = ProjectOne(vertices[i] - offset, origin, scale, w, h, uAlongX);
            projected[i] = uv;
            turned[i] = Turn(uv, w, h, cos, sin);
        }
    }

    private static (float cos, float sin) CosSin(float angleDegrees)
    {
        float r = angleDegrees * Pi / 180f;
        return (MathF.Cos(r), MathF.Sin(r));
    }

    private static Vector2 Turn(Vector2 p, float w, float h, float cos, float sin) =>
        new((p.X * w * cos - p.Y * h * sin) / w, (p.X * w * sin + p.Y * h * cos) / h);

    /// <summary>Four points as (u, v) pairs, each lane with the operations of <see cref="Turn"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> TurnFour(Vector256<float> points, Vector256<float> size, Vector256<float> cos, Vector256<float> sin)
    {
        // per point: (x·w, y·h), and swapped (y·h, x·w)
        var scaled = points * size;
        var crossed = Vector256.Shuffle(scaled, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
        var straight = scaled * cos;
        var across = crossed * sin;
        // u = x·w·cos − y·h·sin in the even lanes, v = x·w·sin + y·h·cos in the odd ones
        return Vector256.ConditionalSelect(Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1).AsSingle(), across + straight, straight - across) / size;
    }

    private static Vector2 ProjectOne(Vector3 vertex, Vector3 origin, Vector2 scale, float w, float h, bool uAlongX)
    {
        float u = scale.X * (vertex.X - origin.X) / w;
        float v = scale.Y * (vertex.Y - origin.Y) / h;
        return new Vector2(uAlongX ? u : -u, v);
    }

    /// <summary>
    /// The four vertices from float <paramref name="at"/> on, less <paramref name="offset"/>, as
    /// (u, v) pairs, each lane with the operations of <see cref="ProjectOne"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> ProjectFour(ref float from, nuint at, Vector256<float> offset, Vector256<float> origin,
                                                Vector256<float> scale, Vector256<float> size, Vector256<float> sign)
    {
        // each vertex's x and y read as one 64-bit lane
        var xy = Vector256.Create(XY(ref from, at), XY(ref from, at + 3), XY(ref from, at + 6), XY(ref from, at + 9)).AsSingle();
        return Vector256.Xor(scale * (xy - offset - origin) / size, sign);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double XY(ref float from, nuint index) =>
        Unsafe.ReadUnaligned<double>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref from, index)));

    private static Vector256<float> Pairs(float x, float y) => Vector256.Create(x, y, x, y, x, y, x, y);

    /// <summary>The sign bit in the u lanes when u runs against local x; negation flips only that bit, as −u does.</summary>
    private static Vector256<float> Sign(bool uAlongX)
    {
        int flip = uAlongX ? 0 : int.MinValue;
        return Vector256.Create(flip, 0, flip, 0, flip, 0, flip, 0).AsSingle();
    }

    /// <summary>The +45° turn of the rotation step, with its own constant for cos and sin.</summary>
    public static Vector2 RotateStep(Vector2 point, int width, int height)
    {
        float w = width, h = height;
        float u = (point.X * w * Cos45 - point.Y * h * Cos45) / w;
        float v = (point.Y * h * Cos45 + point.X * w * Cos45) / h;
        return new Vector2(u, v);
    }

    /// <summary>Angle after one more 45° step; the remainder keeps the sign of the dividend (-45 gives 0).</summary>
    public static float NextDegree(float degree) => (degree + 45f) % 360f;

    /// <summary>
    /// A curved surface's coordinates for tiles of <paramref name="width"/> × <paramref name="height"/>:
    /// its start coordinates, laid for tiles of the start size, scaled to the new size; no rotation.
    /// </summary>
    public static Vector2[] Rescaled(ReadOnlySpan<Vector2> start, int startWidth, int startHeight, int width, int height)
    {
        var uv = new Vector2[start.Length];
        for (int i = 0; i < uv.Length; i++)
            uv[i] = new Vector2(start[i].X * startWidth / width, start[i].Y * startHeight / height);
        return uv;
    }

    /// <summary>
    /// Planar projection of local vertices into tile units with the texture origin at
    /// <paramref name="origin"/> (the surface's first vertex). <paramref name="scale"/> is the local
    /// scale × 1000 (millimetres per local unit). u runs against local x on ordinary surfaces and with
    /// it on flower pieces that are not of the "all" classification.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first drag frame: no slow first tier
    public static void Project(ReadOnlySpan<Vector3> vertices, Vector3 origin, Vector2 scale, int width, int height,
                               bool uAlongX, Span<Vector2> target)
    {
        if (target.Length < vertices.Length) throw new ArgumentException("the target is shorter than the vertices", nameof(target));
        float w = width, h = height;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref float from = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(vertices));
            ref float to = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector2, float>(target));
            Vector256<float> o = Pairs(origin.X, origin.Y), k = Pairs(scale.X, scale.Y), size = Pairs(w, h), sign = Sign(uAlongX);
            for (; i + 4 <= vertices.Length; i += 4)
                ProjectFour(ref from, (nuint)(3 * i), Vector256<float>.Zero, o, k, size, sign).StoreUnsafe(ref to, (nuint)(2 * i));
        }
        for (; i < vertices.Length; i++) target[i] = ProjectOne(vertices[i], origin, scale, w, h, uAlongX);
    }

    /// <summary>
    /// Initial angle of a surface's texture from its first two vertices and texture coordinates,
    /// using the one-argument arc tangent. NaN when both directions are degenerate (0/0); callers
    /// take that as 0.
    /// </summary>
    public static float GetDegree(Vector3 p0, Vector3 p1, Vector2 t0, Vector2 t1, int width, int height)
    {
        float e = -(p1.X - p0.X);
        float f = p1.Y - p0.Y;
        float g = (t1.X - t0.X) * width;
        float h = (t1.Y - t0.Y) * height;
        return (MathF.Atan(f / e) - MathF.Atan(h / g)) / Pi * 180f;
    }

    /// <summary>Average of the first four texture coordinates and of the x and y of the first four vertices.</summary>
    public static (Vector2 centerUV, Vector2 centerXY) QuadCenter(ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> vertices)
    {
        if (uv.Length < 4 || vertices.Length < 4)
            throw new ArgumentException("a quad centre needs four vertices and four texture coordinates");
        var c = (uv[0] + uv[1] + uv[2] + uv[3]) / 4f;
        float x = (vertices[0].X + vertices[1].X + vertices[2].X + vertices[3].X) / 4f;
        float y = (vertices[0].Y + vertices[1].Y + vertices[2].Y + vertices[3].Y) / 4f;
        return (c, new Vector2(x, y));
    }
}
