using System.Numerics;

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
        float w = width, h = height;
        float r = angleDegrees * Pi / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float u = (point.X * w * cos - point.Y * h * sin) / w;
        float v = (point.X * w * sin + point.Y * h * cos) / h;
        return new Vector2(u, v);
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
    /// Planar projection of local vertices into tile units with the texture origin at
    /// <paramref name="origin"/> (the surface's first vertex). <paramref name="scale"/> is the local
    /// scale × 1000 (millimetres per local unit). u runs against local x on ordinary surfaces and with
    /// it on flower pieces that are not of the "all" classification.
    /// </summary>
    public static void Project(ReadOnlySpan<Vector3> vertices, Vector3 origin, Vector2 scale, int width, int height,
                               bool uAlongX, Span<Vector2> target)
    {
        float w = width, h = height;
        for (int i = 0; i < vertices.Length; i++)
        {
            float u = scale.X * (vertices[i].X - origin.X) / w;
            float v = scale.Y * (vertices[i].Y - origin.Y) / h;
            target[i] = new Vector2(uAlongX ? u : -u, v);
        }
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
