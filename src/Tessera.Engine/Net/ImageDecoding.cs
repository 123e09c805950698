using SkiaSharp;

namespace Tessera.Engine.Net;

/// <summary>Decodes a compressed picture (PNG, JPEG, WebP …) into unpremultiplied RGBA rows, top row first.</summary>
internal static class ImageDecoding
{
    public sealed record Rgba(int Width, int Height, byte[] Pixels);

    public static Rgba? TryDecode(byte[] data)
    {
        if (data.Length == 0)
            return null;
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        if (codec is null)
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // a partly written file decodes partly: that is a failure, not a picture
        if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
            return null;
        return new Rgba(info.Width, info.Height, bitmap.GetPixelSpan().ToArray());
    }
}
