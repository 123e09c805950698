/*
 * Stores a bundle's asset list as a JSON entry inside the zip itself. Write serializes the names
 * with the format version; Read parses them back, checks them against the archive and returns
 * either the names or null with a problem text. Both go through one private record, so they agree
 * on the JSON shape.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Tessera.Engine.Bundles;

/// <summary>
/// The entry that makes a zip archive a bundle: <c>{"bundle":1,"assets":["a.mat","Room.prefab"]}</c>,
/// the asset names in bundle order.
/// </summary>
public static class BundleManifest
{
    public const string EntryName = "bundle.json";
    public const int Version = 1;

    private static readonly JsonSerializerOptions Options = new() { RespectNullableAnnotations = true };

    /// <summary>
    /// Parameter names are the JSON keys, matched case-sensitively: renaming one changes the
    /// format.
    /// </summary>
    private sealed record Manifest(int bundle, string[]? assets);

    /// <summary>The asset names in bundle order; null with the <paramref name="problem"/> when the archive is no bundle.</summary>
    internal static string[]? Read(ZipArchive archive, out string problem)
    {
        var entry = archive.GetEntry(EntryName);
        if (entry is null)
        {
            problem = $"has no '{EntryName}' manifest";
            return null;
        }

        Manifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<Manifest>(AssetBundle.ReadEntry(entry), Options);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            problem = $"has a manifest that does not read: {e.Message}";
            return null;
        }
        // JSON null, a missing assets key and a missing bundle key (which reads as 0) all end
        // here.
        if (manifest is not { assets: { } names } || manifest.bundle != Version)
        {
            problem = $"has a manifest of an unknown format (expected {{\"bundle\":{Version},\"assets\":[...]}})";
            return null;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assetName in names)
        {
            // The nullability option does not cover array elements, so a null name is caught here.
            if (string.IsNullOrEmpty(assetName) || assetName == EntryName || !seen.Add(assetName))
            {
                problem = $"lists an empty, reserved or repeated asset name '{assetName}'";
                return null;
            }
            // Entries the manifest does not list go unreported, and an empty list passes.
            if (archive.GetEntry(assetName) is null)
            {
                problem = $"lists the asset '{assetName}' but does not hold it";
                return null;
            }
        }
        problem = "";
        return names;
    }

    internal static void Write(ZipArchive archive, IReadOnlyList<string> names)
    {
        var entry = archive.CreateEntry(EntryName, CompressionLevel.Optimal);
        // A zip being created allows one open entry at a time; disposal on return lets the caller
        // add the next.
        using var stream = entry.Open();
        JsonSerializer.Serialize(stream, new Manifest(Version, names.ToArray()), Options);
    }
}
