using System.IO.Compression;

namespace Tessera.Engine.Bundles;

/// <summary>
/// Packs named assets into a bundle that <see cref="AssetBundle"/> opens: used by the catalogue
/// generator and by tests. Assets keep the order in which they were added.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string name, byte[] data)> _assets = new();

    /// <summary>
    /// How asset entries are compressed. Storing them uncompressed makes the bundle larger to
    /// download but faster to open, which happens on every room opening.
    /// </summary>
    public CompressionLevel Compression { get; init; } = CompressionLevel.NoCompression;

    public AssetBundleWriter Add(string name, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (name.EndsWith('/')) throw new ArgumentException($"'{name}' names a folder, not an asset", nameof(name));
        if (_assets.Exists(a => a.name == name)) throw new ArgumentException($"the bundle already has an asset '{name}'", nameof(name));
        _assets.Add((name, data));
        return this;
    }

    public void Write(Stream destination)
    {
        using var archive = new ZipArchive(destination, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, data) in _assets)
        {
            using var stream = archive.CreateEntry(name, Compression).Open();
            stream.Write(data);
        }
    }

    public byte[] ToArray()
    {
        var buffer = new MemoryStream();
        Write(buffer);
        return buffer.ToArray();
    }
}
