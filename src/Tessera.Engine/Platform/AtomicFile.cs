namespace Tessera.Engine.Platform;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file beside it, reach the disk, and the
/// temporary file is renamed over the old one. A crash leaves the old file or the new, never half.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
