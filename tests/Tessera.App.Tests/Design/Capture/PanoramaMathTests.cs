/*
 * Pins down the arithmetic behind a panorama capture: how wide the camera looks, which square of
 * the frame is kept, how the camera turns for each face, and the text stored for the light
 * sliders. The tables hold worked results, and some tests recompute the value by a second route so
 * that a wrong table entry shows up too. Only pure functions are called, so no loop or scene is
 * set up.
 */
using System.Numerics;
using Tessera.App.Design.Capture;
using Tessera.App.Tools.Lighting;

namespace Tessera.App.Tests.Design.Capture;

[Collection(nameof(PanoramaMathTests))]
public sealed class PanoramaMathTests
{
    // landscape and square screens look 90 degrees up and down; portrait ones widen to span 90 across
    [Theory]
    [InlineData(1624, 750, 90.0)]
    [InlineData(1000, 1000, 90.0)]
    [InlineData(1920, 1080, 90.0)]
    [InlineData(750, 1624, 130.42)]
    [InlineData(1080, 1920, 121.28)]
    [InlineData(1, 2, 126.87)]
    public void Field_of_view_follows_the_screen_shape(int width, int height, double expected)
    {
        float fov = PanoramaMath.FieldOfView(width, height);

        Assert.Equal(expected, fov, 0.01);
        // For portrait screens the vertical angle is 2·atan(height / width), so 1 by 2 gives
        // 2·atan(2) = 126.87 degrees. Landscape rows skip this because the same formula would fall
        // below 90.
        if (width < height) Assert.Equal(2 * Math.Atan((double)height / width) * 180 / Math.PI, fov, 0.01);
    }

    // the capture is twice the screen; the square is centred with integer halving
    [Theory]
    [InlineData(1624, 750, 3248, 1500, 1500, 874, 0)]
    [InlineData(750, 1624, 1500, 3248, 1500, 0, 874)]
    [InlineData(1000, 1000, 2000, 2000, 2000, 0, 0)]
    [InlineData(1921, 1080, 3842, 2160, 2160, 841, 0)]
    [InlineData(1280, 801, 2560, 1602, 1602, 479, 0)]
    public void Face_is_the_centred_square_of_the_super_sampled_capture(int screenW, int screenH,
        int captureW, int captureH, int side, int x, int y)
    {
        Assert.Equal((captureW, captureH), (screenW * PanoramaMath.SuperSample, screenH * PanoramaMath.SuperSample));

        var crop = PanoramaMath.CentredSquare(captureW, captureH);

        Assert.Equal(new SquareCrop(side, x, y), crop);
        // Doubled sides are even, so halving the excess loses nothing: 3248 - 1500 = 1748, and the
        // offset is 874.
        Assert.Equal(Math.Max(captureW, captureH) - side, 2 * Math.Max(x, y));
    }

    [Fact]
    public void Odd_excess_leaves_the_extra_pixel_after_the_square()
    {
        // The excess is 1 and 1 / 2 is 0 in integers, so the square starts at column 0 and the
        // last column is dropped.
        var crop = PanoramaMath.CentredSquare(1001, 1000);

        Assert.Equal(new SquareCrop(1000, 0, 0), crop);
    }

    // front, right, back, left, down, up
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 0f, 90f, 0f)]
    [InlineData(2, 0f, 180f, 0f)]
    [InlineData(3, 0f, 270f, 0f)]
    [InlineData(4, 90f, 0f, 0f)]
    [InlineData(5, 270f, 0f, 0f)]
    public void Faces_turn_in_capture_order(int index, float pitch, float yaw, float roll)
    {
        // Compared exactly, so an equal turn written differently, such as -90 for 270, fails.
        Assert.Equal(new Vector3(pitch, yaw, roll), PanoramaMath.FaceRotation(index));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void There_are_six_faces(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PanoramaMath.FaceRotation(index));
    }

    [Theory]
    [InlineData(0.5f, 1f, "ReflectiveSlider:0.5LightValueSlider:1")]
    [InlineData(0.8f, 1f, "ReflectiveSlider:0.8LightValueSlider:1")]
    [InlineData(1f, 2.5f, "ReflectiveSlider:1LightValueSlider:2.5")]
    [InlineData(0.3333333f, 0f, "ReflectiveSlider:0.3333333LightValueSlider:0")]
    public void Light_entry_joins_both_sliders_without_a_separator(float reflective, float light, string expected)
    {
        // The text must match to the character: whole numbers carry no decimals, and the decimal
        // mark is a point.
        Assert.Equal(expected, LightEntry.Text(reflective, light));
    }
}
