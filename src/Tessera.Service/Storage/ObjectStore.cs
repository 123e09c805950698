using System.Security.Cryptography;

namespace Tessera.Service.Storage;

/// <summary>
/// The objects of one bucket as files under a folder of the data folder. Keys are checked so that
/// no key can reach outside the bucket's folder; writes go through a temporary file and a rename,
/// so a reader never sees half an object. The bytes reach the disk before the rename, so a power
/// loss cannot leave an empty object in place; uploads a crash cut short are cleared at the next start.
/// </summary>
internal sealed class ObjectStore
{
    public const int MaxKeyLength = 1024;

    private readonly string _root;
    private readonly string _temp;

    public ObjectStore(string folder, string bucket)
    {
        Bucket = bucket;
        _root = Path.GetFullPath(Path.Combine(folder, bucket));
        _temp = Path.GetFullPath(Path.Combine(folder, ".incoming"));
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_temp);
        foreach (var unfinished in Directory.EnumerateFiles(_temp)) File.Delete(unfinished);
    }

    public string Bucket { get; }

    /// <summary>A key is "/"-separated segments, none empty, "." or "..", with no backslash or control character.</summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length is 0 or > MaxKeyLength) return false;
        foreach (var segment in key.Split('/'))
        {
            if (segment is "" or "." or "..") return false;
            if (segment.Any(c => c == '\\' || char.IsControl(c))) return false;
        }
        return true;
    }

    private string? PathOf(string key)
    {
        if (!IsValidKey(key)) return null;
        string path = Path.GetFullPath(Path.Combine(_root, key));
        return path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>The object's file, or null when there is no such object.</summary>
    public FileInfo? Find(string key)
    {
        string? path = PathOf(key);
        return path is not null && File.Exists(path) ? new FileInfo(path) : null;
    }

    /// <summary>
    /// Stores an object and returns the hex MD5 of its bytes (its ETag). With <paramref name="sha256"/>
    /// given, an object whose bytes hash differently is not stored and null is returned.
    /// </summary>
    public async Task<string?> PutAsync(string key, Stream content, string? sha256, CancellationToken cancel)
    {
        string path = PathOf(key) ?? throw new ArgumentException("invalid object key", nameof(key));
        string temp = Path.Combine(_temp, Guid.NewGuid().ToString("N"));
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                byte[] buffer = new byte[81920];
                int read;
                while ((read = await content.ReadAsync(buffer, cancel)) > 0)
                {
                    md5.AppendData(buffer, 0, read);
                    sha.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel);
                }
                file.Flush(flushToDisk: true);
            }
            if (sha256 is not null && !string.Equals(Convert.ToHexStringLower(sha.GetHashAndReset()), sha256, StringComparison.OrdinalIgnoreCase))
                return null;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(temp, path, overwrite: true);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public Task<string?> PutAsync(string key, byte[] bytes, CancellationToken cancel) =>
        PutAsync(key, new MemoryStream(bytes, writable: false), null, cancel);
}
