using System.Numerics;
using SkiaSharp;
using Tessera.Content.Rooms;

namespace Tessera.Content.Tests;

/// <summary>A room thumbnail shows a mesh's picture the right way round, whether the picture comes encoded or as pixels.</summary>
public class ThumbnailPictureTests
{
    private static readonly SKColor[] Quarters = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.White];

    /// <summary>8 × 8 pixels: red top left, green top right, blue bottom left, white bottom right.</summary>
    private static SKBitmap QuarterPicture()
    {
        var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                bitmap.SetPixel(x, y, Quarters[(y / 4) * 2 + x / 4]);
        return bitmap;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_square_facing_the_camera_shows_its_picture_upright_and_unmirrored(bool encoded)
    {
        using var bitmap = QuarterPicture();
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var picture = encoded ? ThumbnailPicture.Encoded(png.ToArray()) : ThumbnailPicture.Pixels(8, 8, bitmap.Bytes);
        // two metres ahead of a camera at the origin looking along −z, front face towards it
        var square = new ThumbnailMesh(Matrix4x4.Identity,
            [new(-1, -1, -2), new(1, -1, -2), new(1, 1, -2), new(-1, 1, -2)], [0, 1, 2, 0, 2, 3],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], [Vector4.One, Vector4.One, Vector4.One, Vector4.One],
            Vector4.One, picture, RoomPart.Shell);

        using var drawn = SKBitmap.Decode(Thumbnail.Draw([square], Matrix4x4.Identity, 90, 200, 200));

        // the square covers the middle half of the picture
        (int X, int Y)[] quarterCentres = [(75, 75), (125, 75), (75, 125), (125, 125)];
        for (int i = 0; i < 4; i++)
        {
            var seen = drawn.GetPixel(quarterCentres[i].X, quarterCentres[i].Y);
            Assert.True(Math.Abs(seen.Red - Quarters[i].Red) < 24 && Math.Abs(seen.Green - Quarters[i].Green) < 24 && Math.Abs(seen.Blue - Quarters[i].Blue) < 24,
                $"quarter {i} shows {seen}, not {Quarters[i]}");
        }
    }
}
