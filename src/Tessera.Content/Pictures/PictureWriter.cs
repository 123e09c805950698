using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tessera.Content.Pictures;

/// <summary>Encodes pixels and canvases; JPEG for photos of tiles and rooms, PNG where transparency or exact colours matter.</summary>
internal static class PictureWriter
{
    public const string Jpeg = "image/jpeg";
    public const string Png = "image/png";
    private const int JpegQuality = 88;

    /// <summary>Paints millimetre rectangle (x0, y0, w, h) of a tile surface into a picture of the given pixels.</summary>
    public static byte[] PaintTile(TileLook look, double x0, double y0, double w, double h, int pixelWidth, int pixelHeight)
    {
        double sx = w / pixelWidth, sy = h / pixelHeight;
        return Paint(pixelWidth, pixelHeight, (col, row) => look.At(x0 + (col + 0.5) * sx, y0 + (row + 0.5) * sy));
    }

    /// <summary>A JPEG of the given pixels, each the colour (0…1 each) given for its column and row; rows are painted in parallel.</summary>
    public static byte[] Paint(int pixelWidth, int pixelHeight, Func<int, int, (double R, double G, double B)> colourAt)
    {
        var rgba = new byte[pixelWidth * pixelHeight * 4];
        Parallel.For(0, pixelHeight, row =>
        {
            int o = row * pixelWidth * 4;
            for (int col = 0; col < pixelWidth; col++, o += 4)
            {
                var (r, g, b) = colourAt(col, row);
                rgba[o] = ToByte(r);
                rgba[o + 1] = ToByte(g);
                rgba[o + 2] = ToByte(b);
                rgba[o + 3] = 255;
            }
        });
        using var bitmap = FromRgba(rgba, pixelWidth, pixelHeight);
        return Encode(bitmap, SKEncodedImageFormat.Jpeg);
    }

    public static SKBitmap FromRgba(byte[] rgba, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        return bitmap;
    }

    /// <summary>Draws on a fresh canvas and encodes the result.</summary>
    public static byte[] Draw(int width, int height, SKEncodedImageFormat format, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        return Encode(bitmap, format);
    }

    public static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format)
    {
        using var data = bitmap.Encode(format, format == SKEncodedImageFormat.Jpeg ? JpegQuality : 100);
        return data.ToArray();
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
}
