using SkiaSharp;

namespace Tessera.Service.Admin.Products;

/// <summary>A product picture that passed its checks: its bytes, the extension of its format, and what is worth a warning.</summary>
internal sealed record CheckedPicture(byte[] Bytes, string Extension, string? Warning);

/// <summary>
/// Checks a tile's picture before it is stored: a JPEG, PNG or WebP file that decodes whole, within
/// the service's byte and pixel limits, and (else a warning) of the tile's shape.
/// </summary>
internal static class ProductPictures
{
    /// <summary>How far the picture's side ratio may stray from the tile's before it is worth a warning.</summary>
    public const double RatioTolerance = 0.02;
    public const long MaxBytes = 64 * 1024 * 1024;
    private const int SmallSide = 256;

    /// <summary>The checked picture, or why it is refused.</summary>
    public static (CheckedPicture? Picture, string? Refusal) Check(string path, int widthMm, int heightMm, long maxPixels)
    {
        var file = new FileInfo(path);
        if (!file.Exists) return (null, $"no such file {path}");
        if (file.Length > MaxBytes) return (null, $"{file.Name} is {file.Length / (1024 * 1024)} MiB, over the limit of {MaxBytes / (1024 * 1024)} MiB");
        byte[] bytes = File.ReadAllBytes(path);
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec is null) return (null, $"{file.Name} is not a picture (JPEG, PNG or WebP)");
        string? extension = codec.EncodedFormat switch
        {
            SKEncodedImageFormat.Jpeg => ".jpg",
            SKEncodedImageFormat.Png => ".png",
            SKEncodedImageFormat.Webp => ".webp",
            _ => null,
        };
        if (extension is null) return (null, $"{file.Name} is a {codec.EncodedFormat} picture: give it as JPEG, PNG or WebP");
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if ((long)w * h > maxPixels)
            return (null, $"{file.Name} is {w}×{h} pixels, over the limit of {maxPixels / 1_000_000} megapixels (Shop:MaxPictureMegapixels)");
        using (var decoded = SKBitmap.Decode(codec, codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Premul)))
            if (decoded is null) return (null, $"{file.Name} is damaged: it does not decode whole");

        double picture = (double)w / h, tile = (double)widthMm / heightMm;
        string? warning = null;
        if (Math.Abs(picture / tile - 1) > RatioTolerance)
            warning = Math.Abs(picture * tile - 1) <= RatioTolerance && widthMm != heightMm
                ? $"{file.Name} is {w}×{h} pixels: turned a quarter against the {widthMm}×{heightMm} mm tile; stored as it is"
                : $"{file.Name} is {w}×{h} pixels, not of the {widthMm}×{heightMm} mm tile's shape; stored as it is and laid stretched";
        else if (Math.Max(w, h) < SmallSide)
            warning = $"{file.Name} is only {w}×{h} pixels: it will look blurred on the floor";
        return (new CheckedPicture(bytes, extension, warning), null);
    }
}
