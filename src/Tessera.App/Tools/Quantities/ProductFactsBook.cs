using System.Globalization;
using System.Text.Json;
using Tessera.App.Net;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// The products the catalogue has shown this run, by picture address (what a plan's slot keeps of
/// its product), so the order can name and price what was laid; and of the products laid but not
/// shown, whether they are still asked after or could not be had, so the order says why it cannot
/// name and price them. Kept in memory only: prices change, so a later run asks again. A run's book
/// is <see cref="App.Session.ListedProducts.Facts"/>. Main thread only.
/// </summary>
public sealed class ProductFactsBook
{
    private readonly Dictionary<string, ProductFacts> _known = [];
    private readonly Dictionary<string, FactsMissing> _missing = [];

    /// <summary>
    /// Changes whenever the book does, so the order is counted again; only then, as every listed
    /// catalogue page tells its products again and an open order would count every surface anew.
    /// </summary>
    public int Version { get; private set; }

    public void Remember(Datum product)
    {
        if (string.IsNullOrEmpty(product.productFileId)) return;
        var facts = FactsOf(product);
        bool known = _known.TryGetValue(product.productFileId, out var before) && before == facts;
        _known[product.productFileId] = facts;
        if (!_missing.Remove(product.productFileId) && known) return;
        Version++;
    }

    public ProductFacts? Find(string key) => _known.GetValueOrDefault(key);

    /// <summary>The product's facts as known; else the plan's size and why nothing more is known.</summary>
    public ProductFacts Of(string key, int widthMm, int heightMm) =>
        Find(key) ?? new ProductFacts(key, null, widthMm, heightMm) { Missing = _missing.TryGetValue(key, out var why) ? why : null };

    /// <summary>These products are being asked after (those not known yet).</summary>
    public void Asking(IEnumerable<string> keys) => Mark(keys, FactsMissing.Asking);

    /// <summary>The catalogue could not be asked after these products.</summary>
    public void Unanswered(IEnumerable<string> keys) => Mark(keys, FactsMissing.Unanswered);

    /// <summary>The catalogue lists none of these products any more.</summary>
    public void NotListed(IEnumerable<string> keys) => Mark(keys, FactsMissing.NotListed);

    private void Mark(IEnumerable<string> keys, FactsMissing why)
    {
        foreach (var key in keys)
        {
            if (_known.ContainsKey(key) || _missing.TryGetValue(key, out var before) && before == why) continue;
            _missing[key] = why;
            Version++;
        }
    }

    public static ProductFacts FactsOf(Datum p)
    {
        int? perBox = Number(p.piecesPerBox) is { } n && n >= 1 && n <= int.MaxValue && n == Math.Floor(n) ? (int)n : null;
        double? m2 = Number(p.m2PerBox) is > 0 and var a ? a : null;
        decimal? price = Number(p.price) is >= 0 and < 1e12 and var v ? OrderArithmetic.Fen((decimal)v) : null;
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
