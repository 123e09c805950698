using SkiaSharp;

namespace Tessera.Service.Files;

/// <summary>What a file's header says about it as a picture, without decoding its pixels.</summary>
internal static class Pictures
{
    /// <summary>Width × height of the picture in the file; 0 when the file is no picture.</summary>
    public static long Pixels(string path)
    {
        using var codec = SKCodec.Create(path);
        return codec is null ? 0 : (long)codec.Info.Width * codec.Info.Height;
    }
}
