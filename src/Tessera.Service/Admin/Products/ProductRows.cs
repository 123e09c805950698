using System.Globalization;
using Tessera.Content;
using Tessera.Service.Store;

namespace Tessera.Service.Admin.Products;

/// <summary>One row of an import as it came: where it stands, its cells by column name, and the folder its paths are relative to.</summary>
internal sealed record SourceRow(string Where, IReadOnlyDictionary<string, string> Cells, string Folder);

/// <summary>A row that read well: the product it gives, with the paths of its pictures still to be checked.</summary>
internal sealed record ProductCandidate(string Where, ImportedProduct Product, string PicturePath, IReadOnlyList<string> FacePaths);

/// <summary>The columns of a product import and how each cell reads.</summary>
internal static class ProductColumnsReader
{
    public const string Model = "model", Picture = "picture", Width = "width_mm", Height = "height_mm", Type = "type",
        Glossy = "glossy", PiecesPerBox = "pieces_per_box", M2PerBox = "m2_per_box", Price = "price", PriceUnit = "price_unit",
        Thickness = "thickness_mm", Series = "series", Faces = "faces", QuarterTurn = "quarter_turn";

    public static readonly string[] Required = [Model, Picture, Width, Height, Type];
    public static readonly string[] Optional = [Glossy, PiecesPerBox, M2PerBox, Price, PriceUnit, Thickness, Series, Faces, QuarterTurn];

    /// <summary>The reflection of a glossy tile without a figure of its own: the sample's polished stone.</summary>
    public const int GlossyReflect = 70;
    public const int MaxMillimetres = 10_000;
    public const int MaxTextLength = 100;

    /// <summary>Reads one row; a row with any refusal gives no candidate.</summary>
    public static (ProductCandidate? Candidate, List<RowNote> Refusals) Read(SourceRow row, IReadOnlyCollection<(int Id, string Name)> types)
    {
        var refusals = new List<RowNote>();
        var cells = row.Cells;
        void Refuse(string column, string text) => refusals.Add(new RowNote(row.Where, column, text));
        bool Has(string column) => cells.ContainsKey(column);
        string Cell(string column) => cells.TryGetValue(column, out var value) ? value : "";

        string model = Cell(Model);
        if (model.Length == 0) Refuse(Model, "empty: every product needs its model number");
        else if (model.Length > 64 || model.Any(char.IsControl)) Refuse(Model, "longer than 64 characters or holding control characters");

        int width = Millimetres(Width), height = Millimetres(Height);
        int Millimetres(string column)
        {
            string text = Cell(column);
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int mm) && mm is >= 1 and <= MaxMillimetres) return mm;
            Refuse(column, $"\"{text}\" is not a whole number of millimetres from 1 to {MaxMillimetres}");
            return 0;
        }

        string type = Cell(Type);
        if (type.Length == 0) Refuse(Type, "empty: name the product's type (a new name makes a new type)");
        else if (type.Length > MaxTextLength) Refuse(Type, $"longer than {MaxTextLength} characters");
        else if (type.All(char.IsAsciiDigit) && !types.Any(t => t.Name == type || t.Id.ToString(CultureInfo.InvariantCulture) == type))
            Refuse(Type, $"there is no type {type}: give a type's id or name (a new name makes a new type)");

        string picture = Cell(Picture);
        if (picture.Length == 0) Refuse(Picture, "empty: every product needs its picture");

        var given = ProductColumns.None;
        int reflect = 0;
        if (Has(Glossy))
        {
            given |= ProductColumns.Reflect;
            reflect = Cell(Glossy).ToLowerInvariant() switch
            {
                "" or "no" or "false" or "0" or "matt" => 0,
                "yes" or "true" or "1" or "glossy" => GlossyReflect,
                var text when text.EndsWith('%') && int.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out int p)
                              && p <= 100 => p,
                var text => Refused(Glossy, $"\"{text}\" is not yes, no or a reflection from 0% to 100%", 0),
            };
        }
        int? perBox = null;
        if (Has(PiecesPerBox))
        {
            given |= ProductColumns.PiecesPerBox;
            string text = Cell(PiecesPerBox);
            if (text.Length > 0)
                perBox = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
                    ? n
                    : Refused<int?>(PiecesPerBox, $"\"{text}\" is not a whole number of pieces, at least 1", null);
        }
        double? m2PerBox = Has(M2PerBox) ? Positive(M2PerBox, "square metres", 1000) : null;
        if (Has(M2PerBox)) given |= ProductColumns.M2PerBox;
        double? thickness = Has(Thickness) ? Positive(Thickness, "millimetres", 200) : null;
        if (Has(Thickness)) given |= ProductColumns.Thickness;

        decimal? price = null;
        string? priceUnit = null;
        if (Has(Price) || Has(PriceUnit))
        {
            given |= ProductColumns.Price;
            string text = Cell(Price), unit = Cell(PriceUnit).ToLowerInvariant();
            if (text.Length > 0)
                price = decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal p)
                        && p < 100_000_000m && decimal.Round(p, 2) == p
                    ? p
                    : Refused<decimal?>(Price, $"\"{text}\" is not a price such as 128 or 99.50", null);
            if (unit is ProductOrder.PerPiece or ProductOrder.PerSquareMetre) priceUnit = unit;
            else if (unit.Length > 0) Refuse(PriceUnit, $"\"{Cell(PriceUnit)}\" is neither {ProductOrder.PerPiece} nor {ProductOrder.PerSquareMetre}");
            if (text.Length > 0 && unit.Length == 0) Refuse(PriceUnit, $"empty: a price needs its unit, {ProductOrder.PerPiece} or {ProductOrder.PerSquareMetre}");
            if (text.Length == 0 && unit.Length > 0) Refuse(Price, "empty, though the row gives a price unit");
        }

        string? series = null;
        if (Has(Series))
        {
            given |= ProductColumns.Series;
            series = Cell(Series) is { Length: > 0 } s ? s : null;
            if (series?.Length > MaxTextLength) Refuse(Series, $"longer than {MaxTextLength} characters");
        }
        var faces = new List<string>();
        if (Has(Faces))
        {
            given |= ProductColumns.Faces;
            faces.AddRange(Cell(Faces).Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }
        bool quarterTurn = false;
        if (Has(QuarterTurn))
        {
            given |= ProductColumns.QuarterTurn;
            quarterTurn = Cell(QuarterTurn).ToLowerInvariant() switch
            {
                "" or "no" or "false" or "0" => false,
                "yes" or "true" or "1" => true,
                var text => Refused(QuarterTurn, $"\"{text}\" is neither yes nor no", false),
            };
        }

        if (refusals.Count > 0) return (null, refusals);
        var product = new ImportedProduct(model, type, width, height, "", given, reflect, perBox, m2PerBox, price, priceUnit,
            thickness, series, [], quarterTurn);
        return (new ProductCandidate(row.Where, product, picture, faces), refusals);

        T Refused<T>(string column, string text, T value)
        {
            Refuse(column, text);
            return value;
        }

        double? Positive(string column, string unit, double max)
        {
            string text = Cell(column);
            if (text.Length == 0) return null;
            if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v) && v > 0 && v <= max)
                return v;
            Refuse(column, $"\"{text}\" is not a number of {unit} above 0 and up to {max} (with a point for decimals)");
            return null;
        }
    }
}
