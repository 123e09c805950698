using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.Service.Storage;

/// <summary>The access key pair of the embedded object store.</summary>
public sealed record StorageKeyPair(string AccessKeyId, string AccessKeySecret)
{
    // Keeps the secret out of anything that prints the record.
    public override string ToString() => $"StorageKeyPair {{ AccessKeyId = {AccessKeyId} }}";
}

/// <summary>
/// With no key pair configured, the service makes a random one at first start and keeps it in its
/// data folder, readable by the owner only; later starts read it back. There are two: the
/// application's and the service's own.
/// </summary>
internal static class StorageKeys
{
    public const string FileName = "storage-keys.json";
    public const string ServiceFileName = "service-storage-keys.json";
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const string SecretAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static StorageKeyPair LoadOrCreate(string dataFolder, string fileName)
    {
        string path = Path.Combine(dataFolder, fileName);
        if (File.Exists(path))
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), StorageKeysJson.Default.StorageKeyPair);
            if (stored is { AccessKeyId.Length: > 0, AccessKeySecret.Length: > 0 }) return stored;
            throw new InvalidDataException($"The storage key file {path} is damaged; remove it to make a new key pair.");
        }
        var pair = new StorageKeyPair(
            RandomNumberGenerator.GetString(IdAlphabet, 16),
            RandomNumberGenerator.GetString(SecretAlphabet, 30));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly.FileMode;
        using (var file = new FileStream(path, options))
            JsonSerializer.Serialize(file, pair, StorageKeysJson.Default.StorageKeyPair);
        return pair;
    }
}

[JsonSerializable(typeof(StorageKeyPair))]
internal sealed partial class StorageKeysJson : JsonSerializerContext;
