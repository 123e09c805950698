/*
 * Pins down the arithmetic of TextureSpace, which turns local vertex positions into texture
 * coordinates counted in tiles, and rotates and rescales them. The first tests check single
 * results worked out by hand; the later ones run the array methods over many scattered points and
 * compare them bit for bit with a plain calculation per point. That strictness matters because
 * stored designs were made with exactly this arithmetic, so even a regrouped multiplication can
 * make a test fail.
 */
using System.Numerics;
using Tessera.App.Paving;

namespace Tessera.App.Tests.Paving;

[Collection(nameof(TextureSpaceTests))]
public class TextureSpaceTests
{
    /// <summary>
    /// Coordinates are multiplied by the tile sides, turned, and divided again, so a tile that is
    /// not square changes the numbers: (1, 0) on 600 by 300 is (600, 0) mm, turned by 90 it is (0,
    /// 600), and 600 / 300 gives v = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 600, 600, 90, 0, 1)]
    [InlineData(1, 0, 600, 300, 90, 0, 2)]
    [InlineData(0, 1, 600, 600, 90, -1, 0)]
    [InlineData(1, 1, 600, 600, 180, -1, -1)]
    [InlineData(2, 0, 300, 600, -90, 0, -1)]
    public void UVRotate_turns_about_the_texture_origin_in_millimetres(float u, float v, int w, int h, float angle, float eu, float ev)
    {
        var r = TextureSpace.UVRotate(new Vector2(u, v), w, h, angle);
        Assert.Equal(eu, r.X, 5);
        Assert.Equal(ev, r.Y, 5);
    }

    /// <summary>
    /// Each coordinate is multiplied by the start side and divided by the new one: 0.5 * 600 / 1200
    /// = 0.25 and 2 * 300 / 600 = 1. The origin stays where it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 800, 800, 800, 800, 1f, 1f)]     // the start size: as it was
    [InlineData(1f, 1f, 800, 800, 400, 200, 2f, 4f)]     // smaller tiles repeat more often
    [InlineData(0.5f, 2f, 600, 300, 1200, 600, 0.25f, 1f)]
    [InlineData(-1f, 0f, 800, 800, 1600, 800, -0.5f, 0f)]
    public void A_curved_surface_rescales_its_start_coordinates_to_the_new_tile(float u, float v, int startW, int startH, int w, int h, float eu, float ev)
    {
        var uv = TextureSpace.Rescaled([Vector2.Zero, new Vector2(u, v)], startW, startH, w, h);
        Assert.Equal([Vector2.Zero, new Vector2(eu, ev)], uv);
    }

    /// <summary>
    /// The step adds 45 and takes the remainder by 360, which in C# keeps the sign: 350 gives 395
    /// and then 35, but -400 gives -355 and not 5.
    /// </summary>
    [Theory]
    [InlineData(0, 45)]
    [InlineData(-45, 0)]
    [InlineData(350, 35)]
    [InlineData(315, 0)]
    [InlineData(-400, -355)]
    public void The_rotation_step_keeps_the_sign_of_the_dividend(float degree, float expected) =>
        Assert.Equal(expected, TextureSpace.NextDegree(degree));

    /// <summary>
    /// Multiples of 45 are exact in a float, so the angle must be exactly 0 again. The point passes
    /// through eight rounded rotations and is compared to four decimals only.
    /// </summary>
    [Theory]
    [InlineData(600, 600)]
    [InlineData(800, 400)]
    public void Eight_rotation_steps_come_back_to_the_start(int w, int h)
    {
        var start = new Vector2(1.25f, -0.5f);
        var p = start;
        float degree = 0;
        for (int i = 0; i < 8; i++) { p = TextureSpace.RotateStep(p, w, h); degree = TextureSpace.NextDegree(degree); }
        Assert.Equal(0f, degree);
        Assert.Equal(start.X, p.X, 4);
        Assert.Equal(start.Y, p.Y, 4);
    }

    [Fact]
    public void The_step_uses_its_own_constant_not_the_cosine_of_a_quarter_pi()
    {
        // The stored designs were made with 0.70710677 for both cos and sin; MathF.Sin(π/4) differs
        // in the last bit, so the step and UVRotate at 45° may disagree by one ulp but never more.
        var p = new Vector2(3.7f, -1.1f);
        var step = TextureSpace.RotateStep(p, 600, 300);
        // Compared without a tolerance, so the order of the multiplications, the subtraction and
        // the division is part of what is checked.
        Assert.Equal((p.X * 600f * 0.70710677f - p.Y * 300f * 0.70710677f) / 600f, step.X);
        var rot = TextureSpace.UVRotate(p, 600, 300, 45);
        Assert.Equal(rot.X, step.X, 5);
        Assert.Equal(rot.Y, step.Y, 5);
    }

