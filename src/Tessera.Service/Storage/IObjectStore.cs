using System.Security.Cryptography;
using System.Text;

namespace Tessera.Service.Storage;

/// <summary>
/// An object opened for reading from a local file, with a version that changes whenever its bytes do
/// (so what is made from it, a rendition, can be kept beside it). The file is open before anything
/// is decided about it, so bytes put under the key meanwhile, which replace or delete the file,
/// cannot take it away from the request reading it.
/// </summary>
internal sealed record StoredObject(FileStream Content, string Version) : IDisposable
{
    public DateTime LastWriteUtc => File.GetLastWriteTimeUtc(Content.SafeFileHandle);

    /// <summary>Opens a file to read, or null when it is gone; it may be replaced or deleted while open.</summary>
    public static FileStream? Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Dispose() => Content.Dispose();
}

/// <summary>The bucket as the service's files, its seeding and its commands use it: the embedded store or an external one.</summary>
internal interface IObjectStore : IDisposable
{
    /// <summary>The object, or null when there is no such object (or the key is not one).</summary>
    Task<StoredObject?> FindAsync(string key, CancellationToken cancel);

    /// <summary>Stores an object of the service itself (the catalogue, the demo pictures), replacing any before it.</summary>
    Task PutAsync(string key, byte[] bytes, CancellationToken cancel);
}

/// <summary>Object keys and the names made of them on disk.</summary>
internal static class ObjectKeys
{
    public const int MaxLength = 1024;

    /// <summary>A key is "/"-separated segments, none empty, "." or "..", with no backslash or control character.</summary>
    public static bool IsValid(string key)
    {
        if (key.Length is 0 or > MaxLength) return false;
        foreach (var segment in key.Split('/'))
        {
            if (segment is "" or "." or "..") return false;
            if (segment.Any(c => c == '\\' || char.IsControl(c))) return false;
        }
        return true;
    }

    /// <summary>
    /// The folder of a key under <paramref name="root"/>, named by the SHA-256 of the key: any two keys
    /// have two folders, none reaches outside the root or passes a file-name limit.
    /// </summary>
    public static string PathUnder(string root, string key)
    {
        string name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        return Path.Combine(root, name[..2], name);
    }
}
