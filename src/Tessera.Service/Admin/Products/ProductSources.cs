using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CsvHelper;
using CsvHelper.Configuration;

namespace Tessera.Service.Admin.Products;

/// <summary>Where the rows of a product import come from: a CSV manifest, or a folder of pictures named by model and size.</summary>
internal static partial class ProductSources
{
    private static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png", ".webp"];

    /// <summary>
    /// The data rows of a UTF-8 manifest whose header names its columns, in any order; row numbers
    /// count the header as row 1, as a spreadsheet shows them. A file that cannot be read as such is refused whole.
    /// </summary>
    public static List<SourceRow> Manifest(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string text;
        try
        {
            text = File.ReadAllText(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            throw new AdminRefusal($"{path} is not UTF-8 text: save it as \"CSV UTF-8\"");
        }
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            TrimOptions = TrimOptions.Trim,
            MissingFieldFound = null,
            BadDataFound = bad => throw new AdminRefusal($"{path} row {bad.Context.Parser?.Row}: a quote in the middle of a field"),
        };
        using var csv = new CsvReader(new StringReader(text.TrimStart('\uFEFF')), config);
        if (!csv.Read()) throw new AdminRefusal($"{path} is empty: its first row names the columns");
        csv.ReadHeader();
        // a spreadsheet user may well write "Model" or "Width_mm"
        string[] written = [.. csv.HeaderRecord!.Select(h => h.Trim())];
        CheckHeader(path, written);
        string[] header = [.. written.Select(h => h.ToLowerInvariant())];

        var rows = new List<SourceRow>();
        while (csv.Read())
        {
            var cells = new Dictionary<string, string>(StringComparer.Ordinal);
            bool empty = true;
            for (int i = 0; i < header.Length; i++)
            {
                string cell = csv.TryGetField(i, out string? value) ? value ?? "" : "";
                cells[header[i]] = cell;
                empty &= cell.Length == 0;
            }
            if (!empty) rows.Add(new SourceRow($"row {csv.Parser.Row}", cells, folder));
        }
        return rows;
    }

    /// <summary>Refuses a header of an unknown column, one named twice or a required one missing; names are quoted as written.</summary>
    private static void CheckHeader(string path, string[] written)
    {
        var known = ProductColumnsReader.Required.Concat(ProductColumnsReader.Optional).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (written.FirstOrDefault(h => !known.Contains(h)) is { } unknown)
            throw new AdminRefusal($"{path} has a column \"{unknown}\" this import does not know; the columns are " +
                                   string.Join(",", ProductColumnsReader.Required.Concat(ProductColumnsReader.Optional)));
        if (written.GroupBy(h => h, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new AdminRefusal($"{path} names the column \"{twice.Key}\" twice");
        if (ProductColumnsReader.Required.FirstOrDefault(c => !written.Contains(c, StringComparer.OrdinalIgnoreCase)) is { } missing)
            throw new AdminRefusal($"{path} has no column \"{missing}\"; every manifest names " + string.Join(",", ProductColumnsReader.Required));
    }

    // "DB-CL1_900x1800.jpg": model, then width × height in millimetres; "…_900x1800_2.jpg" is the product's second face.
    [GeneratedRegex(@"^(?<model>.+)_(?<w>[0-9]{1,5})[xX×*](?<h>[0-9]{1,5})(_(?<face>[0-9]{1,2}))?$")]
    private static partial Regex PictureName();

    /// <summary>
    /// One row per product pictured in the folder (not its subfolders), its type and gloss given for
    /// all; picture files whose names do not read are refused one by one, other files left alone.
    /// </summary>
    public static (List<SourceRow> Rows, List<RowNote> Refusals, int OtherFiles) Folder(string folder, string type, string? glossy)
    {
        var products = new SortedDictionary<string, (string Where, Dictionary<string, string> Cells, SortedDictionary<int, string> Faces)>(StringComparer.Ordinal);
        var refusals = new List<RowNote>();
        int others = 0;
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if (name.StartsWith('.') || !PictureExtensions.Contains(Path.GetExtension(name).ToLowerInvariant()))
            {
                others++;
                continue;
            }
            var match = PictureName().Match(Path.GetFileNameWithoutExtension(name));
            if (!match.Success)
            {
                refusals.Add(new RowNote($"file {name}", "file name", "does not read as MODEL_WIDTHxHEIGHT (millimetres), e.g. DB-CL1_900x1800.jpg"));
                continue;
            }
            string model = match.Groups["model"].Value, w = match.Groups["w"].Value, h = match.Groups["h"].Value;
            string key = $"{model}\n{w}\n{h}";
            if (!products.TryGetValue(key, out var product))
            {
                var cells = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    [ProductColumnsReader.Model] = model, [ProductColumnsReader.Width] = w, [ProductColumnsReader.Height] = h,
                    [ProductColumnsReader.Type] = type, [ProductColumnsReader.Picture] = "",
                };
                if (glossy is not null) cells[ProductColumnsReader.Glossy] = glossy;
                products[key] = product = ($"file {name}", cells, new SortedDictionary<int, string>());
            }
            int face = match.Groups["face"].Success ? int.Parse(match.Groups["face"].Value, CultureInfo.InvariantCulture) : 1;
            if (face < 1 || !product.Faces.TryAdd(face, name))
                refusals.Add(new RowNote($"file {name}", "file name", $"face {face} of {model} is given twice or is not 1 or more"));
        }
        var rows = new List<SourceRow>();
        foreach (var (where, cells, faces) in products.Values)
        {
            var names = faces.Values.ToList();
            // The lowest numbered face is the product's picture, the rest its further faces.
            cells[ProductColumnsReader.Picture] = names[0];
            if (names.Count > 1) cells[ProductColumnsReader.Faces] = string.Join(';', names.Skip(1));
            rows.Add(new SourceRow(where, cells, folder));
        }
        return (rows, refusals, others);
    }
}
