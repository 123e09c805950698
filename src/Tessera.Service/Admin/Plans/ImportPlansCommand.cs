using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Content;
using Tessera.Service.Admin.Products;
using Tessera.Service.Contract;
using Tessera.Service.Store;

namespace Tessera.Service.Admin.Plans;

/// <summary>One plan as the plan library's JSON gives it: the fields of its record, plus the library tab it belongs under.</summary>
internal sealed class PlanRecord
{
    public int? pavesStyle { get; set; }
    public string? pavesName { get; set; }
    public string? pavesType { get; set; }
    public int? pavesColorCount { get; set; }
    public int? cutX { get; set; }
    public int? cutY { get; set; }
    public int? pavesWidth { get; set; }
    public int? pavesHeight { get; set; }
    public int? pavesVersion { get; set; }
    public string? pavesImageId { get; set; }
    public string? pavesColorFileId { get; set; }
    public List<Layout>? pavesJsonInfos { get; set; }
    public int[]? materialWidth { get; set; }
    public int[]? materialHeight { get; set; }
}

/// <summary>The plan library's JSON: a list of plan records, or the plan list's answer holding one in "data".</summary>
internal sealed class PlanAnswer
{
    public List<PlanRecord>? data { get; set; }
}

/// <summary>
/// "import-plans &lt;plans.json&gt;": adds layouts to the plan library, or updates the plan of the same
/// name under the same tab. Each plan is checked on its own; what was accepted is written in one transaction.
/// </summary>
internal sealed class ImportPlansCommand : AdminCommand
{
    public const int MaxSlots = 6;
    private static readonly JsonSerializerOptions Reading = new() { NumberHandling = JsonNumberHandling.Strict };

    private readonly Argument<string> _file = new("plans.json")
    {
        Description = "a list of plan records as the plan library gives them (pavesName, pavesType, pavesColorCount, cutX, cutY, " +
                      "pavesWidth, pavesHeight, pavesJsonInfos, pavesImageId and pavesColorFileId as paths beside the file, " +
                      "optionally pavesStyle 1-3 and materialWidth/materialHeight)",
    };

    public override Command Define() => new("import-plans", "Adds paving plans to the plan library.") { _file };

    public override async Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        string file = parse.GetRequiredValue(_file);
        var store = session.Store;
        if (!File.Exists(file)) throw new AdminRefusal($"there is no file {file}");
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var records = Read(file);
        var sizes = store.ProductTypes().SelectMany(t => t.size.Select(s => s.wh)).ToHashSet(StringComparer.Ordinal);