    /// <summary>
    /// RotateStep turns by +45, so UVRotate by -45 undoes it. The unequal sides would expose a
    /// mix-up of width and height in either method.
    /// </summary>
    [Fact]
    public void A_rotation_followed_by_its_reverse_leaves_the_coordinates()
    {
        var p = new Vector2(0.3f, 2.2f);
        var back = TextureSpace.UVRotate(TextureSpace.RotateStep(p, 600, 1200), 600, 1200, -45);
        Assert.Equal(p.X, back.X, 5);
        Assert.Equal(p.Y, back.Y, 5);
    }

    [Fact]
    public void A_three_by_two_and_a_half_metre_wall_spans_five_by_four_and_a_sixth_tiles()
    {
        Vector3[] wall = [new(0, 0, 0), new(3, 0, 0), new(3, 2.5f, 0), new(0, 2.5f, 0)];
        var uv = new Vector2[4];
        TextureSpace.Project(wall, wall[0], new Vector2(1000, 1000), 600, 600, uAlongX: false, uv);
        Assert.Equal(-5f, uv[1].X, 5);
        Assert.Equal(25f / 6f, uv[2].Y, 4);
        Assert.Equal(5f, MathF.Abs(uv[1].X - uv[0].X), 5);
    }

    /// <summary>
    /// The vertices move by -0.3 while the origin stays at the unmoved first corner; moving both
    /// would cancel out. That is -300 / 600 = -0.5 in u, and the sign flips when u runs against x.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, -0.5f)]
    public void Sliding_by_three_tenths_in_local_x_moves_u_by_half_a_tile(bool uAlongX, float expectedShift)
    {
        Vector3[] quad = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        var moved = quad.Select(v => v - new Vector3(0.3f, 0, 0)).ToArray();
        var before = new Vector2[4];
        var after = new Vector2[4];
        TextureSpace.Project(quad, quad[0], new Vector2(1000, 1000), 600, 600, uAlongX, before);
        TextureSpace.Project(moved, quad[0], new Vector2(1000, 1000), 600, 600, uAlongX, after);
        for (int i = 0; i < 4; i++) Assert.Equal(expectedShift, after[i].X - before[i].X, 5);
    }

    /// <summary>
    /// The one-argument arc tangent only covers -90 to 90, so the result cannot tell a direction
    /// from its opposite. A zero divisor gives an infinite quotient, which becomes plus or minus 90
    /// depending on the signs, including that of a negative zero.
    /// </summary>
    [Theory]
    // texture aligned with the surface: no initial angle
    [InlineData(0, 0, -1, 0, 0, 0, 1, 0, 0f)]
    // texture turned a quarter: -atan(inf) = -90
    [InlineData(0, 0, -1, 0, 0, 0, 0, 1, -90f)]
    // first two vertices share x: e = -(0) is negative zero, so f/e is -infinity and atan -90
    [InlineData(0, 0, 0, 1, 0, 0, 1, 0, -90f)]
    [InlineData(0, 0, 0, -1, 0, 0, 1, 0, 90f)]
    public void GetDegree_uses_the_one_argument_arc_tangent(float p0x, float p0y, float p1x, float p1y,
        float t0u, float t0v, float t1u, float t1v, float expected)
    {
        float d = TextureSpace.GetDegree(new(p0x, p0y, 0), new(p1x, p1y, 0), new(t0u, t0v), new(t1u, t1v), 600, 600);
        Assert.Equal(expected, d, 3);
    }

    /// <summary>
    /// With all points equal the quotient is 0 / 0. The method returns not-a-number and does not
    /// throw, so callers have to test for it.
    /// </summary>
    [Fact]
    public void GetDegree_of_a_degenerate_surface_is_not_a_number()
    {
        float d = TextureSpace.GetDegree(Vector3.Zero, Vector3.Zero, Vector2.Zero, Vector2.Zero, 600, 600);
        Assert.True(float.IsNaN(d));
    }

    /// <summary>
    /// The fifth elements are far off on purpose: counting them would move the mean u from 1 to
    /// 20.8. The z of 5 is dropped from the result, and fewer than four elements are an error.
    /// </summary>
    [Fact]
    public void QuadCenter_averages_the_first_four_elements_only()
    {
        Vector2[] uv = [new(0, 0), new(2, 0), new(2, 2), new(0, 2), new(100, 100)];
        Vector3[] v = [new(1, 1, 5), new(3, 1, 5), new(3, 3, 5), new(1, 3, 5), new(50, 50, 50)];
        var (cuv, cxy) = TextureSpace.QuadCenter(uv, v);
        Assert.Equal(new Vector2(1, 1), cuv);
        Assert.Equal(new Vector2(2, 2), cxy);
        Assert.Throws<ArgumentException>(() => TextureSpace.QuadCenter(uv.AsSpan(0, 3), v));
    }
    // The per-point arithmetic the stored designs were made with, written out as it always was.
    private static Vector2 TurnedOnePointAtATime(Vector2 p, int width, int height, float angle)
    {
        // This is the reference for the bit comparisons below. Keep the order of operations, since
        // regrouping them changes the rounding of the last bit.
        float w = width, h = height;
        float r = angle * TextureSpace.Pi / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2((p.X * w * cos - p.Y * h * sin) / w, (p.X * w * sin + p.Y * h * cos) / h);
    }

