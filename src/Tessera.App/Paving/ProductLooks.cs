using System.Text.Json;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;

namespace Tessera.App.Paving;

/// <summary>How a product looks when laid: how glossy it is, its further face pictures and whether its tiles may turn.</summary>
/// <param name="Reflect">The share of the room it mirrors, 0 matt to 1 a mirror.</param>
/// <param name="Faces">Addresses of its further faces, at most <see cref="PavingMaterial.MaxFaces"/> − 1.</param>
public sealed record ProductLook(float Reflect, IReadOnlyList<string> Faces, bool QuarterTurn);

/// <summary>
/// How the products the catalogue has shown look when laid, by picture address (what a plan's slot
/// keeps of its product). Kept in the data folder as well, so a design restored in a later run,
/// before the catalogue lists its products again, lays them as they were laid. Main thread only.
/// </summary>
public static class ProductLooks
{
    public const string FileName = "ProductLooks.json";

    private static Dictionary<string, ProductLook> _looks = [];
    private static string? _folder;

    // the looks of the data folder in use: read once per folder, when it is first needed
    private static Dictionary<string, ProductLook> Looks
    {
        get
        {
            if (Device.IsStarted && _folder != Device.DataFolder) Load();
            return _looks;
        }
    }

    // a listed page is remembered at once: one write of the file for the page, not one a product
    public static void Remember(params IEnumerable<Datum> products)
    {
        bool changed = false;
        foreach (var product in products)
        {
            if (string.IsNullOrEmpty(product.productFileId)) continue;
            var look = new ProductLook(Math.Clamp(product.reflect, 0, 100) / 100f,
                FacesOf(product), product.quarterTurn.ValueKind == JsonValueKind.True);
            if (Looks.GetValueOrDefault(product.productFileId) is { } known && Same(known, look)) continue;
            _looks[product.productFileId] = look;
            changed = true;
        }
        if (changed) Save();
    }

    /// <summary>
    /// Reads the looks kept in the data folder, as a run does before its first look: what is in
    /// memory is replaced; a missing or unreadable file reads as none.
    /// </summary>
    public static void Load()
    {
        _folder = Device.DataFolder;
        _looks = [];
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(_folder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        try
        {
            foreach (var (picture, kept) in JsonSerializer.Deserialize<Dictionary<string, KeptLook>>(text) ?? [])
                if (picture.Length > 0 && kept is { Faces: not null })
                    _looks[picture] = new ProductLook(Math.Clamp(kept.Reflect, 0, 1),
                        [.. kept.Faces.Where(f => !string.IsNullOrEmpty(f)).Distinct().Take(PavingMaterial.MaxFaces - 1)], kept.QuarterTurn);
        }
        catch (JsonException e)
        {
            Log.Info("铺贴外观文件无法读取，已忽略：" + e.Message);
        }
    }

    private sealed record KeptLook(float Reflect, string[]? Faces, bool QuarterTurn);

    private static bool Same(ProductLook a, ProductLook b) =>
        a.Reflect == b.Reflect && a.QuarterTurn == b.QuarterTurn && a.Faces.SequenceEqual(b.Faces);

    // the whole set replaced at once; a run without a data folder keeps its looks in memory only
    private static void Save()
    {
        if (!Device.IsStarted) return;
        var kept = _looks.ToDictionary(l => l.Key, l => new KeptLook(l.Value.Reflect, [.. l.Value.Faces], l.Value.QuarterTurn));
        try
        {
            AtomicFile.Write(Path.Combine(Device.DataFolder, FileName), JsonSerializer.SerializeToUtf8Bytes(kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("铺贴外观无法保存：" + e.Message, e);
        }
    }

    /// <summary>The look of the product with this picture; null when the catalogue has not shown it.</summary>
    public static ProductLook? Find(string? picture) => picture != null ? Looks.GetValueOrDefault(picture) : null;

    /// <summary>
    /// The share of the room a surface laid with these products mirrors (0 matt to 1 a mirror): the
    /// mean of the products it knows, 0 when it knows none.
    /// </summary>
    public static float Reflect(IEnumerable<string?> pictures)
    {
        float sum = 0;
        int known = 0;
        foreach (var picture in pictures)
            if (Find(picture) is { } look)
            {
                sum += look.Reflect;
                known++;
            }
        return known == 0 ? 0 : sum / known;
    }

    // the addresses given, in order, without blanks, repeats of the first face and what the shader cannot lay
    private static List<string> FacesOf(Datum product)
    {
        var faces = new List<string>();
        if (product.faces.ValueKind != JsonValueKind.Array) return faces;
        foreach (var face in product.faces.EnumerateArray())
        {
            if (faces.Count == PavingMaterial.MaxFaces - 1) break;
            if (face.ValueKind == JsonValueKind.String && face.GetString() is { Length: > 0 } address
                && address != product.productFileId && !faces.Contains(address))
                faces.Add(address);
        }
        return faces;
    }
}
