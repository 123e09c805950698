/*
 * Pins the pure arithmetic behind flower pieces: scales, ring widths, corner and strip positions,
 * and texture coordinates. The calls are static and take plain numbers and vectors, so no scene or
 * app is started. Sizes go in as millimetres, while scales and positions are in metres, which is
 * why factors of 1000 run through the expected values. Results are compared to five decimals, as
 * they come from float arithmetic.
 */
using System.Numerics;
using Tessera.App.Tools.FlowerPieces;

namespace Tessera.App.Tests.Tools;

[Collection(nameof(FlowerPieceSizingTests))]
public class FlowerPieceSizingTests
{
    /// <summary>
    /// The scale is size / 1000 × mesh scale / mesh extent on each axis. In the second row 600 mm
    /// gives 0.6 × 2 / 1 = 1.2; in the third an extent of 2 halves x and one of 0.5 doubles y. Z
    /// stays 1.
    /// </summary>
    [Theory]
    [InlineData(1200, 1000, 1f, 1f, 1f, 1.2f, 1f)]
    [InlineData(1000, 600, 2f, 1f, 1f, 2f, 1.2f)]
    [InlineData(1000, 1000, 1f, 2f, 0.5f, 0.5f, 2f)]
    public void Nominal_scale_divides_the_size_by_the_mesh_extent(float x, float y, float meshScale, float mw, float mh, float ex, float ey)
    {
        var s = FlowerPieceSizing.NominalScale(x, y, meshScale, mw, mh);
        Assert.Equal(ex, s.X, 5);
        Assert.Equal(ey, s.Y, 5);
        Assert.Equal(1f, s.Z);
    }

    /// <summary>
    /// Settings 2, 3 and 4 stand for their own count and 5 counts as 2. Other values, such as 1 and
    /// 6, give 0, so no member is remapped.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(6, 0)]
    public void The_group_setting_decides_how_many_members_are_remapped(int setting, int members) =>
        Assert.Equal(members, FlowerPieceSizing.RemappedMembers(setting));

    /// <summary>
    /// The first vector is the piece's own scale, the last is member 0's. A side of zero or less
    /// hides a piece. A corner flower also goes once member 0 is down to 0.1 on either side: 0.1
    /// hides it, 0.11 does not. Frames and cores ignore that limit.
    /// </summary>
    [Theory]
    // frame or core still there, shrunk away, corner flower of a tiny member 0
    [InlineData(0.5f, 0.5f, false, 1f, 1f, true)]
    [InlineData(0f, 0.5f, false, 1f, 1f, false)]
    [InlineData(0.5f, -0.1f, false, 1f, 1f, false)]
    [InlineData(0.2f, 0.2f, true, 0.1f, 1f, false)]
    [InlineData(0.2f, 0.2f, true, 1f, 0.1f, false)]
    [InlineData(0.2f, 0.2f, true, 0.11f, 0.11f, true)]
    [InlineData(0.2f, 0.2f, false, 0.05f, 0.05f, true)]
    public void A_member_is_hidden_when_it_shrinks_away(float sx, float sy, bool corner, float bx, float by, bool shown) =>
        Assert.Equal(shown, FlowerPieceSizing.IsShown(new Vector3(sx, sy, 1f), corner, new Vector3(bx, by, 1f)));

    /// <summary>
    /// Growth is 2 × ring / 1000 − (ring scale − core scale). For 30 mm that is 0.06 − 0.1 = −0.04,
    /// so a negative result narrows the ring.
    /// </summary>
    [Theory]
    // group of three 1000/900/800: ring 30 mm makes the ring 860 and member 0 960
    [InlineData(30f, 0.9f, 0.8f, -0.04f)]
    // group of two 1000/800: ring 100 mm keeps it as made
    [InlineData(100f, 1f, 0.8f, 0f)]
    // group of four: ring 150 around a 700 core inside an 800 ring
    [InlineData(150f, 0.8f, 0.7f, 0.2f)]
    public void The_ring_grows_by_both_sides_less_its_present_band(float ring, float ringScale, float coreScale, float growth) =>
        Assert.Equal(growth, FlowerPieceSizing.RingGrowth(ring, ringScale, coreScale), 5);

    /// <summary>
    /// The order runs outward from the ring touching the core, ending with member 0. Core member 1
    /// is left out because its size is what the ring is measured from. Counts that are no group
    /// give an empty list, not an error.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 2, 0 })]
    [InlineData(4, new[] { 3, 2, 0 })]
    [InlineData(1, new int[0])]
    [InlineData(5, new int[0])]
    public void The_ring_and_the_frames_outside_it_grow(int count, int[] members) =>
        Assert.Equal(members, FlowerPieceSizing.RingMembers(count));

    /// <summary>
    /// The offset is half of member 0 less half a flower: 0.5 − 0.1 = 0.4 across and 0.45 − 0.1 =
    /// 0.35 up. Orientations 1 and 2 are the upper corners, 3 and 4 the lower, left before right.
    /// </summary>
    [Theory]
    [InlineData(1, -0.4f, 0.35f)]
    [InlineData(2, 0.4f, 0.35f)]
    [InlineData(3, -0.4f, -0.35f)]
    [InlineData(4, 0.4f, -0.35f)]
    public void Corner_flowers_sit_in_member_0s_corners(int orientation, float x, float y)
    {
        // member 0 is 1000 × 900 mm at (1, 2, 3), corner flowers 200 × 200 mm
        var p = FlowerPieceSizing.CornerPosition(orientation, new Vector3(1, 2, 3), Vector3.UnitY, Vector3.UnitX,
            new Vector3(1f, 0.9f, 1f), 0.2f, 0.2f);
        Assert.NotNull(p);
        Assert.Equal(1f + x, p.Value.X, 5);
        Assert.Equal(2f + y, p.Value.Y, 5);
        Assert.Equal(3f, p.Value.Z, 5);
    }

