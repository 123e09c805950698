using System.Runtime.InteropServices;
using SkiaSharp;
using Tessera.Engine.Rendering;

namespace Tessera.App.Design.Capture;

/// <summary>Encodes a captured picture, or a square cut out of it, as JPEG, without copying the pixels first.</summary>
public static class FaceImage
{
    public const int JpegQuality = 100;

    /// <summary>JPEG (quality 100) of the square block; alpha is dropped, the picture is opaque RGB.</summary>
    public static byte[] EncodeJpeg(CapturedImage frame, SquareCrop crop)
    {
        if (crop.Side <= 0 || crop.X < 0 || crop.Y < 0 || crop.X + crop.Side > frame.Width || crop.Y + crop.Side > frame.Height)
            throw new ArgumentOutOfRangeException(nameof(crop), crop, $"the square does not lie inside {frame.Width} × {frame.Height}");
        return Encode(frame, crop.X, crop.Y, crop.Side, crop.Side, JpegQuality);
    }

    /// <summary>JPEG of the whole picture at the quality given (1…100); opaque RGB.</summary>
    public static byte[] EncodeJpeg(CapturedImage frame, int quality) => Encode(frame, 0, 0, frame.Width, frame.Height, quality);

    private static byte[] Encode(CapturedImage frame, int x, int y, int width, int height, int quality)
    {
        if (frame.Rgba.Length != frame.Width * frame.Height * 4)
            throw new ArgumentException($"{frame.Rgba.Length} bytes are not a {frame.Width} × {frame.Height} RGBA picture", nameof(frame));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        int rowBytes = frame.Width * 4;
        var pinned = GCHandle.Alloc(frame.Rgba, GCHandleType.Pinned);
        try
        {
            var origin = pinned.AddrOfPinnedObject() + y * rowBytes + x * 4;
            using var pixmap = new SKPixmap(info, origin, rowBytes);
            using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))
                ?? throw new InvalidOperationException("the picture could not be encoded as JPEG");
            return data.ToArray();
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>The square block as its own RGBA pixels.</summary>
    public static byte[] CopySquare(CapturedImage frame, SquareCrop crop)
    {
        var square = new byte[crop.Side * crop.Side * 4];
        int rowBytes = frame.Width * 4, squareRow = crop.Side * 4;
        for (int row = 0; row < crop.Side; row++)
            Buffer.BlockCopy(frame.Rgba, (crop.Y + row) * rowBytes + crop.X * 4, square, row * squareRow, squareRow);
        return square;
    }
}
