/*
 * Pins the engine's angle convention with hand-worked rotations. Angles are in degrees, forward is
 * +Z and up is +Y. The tests turn unit vectors by the quaternions from EngineMath.Euler and
 * LookRotation, and read angles back with ToEuler, so a changed sign, axis order or angle range
 * shows up here.
 */
using System.Numerics;

namespace Tessera.Engine.Tests.Scene;

[Collection(nameof(AngleConventionTests))]
public class AngleConventionTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw +90 turns right
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch +90 looks straight down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    public void Forward_after_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, EngineMath.Euler(x, y, z));
        Assert.Equal(fx, f.X, 5);
        Assert.Equal(fy, f.Y, 5);
        Assert.Equal(fz, f.Z, 5);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 300, 0)]
    [InlineData(350, 90, 180)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = EngineMath.ToEuler(EngineMath.Euler(x, y, z));
        var again = EngineMath.Euler(back);
        var original = EngineMath.Euler(x, y, z);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of the four components.
        Assert.True(MathF.Abs(Quaternion.Dot(again, original)) > 0.99999f, $"{back}");
        // The angles come back unwrapped to the range used for input: 300 and 350 return as such,
        // not as -60 and -10.
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void Looking_straight_down_keeps_the_heading_in_yaw()
    {
        var e = EngineMath.ToEuler(EngineMath.Euler(90, 30, 0));
        Assert.Equal(90f, e.X, 3);
        Assert.Equal(30f, e.Y, 3);
    }

    [Fact]
    public void LookRotation_faces_the_direction_with_up_kept_up()
    {
        // Equal X and Z parts lie halfway between +Z and +X, hence the yaw of 45 below.
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var q = EngineMath.LookRotation(dir);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Distance(dir, f) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f);
        Assert.Equal(45f, EngineMath.ToEuler(q).Y, 3);
    }
}