        var accepted = new List<(ImportedPlan Plan, CheckedPicture Image, CheckedPicture? Colour)>();
        var names = new Dictionary<(int, string), string>();
        int refused = 0;
        for (int i = 0; i < records.Count; i++)
        {
            string where = $"plan {i + 1}" + (records[i].pavesName is { Length: > 0 } n ? $" ({n})" : "");
            var problems = new List<RowNote>();
            var warnings = new List<RowNote>();
            var @checked = Check(records[i], where, folder, session, sizes, problems, warnings);
            var plan = @checked?.Plan;
            if (plan is not null && names.TryGetValue((plan.Style, plan.Name), out string? first))
                problems.Add(new RowNote(where, "pavesName", $"{plan.Name} is already {first} under the same tab"));
            foreach (var note in problems.Concat(warnings)) session.Console.Error.WriteLine(note);
            if (@checked is null || plan is null || problems.Count > 0)
            {
                refused++;
                continue;
            }
            names[(plan.Style, plan.Name)] = where;
            accepted.Add(@checked.Value);
        }
        if (accepted.Count == 0)
        {
            session.Console.Out.WriteLine(records.Count == 0 ? $"Nothing to import: {file} holds no plans." : $"Nothing imported: {refused} of {records.Count} plans refused.");
            return ExitCodes.NothingDone;
        }
        var stored = new List<ImportedPlan>();
        foreach (var (plan, image, colour) in accepted)
            stored.Add(plan with
            {
                ImageKey = await session.PutCatalogueFileAsync("plans", image.Bytes, image.Extension, cancel),
                ColorKey = colour is null ? "" : await session.PutCatalogueFileAsync("plans", colour.Bytes, colour.Extension, cancel),
            });
        var (added, updated) = store.ImportPlans(stored);
        session.Console.Out.WriteLine($"Imported {added + updated} plan{(added + updated == 1 ? "" : "s")} ({added} new, {updated} updated)" +
                                      (refused > 0 ? $"; {refused} refused, see above." : "."));
        return ExitCodes.Of(accepted.Count, refused);
    }

    private static List<PlanRecord> Read(string file)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Editors on Windows start UTF-8 with a byte-order mark, which JSON itself does not allow.
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            using var document = JsonDocument.Parse(bytes.AsMemory(start));
            var root = document.RootElement;
            var list = root.ValueKind switch
            {
                JsonValueKind.Object when root.TryGetProperty("data", out _) => root.Deserialize<PlanAnswer>(Reading)?.data,
                JsonValueKind.Array => root.Deserialize<List<PlanRecord>>(Reading),
                _ => null,
            };
            return list?.Where(r => r is not null).ToList()
                   ?? throw new AdminRefusal($"{file} holds no list of plans");
        }
        catch (JsonException e)
        {
            throw new AdminRefusal($"{file} is not a list of plan records: {e.Message}");
        }
    }

    /// <summary>The plan a record gives (its picture keys still empty) and its pictures; null when a field refuses it.</summary>
    private static (ImportedPlan Plan, CheckedPicture Image, CheckedPicture? Colour)? Check(PlanRecord r, string where, string folder, AdminSession session, HashSet<string> sizes,
        List<RowNote> problems, List<RowNote> warnings)
    {
        void Refuse(string field, string text) => problems.Add(new RowNote(where, field, text));
        string name = r.pavesName?.Trim() ?? "";
        if (name.Length is 0 or > ProductColumnsReader.MaxTextLength) Refuse("pavesName", $"missing, or longer than {ProductColumnsReader.MaxTextLength} characters");
        string type = r.pavesType ?? "";
        string[] types = [PlanTypes.Cut, PlanTypes.Mofang, PlanTypes.Pinhua, PlanTypes.Layout, PlanTypes.CutLayout];
        if (!types.Contains(type)) Refuse("pavesType", $"\"{type}\" is none of {string.Join(", ", types)}");
        int slots = r.pavesColorCount ?? 0;
        if (slots is < 1 or > MaxSlots) Refuse("pavesColorCount", $"{slots} slots: a plan has 1 to {MaxSlots}");
        int style = r.pavesStyle ?? Math.Min(3, Math.Max(1, slots));
        if (style is < 1 or > 3) Refuse("pavesStyle", $"{style} is no tab of the plan library (1 one tile, 2 two tiles, 3 many)");
        bool cuts = type is PlanTypes.Cut or PlanTypes.CutLayout;
        int cutX = r.cutX ?? 1, cutY = r.cutY ?? 1;
        if (cutX is < 1 or > 64 || cutY is < 1 or > 64 || (!cuts && (cutX, cutY) != (1, 1)))
            Refuse("cutX", cuts ? "cutX and cutY cut a tile in 1 to 64 pieces each way" : $"a {type} plan cuts nothing: cutX and cutY are 1");
        int width = r.pavesWidth ?? 0, height = r.pavesHeight ?? 0;
        if (width is < 1 or > ProductColumnsReader.MaxMillimetres || height is < 1 or > ProductColumnsReader.MaxMillimetres)
            Refuse("pavesWidth", $"the pattern's {width}×{height} mm is not 1 to {ProductColumnsReader.MaxMillimetres} mm each way");

        var cells = r.pavesJsonInfos ?? [];
        bool laidOut = type is PlanTypes.Layout or PlanTypes.CutLayout;
        if (laidOut && cells.Count == 0) Refuse("pavesJsonInfos", $"a {type} plan needs its cells");
        if (!laidOut && cells.Count > 0) Refuse("pavesJsonInfos", $"a {type} plan has no cells");
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            bool inside = new[] { cell.startPosX, cell.startPosY, cell.endPosX, cell.endPosY }.All(v => v is >= 0 and <= 1)
                          && cell.startPosX < cell.endPosX && cell.startPosY < cell.endPosY;
            if (cell.materialIndex < 0 || cell.materialIndex >= Math.Max(1, slots) || cell.directionIndex is < 0 or > 3 || !inside
                || cell.fengType is < 0 or > 1)
                Refuse("pavesJsonInfos", $"cell {c + 1} has a slot outside 0…{slots - 1}, a turn outside 0…3, a grout kind other than 0 or 1, " +
                                          "or corners outside the pattern (0…1, start before end)");
        }

        var image = Picture("pavesImageId", r.pavesImageId, required: true);
        var colour = Picture("pavesColorFileId", r.pavesColorFileId, required: type == PlanTypes.Pinhua);
        if (colour is not null && type == PlanTypes.Pinhua)
        {
            if (colour.Extension != ".png") Refuse("pavesColorFileId", "a PINHUA index picture is PNG, so its colours stay exact");
            else if ((colour.Width, colour.Height) != (width, height))
                warnings.Add(new RowNote(where, "pavesColorFileId", $"warning: the index picture is {colour.Width}×{colour.Height} " +
                    $"pixels, not one a millimetre of the {width}×{height} mm pattern"));
        }

        foreach (var size in SlotSizes(r, cells, width, height, slots))
            if (!sizes.Contains(size) && !sizes.Contains(Turned(size)))
                warnings.Add(new RowNote(where, "materialWidth", $"warning: no product of the catalogue is {size} mm; the plan waits for such tiles"));

        if (problems.Count > 0 || image is null) return null;
        return (new ImportedPlan(style, name, type, slots, cutX, cutY, width, height, Math.Max(1, r.pavesVersion ?? 1), "", "",
            JsonSerializer.Serialize(cells, WireJson.Wire.ListLayout), PlanTypes.ShaderOf(type)), image, colour);

        CheckedPicture? Picture(string field, string? relative, bool required)
        {
            if (string.IsNullOrWhiteSpace(relative))
            {
                if (required) Refuse(field, "missing: name the picture's file beside the plans' JSON");
                return null;
            }
            if (relative.Contains("://", StringComparison.Ordinal))
            {
                Refuse(field, $"{relative} is an address: give the picture as a file beside the plans' JSON");
                return null;
            }
            var (picture, refusal) = CataloguePictures.Check(folder, relative, session.MaxPicturePixels);
            if (refusal is not null) Refuse(field, refusal);
            return picture;
        }
    }

    // The sizes a plan lays: as its record says them, or as its cells draw them in the pattern.
    private static IEnumerable<string> SlotSizes(PlanRecord r, List<Layout> cells, int width, int height, int slots)
    {
        if (r.materialWidth is { } ws && r.materialHeight is { } hs)
            return ws.Zip(hs).Where(s => s.First > 0 && s.Second > 0).Select(s => SizeLabels.Of(s.First, s.Second)).Distinct();
        return cells.Where(c => c.materialIndex < slots).Select(c =>
            {
                int w = (int)Math.Round((c.endPosX - c.startPosX) * width), h = (int)Math.Round((c.endPosY - c.startPosY) * height);
                return c.directionIndex % 2 == 1 ? SizeLabels.Of(h, w) : SizeLabels.Of(w, h);
            }).Distinct();
    }

    private static string Turned(string size) => string.Join('*', size.Split('*').Reverse());
}
