using SkiaSharp;

namespace Tessera.Service.Files;

/// <summary>
/// The picture style "style/qmv800": at most 800 pixels on the long side, as JPEG, optionally
/// turned clockwise by a suffix "_r90", "_r180" or "_r270" right after the style name.
/// </summary>
internal static class Rendition
{
    public const string QueryKey = "x-oss-process";
    public const string Style = "style/qmv800";
    public const int LongSide = 800;
    private const int Quality = 85;

    /// <summary>The turn a process value asks for, or null when it is not this style.</summary>
    public static int? Turn(string process) => process switch
    {
        Style => 0,
        Style + "_r90" => 90,
        Style + "_r180" => 180,
        Style + "_r270" => 270,
        _ => null,
    };

    /// <summary>The rendition of a picture file, or null when the file is not a picture.</summary>
    public static byte[]? Render(string path, int turn)
    {
        using var source = SKBitmap.Decode(path);
        if (source is null) return null;
        double scale = Math.Min(1.0, (double)LongSide / Math.Max(source.Width, source.Height));
        int width = Math.Max(1, (int)Math.Round(source.Width * scale));
        int height = Math.Max(1, (int)Math.Round(source.Height * scale));
        using var scaled = scale < 1.0
            ? source.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
            : null;
        var picture = scaled ?? source;

        bool sideways = turn is 90 or 270;
        var info = new SKImageInfo(sideways ? height : width, sideways ? width : height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White); // JPEG has no transparency; transparent parts become white
        canvas.Translate(info.Width / 2f, info.Height / 2f);
        canvas.RotateDegrees(turn);
        canvas.Translate(-width / 2f, -height / 2f);
        using var turned = SKImage.FromBitmap(picture);
        canvas.DrawImage(turned, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data.ToArray();
    }
}
