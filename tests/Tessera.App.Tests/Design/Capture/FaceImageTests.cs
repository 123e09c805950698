/*
 * Checks the step that cuts a square out of a captured RGBA frame and encodes it as JPEG. Each
 * test builds a small frame in memory whose pixels reveal their position, passes it with a crop to
 * FaceImage, and inspects the decoded picture or the copied bytes. The refusal tests change one
 * input at a time, so the exception can be pinned on the pixel buffer or on the crop.
 */
using SkiaSharp;
using Tessera.App.Design.Capture;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Design.Capture;

[Collection(nameof(FaceImageTests))]
public sealed class FaceImageTests
{
    /// <summary>A picture whose left third is red, middle third green and right third blue.</summary>
    private static CapturedImage Thirds(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Scaling x to 0, 1 or 2 also picks the red, green or blue byte: at width 300, x = 150
            // gives 1, so green.
            int i = (y * width + x) * 4, third = x * 3 / width;
            px[i + third] = 255;
            px[i + 3] = 255;
        }
        return new CapturedImage(width, height, px);
    }

    [Fact]
    public void Encodes_only_the_square_as_an_opaque_jpeg()
    {
        var frame = Thirds(300, 100);
        var crop = PanoramaMath.CentredSquare(300, 100);

        var jpeg = FaceImage.EncodeJpeg(frame, crop);

        using var codec = SKCodec.Create(new MemoryStream(jpeg));
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        using var bitmap = SKBitmap.Decode(jpeg);
        Assert.Equal((100, 100), (bitmap.Width, bitmap.Height));
        // the middle third is the whole square: green everywhere, edges included
        foreach (var (x, y) in new[] { (0, 0), (99, 0), (50, 50), (0, 99), (99, 99) })
        {
            var c = bitmap.GetPixel(x, y);
            Assert.True(c.Green > 240 && c.Red < 16 && c.Blue < 16, $"({x}, {y}) is {c}");
        }
    }

    [Fact]
    public void Copies_the_rows_of_a_portrait_square()
    {
        // Rows are 8 bytes here and the square starts at row 1, so bytes 8 to 23 must come back.
        var frame = new CapturedImage(2, 4, Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());

        var square = FaceImage.CopySquare(frame, PanoramaMath.CentredSquare(2, 4));

        Assert.Equal(Enumerable.Range(8, 16).Select(i => (byte)i), square);
    }

    [Fact]
    public void Refuses_pixels_that_are_not_the_picture()
    {
        Assert.Throws<ArgumentException>(() => FaceImage.EncodeJpeg(new CapturedImage(100, 100, []), new SquareCrop(100, 0, 0)));
    }

    [Theory]
    [InlineData(0, 0, 101)]
    [InlineData(1, 0, 100)]
    [InlineData(0, -1, 50)]
    public void Refuses_a_square_outside_the_picture(int x, int y, int side)
    {
        // SquareCrop takes the side first. The second row fails because 1 + 100 passes the width
        // of 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => FaceImage.EncodeJpeg(Thirds(100, 100), new SquareCrop(side, x, y)));
    }
}
