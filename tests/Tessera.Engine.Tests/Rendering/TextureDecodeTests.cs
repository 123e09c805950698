using System.Buffers.Binary;
using SkiaSharp;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Rendering;

public sealed class TextureDecodeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-decode-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Encode(SKEncodedImageFormat format, SKColor? colour = null, int width = 40, int height = 30)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(colour ?? new SKColor(200, 10, 20, 255));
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

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void A_file_decodes_as_its_bytes_do(SKEncodedImageFormat format)
    {
        var bytes = Encode(format);
        using var fromBytes = Texture2D.Decode(bytes)!;
        using var fromFile = Texture2D.DecodeFile(File("picture", bytes), "picture")!;
        Assert.Equal((40, 30, "picture"), (fromFile.width, fromFile.height, fromFile.name));
        Assert.Equal(fromBytes.Pixels.ToArray(), fromFile.Pixels.ToArray());
    }

    [Fact]
    public void A_truncated_empty_or_missing_file_is_not_a_picture()
    {
        var jpeg = Encode(SKEncodedImageFormat.Jpeg);
        Assert.Null(Texture2D.DecodeFile(File("half.jpg", jpeg[..(jpeg.Length / 2)])));
        Assert.Null(Texture2D.DecodeFile(File("empty.jpg", [])));
        Assert.Null(Texture2D.DecodeFile(Path.Combine(_folder, "missing.jpg")));
    }

    /// <summary>
    /// Pixel buffers of disposed pictures are handed to the next decodes of their size: each
    /// picture still shows exactly its own pixels, none of the one before.
    /// </summary>
    [Fact]
    public void A_picture_decoded_into_a_buffer_a_disposed_one_had_holds_only_its_own_pixels()
    {
        var white = Encode(SKEncodedImageFormat.Png, SKColors.White, 60, 60);
        var red = Encode(SKEncodedImageFormat.Png, new SKColor(255, 0, 0), 60, 60);
        for (int round = 0; round < 4; round++)
        {
            Texture2D.Decode(white)!.Dispose();
            using var t = Texture2D.Decode(red)!;
            var pixels = t.Pixels.ToArray();
            Assert.Equal(60 * 60 * 4, pixels.Length);
            for (int i = 0; i < pixels.Length; i += 4)
                Assert.Equal([255, 0, 0, 255], pixels[i..(i + 4)]);
            // a picture's pixels given anew are its own; the buffer it had goes back
            var blue = Enumerable.Range(0, 60 * 60).SelectMany(_ => new byte[] { 0, 0, 255, 255 }).ToArray();
            using var replaced = Texture2D.Decode(red)!;
            replaced.SetPixels(blue);
            using var next = Texture2D.Decode(red)!;
            Assert.Equal(blue, replaced.Pixels.ToArray());
            Assert.Equal(pixels, next.Pixels.ToArray());
        }
    }

    /// <summary>
    /// Pictures are kept for a room's life: each holds its own pixels and no more, also when the
    /// buffer a larger picture had went back to the pool just before.
    /// </summary>
    [Theory]
    [InlineData(1100, 1100)]
    [InlineData(800, 600)]
    [InlineData(1600, 1500)]
    public void A_decoded_picture_holds_exactly_its_pixels(int width, int height)
    {
        Texture2D.Decode(Encode(SKEncodedImageFormat.Png, SKColors.White, 1400, 1400))!.Dispose();
        using var picture = Texture2D.Decode(Encode(SKEncodedImageFormat.Png, SKColors.White, width, height))!;
        Assert.Equal((long)width * height * 4, picture.HeldBytes);
    }

    /// <summary>The next picture of a disposed one's size takes its buffer rather than fresh megabytes.</summary>
    [Fact]
    public void A_picture_of_a_disposed_ones_size_reuses_its_buffer()
    {
        // a size no other test decodes, so no one else takes the buffer in between
        var png = Encode(SKEncodedImageFormat.Png, SKColors.White, 1013, 997);
        Texture2D.Decode(png)!.Dispose();
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var picture = Texture2D.Decode(png)!;
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, picture.HeldBytes / 4);
    }

    /// <summary>
    /// A picture whose header claims more pixels than one buffer can hold is not a picture: its
    /// byte count wraps round (past zero, or to a smaller buffer the codec would write past).
    /// </summary>
    [Theory]
    [InlineData(30_000, 30_000)]
    [InlineData(40_000, 40_000)]
    public void A_picture_too_large_for_one_buffer_is_not_a_picture(int width, int height)
    {
        Assert.Null(Texture2D.Decode(BmpHeader(width, height)));
    }

    /// <summary>
    /// A whole, valid picture of more pixels than any the app shows (one colour packs a 67-megapixel
    /// PNG into a few hundred KiB) is not a picture either: decoding it would hold gigabytes of RGBA.
    /// </summary>
    [Theory]
    [InlineData(8_200, 8_200)]
    [InlineData(64_001, 1_000)]
    public void A_picture_of_more_pixels_than_any_the_app_shows_is_not_a_picture(int width, int height)
    {
        byte[] png;
        using (var grey = new SKBitmap(new SKImageInfo(width, height, SKColorType.Gray8)))
        {
            grey.Erase(new SKColor(128, 128, 128));
            using var data = grey.Encode(SKEncodedImageFormat.Png, 100);
            png = data.ToArray();
        }
        Assert.True(png.Length < 4 << 20, $"{png.Length} bytes");

        Assert.Null(Texture2D.Decode(png));
        Assert.Null(Texture2D.DecodeFile(File("large.png", png)));
    }

    // The headers of a 32-bit BMP of the given size; no pixels follow.
    private static byte[] BmpHeader(int width, int height)
    {
        var bmp = new byte[14 + 40];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), bmp.Length); // where the pixels start
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        bmp[26] = 1; // planes
        bmp[28] = 32; // bits a pixel
        return bmp;
    }
}
