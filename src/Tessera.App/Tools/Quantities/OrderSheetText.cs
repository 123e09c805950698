using System.Globalization;
using System.Text;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// The order as text, one way for the panel, the PDF and the CSV: the same columns, the same
/// figures, "—" wherever a figure is unknown.
/// </summary>
public static class OrderSheetText
{
    public const string Unknown = "—";
    // in the model column of a product the catalogue has not told of, and after the total price
    public const string Asking = "查询中…";
    public const string AskingNote = "（产品资料查询中）";
    public const string Unanswered = "资料未获取";
    public const string UnansweredNote = "（产品资料无法查询）";
    public const string NotListed = "已下架";
    public const string UnpricedNote = "（不含未标价产品）";

    public static readonly string[] Columns = ["型号", "规格", "面积", "整砖", "切砖", "含损耗", "箱数", "价格"];

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>One product line's cells, in <see cref="Columns"/> order.</summary>
    public static string[] Cells(ProductLine line) =>
    [
        line.Product.Number is { Length: > 0 } n ? n : line.Product.Missing switch
        {
            FactsMissing.Asking => Asking,
            FactsMissing.Unanswered => Unanswered,
            FactsMissing.NotListed => NotListed,
            _ => Unknown,
        },
        line.Product.HasSize ? $"{line.Product.WidthMm}×{line.Product.HeightMm}" : Unknown,
        Area(line.AreaM2),
        line.Whole.ToString(Invariant),
        line.Reused > 0 ? $"{line.Cut}（复用{line.Reused}）" : line.Cut.ToString(Invariant),
        line.WithWaste.ToString(Invariant),
        line.Boxes?.ToString(Invariant) ?? Unknown,
        Money(line.Price),
    ];

    public static string Area(double m2) => m2.ToString("0.00", Invariant) + " m²";

    public static string Money(decimal? price) => price is { } p ? "¥" + p.ToString("0.00", Invariant) : Unknown;

    /// <summary>A group's own figures: area, grout joints and grout.</summary>
    public static string GroupSummary(GroupLine g) =>
        $"{Area(g.AreaM2)}  砖缝 {g.JointLengthM.ToString("0.0", Invariant)} m  填缝剂约 {g.GroutKg.ToString("0.0", Invariant)} kg";

    /// <summary>
    /// The sums under the table; a price that leaves out products says so, and why when the
    /// catalogue is still being asked or could not be.
    /// </summary>
    public static string Totals(QuantitySheet sheet)
    {
        var price = Money(sheet.Price);
        if (sheet.Totals.Any(t => t.Product.Missing == FactsMissing.Asking)) price += AskingNote;
        else if (sheet.Totals.Any(t => t.Product.Missing == FactsMissing.Unanswered)) price += UnansweredNote;
        else if (sheet.Price is not null && !sheet.PriceComplete) price += UnpricedNote;
        return $"合计  {Area(sheet.AreaM2)}  砖缝 {sheet.JointLengthM.ToString("0.0", Invariant)} m  " +
               $"填缝剂约 {sheet.GroutKg.ToString("0.0", Invariant)} kg  总价 {price}";
    }

    /// <summary>
    /// The table as CSV (RFC 4180, UTF-8 with a byte-order mark so spreadsheet programs read the
    /// Chinese): one row per group and product, then the totals per product.
    /// </summary>
    public static byte[] Csv(QuantitySheet sheet)
    {
        var text = new StringBuilder();
        void Row(IEnumerable<string> cells) => text.Append(string.Join(",", cells.Select(Quote))).Append("\r\n");
        Row(["分组", .. Columns]);
        foreach (var g in sheet.Groups)
        {
            foreach (var line in g.Products) Row([g.Group, .. Cells(line)]);
            foreach (var problem in g.Problems) Row([g.Group, problem]);
        }
        foreach (var line in sheet.Totals) Row(["合计", .. Cells(line)]);
        Row([Totals(sheet)]);
        return [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text.ToString())];
    }

    // a cell a spreadsheet would take for a formula is written as text
    private static string Quote(string cell)
    {
        if (cell.Length > 0 && cell[0] is '=' or '+' or '-' or '@') cell = "'" + cell;
        return cell.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;
    }
}