    /// <summary>
    /// The fixed seed makes a failing index repeatable. Upper limits of Next are exclusive, so the
    /// halves run from -32 to 31.5 and the powers of ten from -6 to 3.
    /// </summary>
    private static Vector2[] Scattered(int count, int seed)
    {
        var random = new Random(seed);
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            // from a hair to thousands of tiles, both signs, with a few zeros and exact halves
            float Pick() => random.Next(10) switch
            {
                0 => 0f,
                1 => random.Next(-64, 64) * 0.5f,
                _ => (random.NextSingle() * 2f - 1f) * MathF.Pow(10f, random.Next(-6, 4)),
            };
            points[i] = new Vector2(Pick(), Pick());
        }
        return points;
    }

    /// <summary>
    /// Compares bit patterns because float equality treats 0 and -0 as the same and would miss a
    /// lost sign.
    /// </summary>
    private static void AssertSameBits(Vector2 expected, Vector2 actual, int index)
    {
        Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
                    && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y),
            $"point {index}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(600, 300, 45f)]
    [InlineData(800, 800, -90f)]
    [InlineData(333, 1201, 17.5f)]
    [InlineData(600, 1200, 315f)]
    [InlineData(1, 7, -180f)]
    public void Turning_many_points_at_once_gives_the_bits_of_turning_each_alone(int w, int h, float angle)
    {
        // an odd count, so the last points take the path that finishes a run
        var points = Scattered(100_003, w + h);
        var target = new Vector2[points.Length];
        TextureSpace.Rotate(points, w, h, angle, target);
        for (int i = 0; i < points.Length; i++) AssertSameBits(TurnedOnePointAtATime(points[i], w, h, angle), target[i], i);

        var inPlace = (Vector2[])points.Clone();
        // Source and target are the same array here, so Rotate must have read a point before it
        // overwrites it.
        TextureSpace.Rotate(inPlace, w, h, angle, inPlace);
        Assert.Equal(target, inPlace);
        Assert.Equal(TurnedOnePointAtATime(points[5], w, h, angle), TextureSpace.UVRotate(points[5], w, h, angle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projecting_many_vertices_at_once_gives_the_bits_of_projecting_each_alone(bool uAlongX)
    {
        var xy = Scattered(50_001, uAlongX ? 1 : 2);
        // The z values vary between -1, 0 and 1 and the origin has z = 4, so any influence of z on
        // the result would show up.
        var vertices = xy.Select((p, i) => new Vector3(p.X, p.Y, i % 3 - 1)).ToArray();
        var origin = new Vector3(0.37f, -1.25f, 4f);
        var scale = new Vector2(1000f, 998.5f);
        var target = new Vector2[vertices.Length];
        TextureSpace.Project(vertices, origin, scale, 600, 300, uAlongX, target);
        for (int i = 0; i < vertices.Length; i++)
        {
            // Scale first, then divide, and negate u last; v is never negated. Dividing the scale
            // by the tile side beforehand could round differently.
            float u = scale.X * (vertices[i].X - origin.X) / 600f;
            float v = scale.Y * (vertices[i].Y - origin.Y) / 300f;
            AssertSameBits(new Vector2(uAlongX ? u : -u, v), target[i], i);
        }
    }
    /// <summary>
    /// Fit has to give both stages, the projected coordinates and the turned ones. The offset is
    /// subtracted from the vertices but not from the origin: in the second case u shifts by -13 /
    /// 800 and v by 2500 / 400 = 6.25 tiles before the turn.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.013f, -2.5f)]
    public void The_fit_in_one_pass_gives_the_bits_of_projecting_the_moved_vertices_then_turning_each(bool uAlongX, float dx, float dy)
    {
        var xy = Scattered(20_003, 3);
        var vertices = xy.Select(p => new Vector3(p.X, p.Y, 0.5f)).ToArray();
        var offset = new Vector3(dx, dy, 1f);
        var origin = vertices[0];
        var scale = new Vector2(1000f, 1000f);
        var projected = new Vector2[vertices.Length];
        var turned = new Vector2[vertices.Length];
        TextureSpace.Fit(vertices, offset, origin, scale, 800, 400, uAlongX, 45f, projected, turned);

        var moved = vertices.Select(v => v - offset).ToArray();
        var expected = new Vector2[moved.Length];
        TextureSpace.Project(moved, origin, scale, 800, 400, uAlongX, expected);
        for (int i = 0; i < vertices.Length; i++)
        {
            AssertSameBits(expected[i], projected[i], i);
            AssertSameBits(TurnedOnePointAtATime(expected[i], 800, 400, 45f), turned[i], i);
        }
    }
}
