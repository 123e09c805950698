using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Tessera.Engine.Logging;

namespace Tessera.Engine.Platform;

/// <summary>
/// Protects short strings (the remembered password) with AES-GCM under a random 256-bit key
/// kept in a file only the user can read. Protected text carries the prefix <see cref="Prefix"/>
/// so it can be told apart from plain text.
/// </summary>
public sealed class KeyStore
{
    public const string FileName = "key.bin";
    public const string Prefix = "tk1:";

    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // binds the cipher text to its use: data protected for something else does not open here
    private static readonly byte[] AssociatedData = "Tessera key store v1"u8.ToArray();

    private readonly byte[] _key;

    public KeyStore(string keyPath)
    {
        KeyPath = keyPath;
        _key = LoadOrCreateKey(keyPath);
    }

    public string KeyPath { get; }

    public static bool IsProtected(string text) => text.StartsWith(Prefix, StringComparison.Ordinal);

    public string Protect(string plain)
    {
        var plainBytes = Encoding.UTF8.GetBytes(plain);
        var sealedBytes = new byte[NonceBytes + TagBytes + plainBytes.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, plainBytes, sealedBytes.AsSpan(NonceBytes + TagBytes),
            sealedBytes.AsSpan(NonceBytes, TagBytes), AssociatedData);
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>False for text that is not protected, damaged, or protected under another key.</summary>
    public bool TryUnprotect(string protectedText, [NotNullWhen(true)] out string? plain)
    {
        plain = null;
        if (!IsProtected(protectedText))
            return false;
        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(protectedText[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (sealedBytes.Length < NonceBytes + TagBytes)
            return false;
        var plainBytes = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes + TagBytes),
                sealedBytes.AsSpan(NonceBytes, TagBytes), plainBytes, AssociatedData);
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        plain = Encoding.UTF8.GetString(plainBytes);
        return true;
    }

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            RestrictToOwner(path);
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeyBytes)
                return existing;
            Log.Warning($"Key file {path} is damaged; a new key replaces it and remembered secrets must be entered again.");
        }
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        // written under a temporary name created owner-only from the start, then renamed into place
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
            stream.Write(key);
        File.Move(temp, path, overwrite: true);
        return key;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        if (mode == OwnerOnly)
            return;
        Log.Warning($"Key file {path} was readable by others ({mode}); restricted to its owner.");
        File.SetUnixFileMode(path, OwnerOnly);
    }
}
