using SkiaSharp;
using Tessera.Service.Storage;

namespace Tessera.Service.Files;

/// <summary>
/// The picture style "style/qmv800": at most 800 pixels on the long side, as JPEG, optionally
/// turned clockwise by a suffix "_r90", "_r180" or "_r270" right after the style name. Pictures
/// past the pixel limit are refused before their pixels are read, pictures that can be decoded at
/// a smaller scale (JPEG) are, and only a few are made at once, so one request cannot take the
/// service's memory. Each rendition made is kept on this instance's disk under the object's version,
/// so it is made once per instance, answered again without reading the picture, and bytes of the
/// object put later make it anew.
/// </summary>
internal sealed class Rendition(long maxPixels, int concurrent, string folder) : IDisposable
{
    public const string QueryKey = "x-oss-process";
    public const string Style = "style/qmv800";
    public const int LongSide = 800;
    private const int Quality = 85;

    private readonly SemaphoreSlim _slots = new(Math.Max(1, concurrent));

    /// <summary>A rendition (a kept file, or one made now), or why there is none.</summary>
    public sealed record Result(Stream? Jpeg, string? Refusal);

    /// <summary>The turn a process value asks for, or null when it is not this style.</summary>
    public static int? Turn(string process) => process switch
    {
        Style => 0,
        Style + "_r90" => 90,
        Style + "_r180" => 180,
        Style + "_r270" => 270,
        _ => null,
    };

    /// <summary>
    /// The rendition kept for the source's version, read without opening the source's picture, or one
    /// made now. The version changes with every put of the key (an ETag, or the write time and length
    /// of the embedded store's file), so bytes put later are never answered from a kept rendition;
    /// the pixel limit is part of the name too, so a limit lowered since is not passed by one.
    /// </summary>
    public async Task<Result> RenderAsync(string key, StoredObject source, int turn, CancellationToken cancel)
    {
        string name = $"{source.Version}_{maxPixels:x}_r";
        string kept = Path.Combine(ObjectKeys.PathUnder(folder, key), $"{name}{turn}.jpg");
        // sent from the file as any other; none yet, or one of earlier bytes, is made
        if (StoredObject.Open(kept) is { } file) return new(file, null);
        source.Content.Position = 0;
        using var codec = SKCodec.Create(new SKManagedStream(source.Content, disposeManagedStream: false));
        if (codec is null) return new(null, "the object is not a picture");
        if ((long)codec.Info.Width * codec.Info.Height > maxPixels) return new(null, $"the picture is larger than {maxPixels} pixels");
        (byte[]? Jpeg, string? Refusal) made;
        await _slots.WaitAsync(cancel);
        try
        {
            made = Render(codec, turn);
        }
        finally
        {
            _slots.Release();
        }
        if (made.Jpeg is not { } jpeg) return new(null, made.Refusal);
        Keep(kept, name, jpeg);
        return new(new MemoryStream(jpeg, writable: false), null);
    }

    // Written whole under another name, then renamed; the others go, made of the object's earlier bytes,
    // under another pixel limit or under an older name form, none of which is asked for again.
    private static void Keep(string path, string name, byte[] jpeg)
    {
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(temp, jpeg);
        File.Move(temp, path, overwrite: true);
        foreach (var other in Directory.EnumerateFiles(folder))
            if (!Path.GetFileName(other).StartsWith(name, StringComparison.Ordinal) && !other.EndsWith(".part", StringComparison.Ordinal))
                File.Delete(other);
    }

    private static (byte[]? Jpeg, string? Refusal) Render(SKCodec codec, int turn)
    {
        var size = codec.Info.Size;
        double scale = Math.Min(1.0, (double)LongSide / Math.Max(size.Width, size.Height));
        int width = Math.Max(1, (int)Math.Round(size.Width * scale));
        int height = Math.Max(1, (int)Math.Round(size.Height * scale));
        // The smallest scale the decoder offers that is still no smaller than the rendition.
        var decoded = codec.GetScaledDimensions((float)scale);
        if (decoded.Width < width || decoded.Height < height) decoded = size;
        using var source = SKBitmap.Decode(codec, codec.Info.WithSize(decoded).WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Premul));
        if (source is null) return (null, "the object is not a picture");
        using var scaled = decoded.Width != width || decoded.Height != height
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
        return (data.ToArray(), null);
    }

    public void Dispose() => _slots.Dispose();
}
