using System.Globalization;
using System.Text.Json;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.Engine.Net;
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

    /// <summary>
    /// Asks the catalogue for the looks of the products these plans lay that this data folder was
    /// never shown (a design restored on another machine or a new data folder): the list of each
    /// slot's size, page by page, until every picture sought was listed or the size has no more
    /// pages. What the pages list is remembered as a listed page is; a product still not found, or
    /// a request that fails, leaves its tiles plain.
    /// </summary>
    public static Task LearnUnknown(IEnumerable<CutPave> plans)
    {
        var sought = new Dictionary<string, HashSet<string>>();
        foreach (var plan in plans)
            for (int i = 0; i < Math.Max(plan.pavesColorCount, 0); i++)
            {
                int w = PlanApplication.SlotSize(plan.materialWidth, i), h = PlanApplication.SlotSize(plan.materialHeight, i);
                if (PlanApplication.SlotImage(plan, i) is not { Length: > 0 } picture || w <= 0 || h <= 0 || Find(picture) is not null) continue;
                // the size as the catalogue labels it
                string size = string.Create(CultureInfo.InvariantCulture, $"{w}*{h}");
                if (!sought.TryGetValue(size, out var pictures)) sought[size] = pictures = [];
                pictures.Add(picture);
            }
        return Task.WhenAll(sought.Select(s => SearchSize(s.Key, s.Value)));
    }

    private static async Task SearchSize(string size, HashSet<string> pictures)
    {
        for (int page = 1, last = 1; page <= last && pictures.Count > 0; page++)
        {
            if (await ListedPage(size, page) is not { } listed) return;
            Remember(listed.data);
            pictures.ExceptWith(listed.data.Select(p => p.productFileId ?? ""));
            last = listed.last_page;
        }
        if (pictures.Count > 0) Log.Info("目录中没有这些产品，铺贴外观按普通砖：" + string.Join(" ", pictures));
    }

    private static async Task<Product?> ListedPage(string size, int page)
    {
        if (NetWorkRequest.instance is not { } net) return null;
        Product? listed = null;
        await net.GetProductData(ConfigureData.Token, ConfigureData.NetInternet + NetInterface.ProductList,
            new WebForm().Add("wh", size).Add("page", page),
            (state, record) => listed = state.isSuccess == StateCode.Success ? record.data : null);
        if (listed is null) Log.Warning("产品外观无法查询，尺寸 " + size + " 第" + page + "页");
        return listed;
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