    /// <summary>
    /// Null is the answer for an orientation outside 1 to 4, so callers have to test for it before
    /// using the position.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Other_orientations_are_no_corner(int orientation) =>
        Assert.Null(FlowerPieceSizing.CornerPosition(orientation, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.One, 0.1f, 0.1f));

    [Fact]
    public void Strips_are_centred_in_the_bands_on_member_0s_axes()
    {
        // member 0 1200 × 1000 turned to lie on a floor (right = x, up = z), core 800 × 600
        var strips = FlowerPieceSizing.StripPositions(new Vector3(0, 0.02f, 0), Vector3.UnitZ, Vector3.UnitX,
            new Vector3(1.2f, 1f, 1f), new Vector3(0.8f, 0.6f, 1f));
        // A strip's centre lies midway between the two edges of its band: (0.6 + 0.4) / 2 = 0.5
        // along right and (0.5 + 0.3) / 2 = 0.4 along up. The order is left, right, lower, upper,
        // and the tests index by it.
        float[] expectedX = [-0.5f, 0.5f, 0f, 0f];
        float[] expectedZ = [0f, 0f, -0.4f, 0.4f];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expectedX[i], strips[i].X, 5);
            Assert.Equal(0.02f, strips[i].Y, 5);
            Assert.Equal(expectedZ[i], strips[i].Z, 5);
        }
    }

    /// <summary>
    /// The span is surface size over tile size for each axis: 1200 / 600 = 2 and 1200 / 300 = 4. A
    /// tile that isn't square therefore repeats differently in u and v.
    /// </summary>
    [Theory]
    [InlineData(1200, 600, 600, 2f, 2f)]
    [InlineData(1000, 800, 800, 1.25f, 1.25f)]
    [InlineData(1200, 600, 300, 2f, 4f)]
    public void Remapped_coordinates_repeat_the_tile_at_its_size(float sizeMm, int w, int h, float spanU, float spanV)
    {
        var quad = UnitQuadVertices();
        var uv = new Vector2[4];
        FlowerPieceSizing.ResetUV(quad, new Vector2(sizeMm, sizeMm), w, h, 0f, uv);
        // Vertex 0 is the origin of the mapping, so the other coordinates can be read as distances
        // from it.
        Assert.Equal(0f, uv[0].X, 5);
        Assert.Equal(0f, uv[0].Y, 5);
        // mirrored along the length: u falls as x grows
        Assert.Equal(-spanU, uv[1].X, 5);
        Assert.Equal(spanV, uv[2].Y, 5);
        Assert.Equal(spanU, MathF.Abs(uv[3].X - uv[0].X), 5);
    }

    [Fact]
    public void Remapping_turns_the_coordinates_by_the_surface_angle()
    {
        var uv = new Vector2[4];
        FlowerPieceSizing.ResetUV(UnitQuadVertices(), new Vector2(600f, 600f), 600, 600, 90f, uv);
        // (-1, 0) turned by 90° is (0, -1)
        Assert.Equal(0f, uv[1].X, 5);
        Assert.Equal(-1f, uv[1].Y, 5);
    }

    [Fact]
    public void A_corner_flower_quad_becomes_one_tile_about_its_centre()
    {
        // The quad is 1 × 1 around (1, 2). Its corners are replaced by a 300 × 200 mm tile about
        // that centre: 0.15 to each side in x and 0.1 in y, with z kept.
        var vertices = new[] { new Vector3(0.5f, 1.5f, 0.1f), new Vector3(1.5f, 1.5f, 0.1f), new Vector3(0.5f, 2.5f, 0.1f), new Vector3(1.5f, 2.5f, 0.1f) };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        var newUv = new Vector2[4];
        var newVertices = new Vector3[4];
        FlowerPieceSizing.CornerFlowerQuad(uv, vertices, new Vector2(0.5f, 0.5f), new Vector2(1f, 2f), 300, 200, newUv, newVertices);
        Assert.Equal(uv, newUv);
        // u 1 goes to the left of the centre: the texture lies mirrored along x
        Near(new Vector3(1.15f, 1.9f, 0.1f), newVertices[0]);
        Near(new Vector3(0.85f, 1.9f, 0.1f), newVertices[1]);
        Near(new Vector3(1.15f, 2.1f, 0.1f), newVertices[2]);
        Near(new Vector3(0.85f, 2.1f, 0.1f), newVertices[3]);
    }

    /// <summary>
    /// One flower is taken off at both ends of each axis: 1 − 2 × 0.2 = 0.6 and 0.9 − 2 × 0.2 =
    /// 0.5.
    /// </summary>
    [Fact]
    public void The_core_fills_member_0_less_a_corner_flower_on_each_side() =>
        Near(new Vector3(0.6f, 0.5f, 1f), FlowerPieceSizing.CoreInsideCornerFlowers(new Vector3(1f, 0.9f, 1f), 0.2f, 0.2f));

    /// <summary>
    /// Compares each component to a number of decimals, since Vector3 equality is exact and would
    /// fail on float rounding.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, int digits = 5)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    /// <summary>
    /// The corners run lower left, lower right, upper left, upper right. The UV tests address them
    /// by index, so changing the order breaks their expectations.
    /// </summary>
    internal static Vector3[] UnitQuadVertices() =>
        [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)];
}
