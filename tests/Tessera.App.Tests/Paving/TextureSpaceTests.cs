using System.Numerics;
using Tessera.App.Paving;

namespace Tessera.App.Tests.Paving;

public class TextureSpaceTests
{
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

    [Theory]
    [InlineData(0, 45)]
    [InlineData(-45, 0)]
    [InlineData(350, 35)]
    [InlineData(315, 0)]
    [InlineData(-400, -355)]
    public void The_rotation_step_keeps_the_sign_of_the_dividend(float degree, float expected) =>
        Assert.Equal(expected, TextureSpace.NextDegree(degree));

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
        Assert.Equal((p.X * 600f * 0.70710677f - p.Y * 300f * 0.70710677f) / 600f, step.X);
        var rot = TextureSpace.UVRotate(p, 600, 300, 45);
        Assert.Equal(rot.X, step.X, 5);
        Assert.Equal(rot.Y, step.Y, 5);
    }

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

    [Fact]
    public void GetDegree_of_a_degenerate_surface_is_not_a_number()
    {
        float d = TextureSpace.GetDegree(Vector3.Zero, Vector3.Zero, Vector2.Zero, Vector2.Zero, 600, 600);
        Assert.True(float.IsNaN(d));
    }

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
}
