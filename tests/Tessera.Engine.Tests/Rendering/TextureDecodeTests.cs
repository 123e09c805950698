using SkiaSharp;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Rendering;

public class TextureDecodeTests
{
    private static byte[] Encode(SKEncodedImageFormat format)
    {
        using var bmp = new SKBitmap(new SKImageInfo(40, 30, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(200, 10, 20, 255));
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(format, 95);
        return data.ToArray();
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void Decodes_to_rgba_of_the_picture_size(SKEncodedImageFormat format)
    {
        using var t = Texture2D.Decode(Encode(format))!;
        Assert.Equal((40, 30), (t.width, t.height));
        var c = t.GetPixel(5, 5);
        Assert.InRange(c.R8, 190, 210);
        Assert.InRange(c.G8, 0, 25);
    }

    [Fact]
    public void A_truncated_or_foreign_file_is_not_a_picture()
    {
        var jpeg = Encode(SKEncodedImageFormat.Jpeg);
        Assert.Null(Texture2D.Decode(jpeg.AsSpan(0, jpeg.Length / 2)));
        Assert.Null(Texture2D.Decode("not an image"u8));
    }
}
