using Tessera.Engine.Platform;

namespace Tessera.App.Net;

/// <summary>
/// The cache folders under the persistent data folder: "Sprite" for images, "AB" for room bundles.
/// Names come from outside (image URLs, suffixes, a deep link's room name), so every name is made
/// a plain file name of its folder before it is used.
/// </summary>
public static class LocalCache
{
    public const string SpriteFolderName = "Sprite";
    public const string BundleFolderName = "AB";
    public const string BundleExtension = ".ab";

    // Characters no file name may hold on any desktop we run on, and control characters.
    private static readonly char[] Unsafe = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    public static string SpriteFolder => Path.Combine(Device.DataFolder, SpriteFolderName);
    public static string BundleFolder => Path.Combine(Device.DataFolder, BundleFolderName);

    /// <summary>Creates both cache folders when missing.</summary>
    public static void EnsureFolders()
    {
        Directory.CreateDirectory(SpriteFolder);
        Directory.CreateDirectory(BundleFolder);
    }

    /// <summary>The cache file of an image key (the URL's last "/" piece followed by the suffix); null when the key cannot name a file.</summary>
    public static string? SpritePath(string key) => FileIn(SpriteFolder, key);

    /// <summary>The cache file of a bundle name; null when the name cannot name a file.</summary>
    public static string? BundlePath(string bundleName) =>
        SafeName(bundleName) is { } safe ? Path.Combine(BundleFolder, safe + BundleExtension) : null;

    /// <summary>
    /// The name with every character a file name cannot hold replaced by "_"; null for a name that
    /// is empty or only dots ("." and ".." would leave the folder).
    /// </summary>
    public static string? SafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.All(c => c == '.')) return null;
        return string.Create(name.Length, name, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                char c = source[i];
                span[i] = char.IsControl(c) || Array.IndexOf(Unsafe, c) >= 0 ? '_' : c;
            }
        });
    }

    private static string? FileIn(string folder, string name) =>
        SafeName(name) is { } safe ? Path.Combine(folder, safe) : null;
}
