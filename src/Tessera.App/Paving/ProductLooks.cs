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
/// keeps of its product). Kept in a data folder as well, so a design restored in a later run,
/// before the catalogue lists its products again, lays them as they were laid. A run's looks are
/// <see cref="App.Session.ListedProducts.Looks"/>. Main thread only.
/// </summary>
public sealed class ProductLooks
{
    public const string FileName = "ProductLooks.json";

    private readonly Dictionary<string, ProductLook> _looks = [];
    // null: kept in memory only (a run without a data folder)
    private readonly string? _folder;

    private ProductLooks(string? folder) => _folder = folder;

    // a listed page is remembered at once: one write of the file for the page, not one a product
    public void Remember(params IEnumerable<Datum> products)
    {
        bool changed = false;
        foreach (var product in products)
        {
            if (string.IsNullOrEmpty(product.productFileId)) continue;
            var look = new ProductLook(Math.Clamp(product.reflect, 0, 100) / 100f,
                FacesOf(product), product.quarterTurn.ValueKind == JsonValueKind.True);
            if (_looks.GetValueOrDefault(product.productFileId) is { } known && Same(known, look)) continue;
            _looks[product.productFileId] = look;
            changed = true;
        }
        if (changed) Save();
    }

    /// <summary>
    /// The looks kept in <paramref name="folder"/> (none for null), as a run reads them before its
    /// first look; a missing or unreadable file reads as none.
    /// </summary>
    public static ProductLooks Read(string? folder)
    {
        var read = new ProductLooks(folder);
        if (folder is null) return read;
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(folder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return read;
        }
        try
        {
            foreach (var (picture, kept) in JsonSerializer.Deserialize<Dictionary<string, KeptLook>>(text) ?? [])
                if (picture.Length > 0 && kept is { Faces: not null })
                    read._looks[picture] = new ProductLook(Math.Clamp(kept.Reflect, 0, 1),
                        [.. kept.Faces.Where(f => !string.IsNullOrEmpty(f)).Distinct().Take(PavingMaterial.MaxFaces - 1)], kept.QuarterTurn);
        }
        catch (JsonException e)
        {
            Log.Info("铺贴外观文件无法读取，已忽略：" + e.Message);
        }
        return read;
    }

    private sealed record KeptLook(float Reflect, string[]? Faces, bool QuarterTurn);

    private static bool Same(ProductLook a, ProductLook b) =>
        a.Reflect == b.Reflect && a.QuarterTurn == b.QuarterTurn && a.Faces.SequenceEqual(b.Faces);

    // the whole set replaced at once
    private void Save()
    {
        if (_folder is null) return;
        var kept = _looks.ToDictionary(l => l.Key, l => new KeptLook(l.Value.Reflect, [.. l.Value.Faces], l.Value.QuarterTurn));
        try
        {
            AtomicFile.Write(Path.Combine(_folder, FileName), JsonSerializer.SerializeToUtf8Bytes(kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("铺贴外观无法保存：" + e.Message, e);
        }
    }

    /// <summary>The look of the product with this picture; null when the catalogue has not shown it.</summary>
    public ProductLook? Find(string? picture) => picture != null ? _looks.GetValueOrDefault(picture) : null;

    /// <summary>
    /// The share of the room a surface laid with these products mirrors (0 matt to 1 a mirror): the
    /// mean of the products it knows, 0 when it knows none.
    /// </summary>
    public float Reflect(IEnumerable<string?> pictures)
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
