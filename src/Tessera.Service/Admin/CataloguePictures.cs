using SkiaSharp;
using Tessera.Engine.Platform;

namespace Tessera.Service.Admin;

/// <summary>A picture that passed its checks: its bytes, the extension of its format, its size in pixels.</summary>
internal sealed record CheckedPicture(byte[] Bytes, string Extension, int Width, int Height);

/// <summary>
/// Checks a picture a command is given before it is stored: a file inside the folder it is named
/// from, JPEG, PNG or WebP, within the service's byte and pixel limits, decoding whole.
/// </summary>
internal static class CataloguePictures
{
    public const long MaxBytes = 64 * 1024 * 1024;

    /// <summary>The checked picture at <paramref name="relative"/> to <paramref name="folder"/>, or why it is refused.</summary>
    public static (CheckedPicture? Picture, string? Refusal) Check(string folder, string relative, long maxPixels)
    {
        if (Path.IsPathRooted(relative)) return (null, $"{relative}: give the path relative to the folder of the list that names it");
        return FolderPath.Inside(folder, relative) is { } path
            ? Check(path, maxPixels)
            : (null, $"{relative} lies outside the folder of the list that names it");
    }

    /// <summary>The checked picture at <paramref name="path"/>, or why it is refused.</summary>
    public static (CheckedPicture? Picture, string? Refusal) Check(string path, long maxPixels)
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
        return (new CheckedPicture(bytes, extension, w, h), null);
    }
}
