using System.CommandLine;
using Tessera.Service.Store;

namespace Tessera.Service.Admin.Products;

/// <summary>
/// "import-products &lt;folder|manifest.csv&gt;": the shop's tiles into the catalogue. Each row is read and
/// its pictures checked on its own, so one bad row does not stop the others; what was accepted is
/// written in one transaction, its pictures stored first under names made from their bytes.
/// </summary>
internal sealed class ImportProductsCommand : AdminCommand
{
    /// <summary>The application lays at most this many faces of one product.</summary>
    public const int LaidFaces = 4;
    private const int ProgressEvery = 100;

    private readonly Argument<string> _source = new("source")
    {
        Description = "a CSV manifest (UTF-8; columns " + string.Join(",", ProductColumnsReader.Required) + " and optionally " +
                      string.Join(",", ProductColumnsReader.Optional) + "), or a folder of pictures named like DB-CL1_900x1800.jpg",
    };
    private readonly Option<string> _type = new("--type") { Description = "a folder's products' type, by id or name (a new name makes a new type)" };
    private readonly Option<string> _glossy = new("--glossy") { Description = "a folder's products' gloss: yes, no or a reflection such as 40%" };

    public override Command Define() =>
        new("import-products", "Adds the shop's tiles to the catalogue, or updates those of the same model number.") { _source, _type, _glossy };

    public override async Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        string source = parse.GetRequiredValue(_source);
        var output = session.Console.Out;
        var errors = session.Console.Error;
        var store = session.Store;

        var refusals = new List<RowNote>();
        List<SourceRow> rows;
        int otherFiles = 0;
        if (Directory.Exists(source))
        {
            string type = parse.GetValue(_type) ?? throw new AdminRefusal("a folder of pictures needs --type, the type of its products");
            (rows, var misnamed, otherFiles) = ProductSources.Folder(Path.GetFullPath(source), type.Trim(), parse.GetValue(_glossy)?.Trim());
            Refuse(misnamed);
        }
        else if (File.Exists(source))
        {
            if (parse.GetValue(_type) is not null || parse.GetValue(_glossy) is not null)
                throw new AdminRefusal("--type and --glossy are for a folder of pictures; a manifest says them in its columns");
            rows = ProductSources.Manifest(source);
        }
        else throw new AdminRefusal($"there is no file or folder {source}");

        var types = store.ProductTypes().Select(t => (t.id, t.name)).ToList();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // Each accepted row's pictures are stored as it is accepted, so a shop's whole catalogue of
        // pictures is never held in memory at once; stored but uncommitted files are named by nobody.
        var accepted = new List<ImportedProduct>();
        int done = 0;
        foreach (var row in rows)
        {
            if (++done % ProgressEvery == 0) errors.WriteLine($"… {done} of {rows.Count} rows checked");
            var (candidate, problems) = ProductColumnsReader.Read(row, types);
            if (candidate is not null && seen.TryGetValue(candidate.Product.Model, out string? first))
                problems.Add(new RowNote(row.Where, ProductColumnsReader.Model, $"{candidate.Product.Model} is already on {first}"));
            if (candidate is null || problems.Count > 0)
            {
                Refuse(problems);
                continue;
            }
            var warnings = new List<RowNote>();
            var picture = CheckPicture(candidate, candidate.PicturePath, ProductColumnsReader.Picture, row.Folder, problems, warnings, session);
            var faces = candidate.FacePaths
                .Select(path => CheckPicture(candidate, path, ProductColumnsReader.Faces, row.Folder, problems, warnings, session))
                .ToList();
            if (candidate.FacePaths.Count + 1 > LaidFaces)
                warnings.Add(new RowNote(row.Where, ProductColumnsReader.Faces,
                    $"warning: {candidate.FacePaths.Count + 1} faces; the application lays the first {LaidFaces}"));
            if (problems.Count > 0)
            {
                Refuse(problems);
                continue;
            }
            foreach (var warning in warnings) errors.WriteLine(warning);
            seen[candidate.Product.Model] = row.Where;
            string key = await session.PutCatalogueFileAsync("products", picture!.Bytes, picture.Extension, cancel);
            var faceKeys = new List<string>();
            foreach (var face in faces) faceKeys.Add(await session.PutCatalogueFileAsync("products", face!.Bytes, face.Extension, cancel));
            accepted.Add(candidate.Product with { PictureKey = key, FaceKeys = faceKeys });
        }

        void Refuse(List<RowNote> problems)
        {
            foreach (var problem in problems) errors.WriteLine(problem);
            refusals.AddRange(problems);
        }

        int refusedRows = refusals.Select(r => r.Where).Distinct().Count();
        if (accepted.Count == 0)
        {
            output.WriteLine(rows.Count == 0 && refusedRows == 0
                ? $"Nothing to import: {source} names no products."
                : $"Nothing imported: {Rows(refusedRows)} refused.");
            return ExitCodes.NothingDone;
        }

        var counts = store.ImportProducts(accepted, session.Clock.GetUtcNow());

        string made = string.Join(", ", new[] { (counts.NewTypes, "new type", "new types"), (counts.NewSizes, "new size", "new sizes") }
            .Where(c => c.Item1 > 0).Select(c => $"{c.Item1} {(c.Item1 == 1 ? c.Item2 : c.Item3)}"));
        output.WriteLine($"Imported {counts.Added + counts.Updated} product{(counts.Added + counts.Updated == 1 ? "" : "s")} " +
                         $"({counts.Added} new, {counts.Updated} updated{(made.Length > 0 ? "; " + made : "")})" +
                         (refusedRows > 0 ? $"; {Rows(refusedRows)} refused, see above." : ".") +
                         (otherFiles > 0 ? $" {otherFiles} other file{(otherFiles == 1 ? "" : "s")} in the folder left alone." : ""));
        return ExitCodes.Of(accepted.Count, refusedRows);
    }

    private static string Rows(int n) => n == 1 ? "1 row was" : $"{n} rows were";

    /// <summary>How far a picture's side ratio may stray from its tile's before it is worth a warning.</summary>
    public const double RatioTolerance = 0.02;
    private const int SmallSide = 256;

    private static CheckedPicture? CheckPicture(ProductCandidate row, string relative, string column, string folder,
        List<RowNote> problems, List<RowNote> warnings, AdminSession session)
    {
        var (picture, refusal) = CataloguePictures.Check(folder, relative, session.MaxPicturePixels);
        if (refusal is not null) problems.Add(new RowNote(row.Where, column, refusal));
        if (picture is not null && ShapeWarning(picture, relative, row.Product.Width, row.Product.Height) is { } warning)
            warnings.Add(new RowNote(row.Where, column, "warning: " + warning));
        return picture;
    }

    private static string? ShapeWarning(CheckedPicture picture, string name, int widthMm, int heightMm)
    {
        var (w, h) = (picture.Width, picture.Height);
        double ratio = (double)w / h, tile = (double)widthMm / heightMm;
        name = Path.GetFileName(name);
        if (Math.Abs(ratio / tile - 1) > RatioTolerance)
            return Math.Abs(ratio * tile - 1) <= RatioTolerance && widthMm != heightMm
                ? $"{name} is {w}×{h} pixels: turned a quarter against the {widthMm}×{heightMm} mm tile; stored as it is"
                : $"{name} is {w}×{h} pixels, not of the {widthMm}×{heightMm} mm tile's shape; stored as it is and laid stretched";
        return Math.Max(w, h) < SmallSide ? $"{name} is only {w}×{h} pixels: it will look blurred on the floor" : null;
    }
}
