using System.Security.Cryptography;
using Tessera.Service.Files;

namespace Tessera.Service.Storage;

/// <summary>Why an object was not stored.</summary>
internal enum PutRefusal
{
    None,
    /// <summary>The bytes did not hash to the SHA-256 the client signed.</summary>
    HashMismatch,
    /// <summary>Another object has the key and this writer may not replace it.</summary>
    Exists,
    /// <summary>A picture past the service's pixel limit.</summary>
    PictureTooLarge,
    /// <summary>The writer asked for a new object only ("If-None-Match: *"), and the key has one.</summary>
    NotNew,
}

/// <summary>The outcome of a put: the hex MD5 of the stored bytes (its ETag), or why nothing was stored.</summary>
internal sealed record PutResult(string? ETag, PutRefusal Refusal);

/// <summary>
/// The objects of one bucket as files under a folder of the data folder, each named by the SHA-256
/// of its key: any two keys have two files, so a key may also be another key's folder ("vr/col" and
/// "vr/col/child"), and no key can reach outside the folder or pass a file-name limit. Writes go
/// through a temporary file and a rename, so a reader never sees half an object; the bytes reach the
/// disk before the rename, so a power loss cannot leave an empty object in place; uploads a crash
/// cut short are cleared at the next start. Objects an older start kept as files at their key's
/// path are moved into this layout at start. A second writer beside the running service (an
/// administration command) opens it without that tidying, which would take the service's uploads.
/// </summary>
internal sealed class EmbeddedObjectStore : IObjectStore
{
    private readonly string _root;
    private readonly string _temp;
    private readonly long _maxPicturePixels;
    // A flush to disk holds its thread until the disk answers: a few at a time, so a burst of puts cannot starve the thread pool.
    private readonly SemaphoreSlim _flushes = new(2);

    public EmbeddedObjectStore(string folder, string bucket, long maxPicturePixels, bool tidyAtStart = true)
    {
        Bucket = bucket;
        _maxPicturePixels = maxPicturePixels;
        _root = Path.GetFullPath(Path.Combine(folder, ".keyed", bucket));
        _temp = Path.GetFullPath(Path.Combine(folder, ".incoming"));
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_temp);
        if (!tidyAtStart) return;
        foreach (var unfinished in Directory.EnumerateFiles(_temp)) File.Delete(unfinished);
        MoveKeyPathObjects(Path.GetFullPath(Path.Combine(folder, bucket)));
    }

    public string Bucket { get; }

    private string PathOf(string key) => ObjectKeys.PathUnder(_root, key);

    // Every put writes a new file and renames it into place, so its write time and length change with its bytes.
    public Task<StoredObject?> FindAsync(string key, CancellationToken cancel)
    {
        if (!ObjectKeys.IsValid(key) || StoredObject.Open(PathOf(key)) is not { } file) return Task.FromResult<StoredObject?>(null);
        return Task.FromResult<StoredObject?>(new StoredObject(file, $"{File.GetLastWriteTimeUtc(file.SafeFileHandle).Ticks:x}-{file.Length:x}"));
    }

    /// <summary>
    /// Stores an object. With <paramref name="sha256"/> given, bytes that hash differently are not
    /// stored. Without <paramref name="replace"/> an existing object is kept, unless it holds the
    /// very same bytes (a repeated upload), which counts as stored. With <paramref name="onlyNew"/>
    /// any existing object is kept and the put refused, whatever its bytes: the writer tells a name
    /// another writer took from its own repeated upload.
    /// </summary>
    public async Task<PutResult> PutAsync(string key, Stream content, string? sha256, bool replace, bool onlyNew, CancellationToken cancel)
    {
        if (!ObjectKeys.IsValid(key)) throw new ArgumentException("invalid object key", nameof(key));
        string path = PathOf(key);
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
                await _flushes.WaitAsync(cancel);
                try
                {
                    file.Flush(flushToDisk: true);
                }
                finally
                {
                    _flushes.Release();
                }
            }
            string etag = Convert.ToHexStringLower(md5.GetHashAndReset());
            byte[] hash = sha.GetHashAndReset();
            if (sha256 is not null && !string.Equals(Convert.ToHexStringLower(hash), sha256, StringComparison.OrdinalIgnoreCase))
                return new(null, PutRefusal.HashMismatch);
            if (Pictures.Pixels(temp) > _maxPicturePixels) return new(null, PutRefusal.PictureTooLarge);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool overwrite = replace && !onlyNew;
            try
            {
                File.Move(temp, path, overwrite);
            }
            catch (IOException) when (!overwrite && File.Exists(path))
            {
                if (onlyNew) return new(null, PutRefusal.NotNew);
                return SameBytes(path, hash) ? new(etag, PutRefusal.None) : new(null, PutRefusal.Exists);
            }
            return new(etag, PutRefusal.None);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public async Task PutAsync(string key, byte[] bytes, CancellationToken cancel)
    {
        var result = await PutAsync(key, new MemoryStream(bytes, writable: false), null, replace: true, onlyNew: false, cancel);
        if (result.Refusal != PutRefusal.None) throw new InvalidDataException($"The object {key} was not stored: {result.Refusal}.");
    }

    private static bool SameBytes(string path, byte[] sha256)
    {
        using var file = File.OpenRead(path);
        return SHA256.HashData(file).AsSpan().SequenceEqual(sha256);
    }

    // Each file's path under the old folder was its key; a move is atomic, so a start cut short moves the rest next time.
    private void MoveKeyPathObjects(string keyPaths)
    {
        if (!Directory.Exists(keyPaths)) return;
        foreach (var file in Directory.EnumerateFiles(keyPaths, "*", SearchOption.AllDirectories))
        {
            string key = Path.GetRelativePath(keyPaths, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!ObjectKeys.IsValid(key)) continue;
            string path = PathOf(key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(file, path, overwrite: true);
        }
        if (!Directory.EnumerateFiles(keyPaths, "*", SearchOption.AllDirectories).Any()) Directory.Delete(keyPaths, recursive: true);
    }

    public void Dispose() => _flushes.Dispose();
}
