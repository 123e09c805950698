using System.Globalization;
using System.Text.Json;
using Tessera.App.Net;
using Tessera.Engine.Platform;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// The products the catalogue has shown this run, by picture address (what a plan's slot keeps of
/// its product), so the order can name and price what was laid. Kept in memory only: prices
/// change, so a later run asks again. Main thread only.
/// </summary>
public static class ProductFactsBook
{
    private static Dictionary<string, ProductFacts> _known = [];
    private static string? _folder;

    // what this run was told: a run started on another data folder starts knowing nothing
    private static Dictionary<string, ProductFacts> Known
    {
        get
        {
            if (Device.IsStarted && _folder != Device.DataFolder)
            {
                _folder = Device.DataFolder;
                _known = [];
            }
            return _known;
        }
    }

    public static void Remember(Datum product)
    {
        if (string.IsNullOrEmpty(product.productFileId)) return;
        Known[product.productFileId] = FactsOf(product);
    }

    public static ProductFacts? Find(string key) => Known.GetValueOrDefault(key);

    public static ProductFacts FactsOf(Datum p)
    {
        int? perBox = Number(p.piecesPerBox) is { } n && n >= 1 && n <= int.MaxValue && n == Math.Floor(n) ? (int)n : null;
        double? m2 = Number(p.m2PerBox) is > 0 and var a ? a : null;
        decimal? price = Number(p.price) is >= 0 and < 1e12 and var v ? decimal.Round((decimal)v, 2) : null;
        double? thickness = Number(p.thickness) is > 0 and < 1000 and var t ? t : null;
        var unit = p.priceUnit == "m2" ? PriceUnit.SquareMetre : PriceUnit.Piece;
        return new ProductFacts(p.productFileId ?? "", p.productNum, p.productWidth, p.productHeight, perBox, m2, price, unit, thickness);
    }

    // a number, or a number written as text; anything else is unknown
    private static double? Number(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetDouble(out var d) && double.IsFinite(d) => d,
        JsonValueKind.String when double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                                  && double.IsFinite(d) => d,
        _ => null,
    };
}
