namespace Tessera.App.Tools.Quantities;

/// <summary>
/// What the order needs to know of a product; every optional figure is null when the product does
/// not say it (shown as "—", never as 0). <see cref="Key"/> is the product's picture address, which is
/// what a plan's slot keeps of it.
/// </summary>
public sealed record ProductFacts(
    string Key,
    string? Number,
    int WidthMm,
    int HeightMm,
    int? PiecesPerBox = null,
    double? SquareMetresPerBox = null,
    decimal? Price = null,
    PriceUnit PriceUnit = PriceUnit.Piece,
    double? ThicknessMm = null)
{
    /// <summary>Why nothing but the size is known of the product, when the catalogue was asked after it and has not told.</summary>
    public FactsMissing? Missing { get; init; }

    public bool HasSize => WidthMm > 0 && HeightMm > 0;
    public double TileAreaM2 => WidthMm * (double)HeightMm / 1e6;
}

/// <summary>Why the order knows nothing of a laid product but its size.</summary>
public enum FactsMissing
{
    /// <summary>The catalogue is being asked (a design reopened in a later run).</summary>
    Asking,
    /// <summary>The catalogue could not be asked: the service is away or refused.</summary>
    Unanswered,
    /// <summary>The catalogue lists no such product any more.</summary>
    NotListed,
}

/// <summary>The user's counting settings.</summary>
public sealed record QuantitySettings(double WastePercent = 10, bool ReuseOffcuts = false, double DefaultThicknessMm = 10);

/// <summary>
/// One paved surface ready to sum: its group, its tally (null with <see cref="Problem"/> when it
/// cannot be counted), the product in each of its plan's slots and its grout joint width.
/// </summary>
public sealed record SurfaceEntry(string Group, SurfaceTally? Tally, IReadOnlyList<ProductFacts?> SlotProducts,
                                  double JointWidthMm, string? Problem = null);

/// <summary>One product's figures in a group or in the totals.</summary>
public sealed record ProductLine(ProductFacts Product, double AreaM2, int Whole, int Cut, int Reused, int Tiles, int WithWaste,
                                 int? Boxes, decimal? Price);

/// <summary>A paved group: its products, the surfaces that could not be counted, its area and grout.</summary>
public sealed record GroupLine(string Group, IReadOnlyList<ProductLine> Products, IReadOnlyList<string> Problems, double AreaM2,
                               double JointLengthM, double GroutKg);

/// <summary>The whole order: per group, per product over all groups, and the sums.</summary>
public sealed record QuantitySheet(IReadOnlyList<GroupLine> Groups, IReadOnlyList<ProductLine> Totals, double AreaM2,
                                   double JointLengthM, double GroutKg, decimal? Price, bool PriceComplete)
{
    public const string CannotCount = "无法计算此面";
    public const string NoSizeReason = "产品没有尺寸：{0}";
    public const string SurfacesCount = "{0}（{1} 面）";

    public static readonly QuantitySheet Empty = new([], [], 0, 0, 0, null, true);

    /// <summary>
    /// Sums the surfaces. Waste and boxes are rounded once per group and once per product in the
    /// totals, on the summed tiles: two walls of one product buy one allowance, not two.
    /// </summary>
    public static QuantitySheet Of(IEnumerable<SurfaceEntry> surfaces, QuantitySettings settings)
    {
        var groups = new List<GroupLine>();
        var all = new Dictionary<string, Sum>();
        var order = new List<string>();
        foreach (var group in surfaces.GroupBy(s => s.Group))
        {
            var sums = new Dictionary<string, Sum>();
            var reasons = new List<string>();
            double area = 0, joints = 0, grout = 0;
            foreach (var s in group)
            {
                if (s.Tally is not { } tally || s.Problem is not null)
                {
                    reasons.Add(s.Problem ?? CannotCount);
                    continue;
                }
                var refused = tally.Slots.Select(t => Product(s, t.Slot)).FirstOrDefault(p => p is { HasSize: false });
                if (refused is not null)
                {
                    reasons.Add(string.Format(NoSizeReason, refused.Number ?? refused.Key));
                    continue;
                }
                area += tally.AreaM2;
                joints += tally.JointLengthM;
                double thickness = ThickestOf(s, tally) ?? settings.DefaultThicknessMm;
                grout += OrderArithmetic.GroutKg(tally.JointLengthM, s.JointWidthMm, thickness);
                foreach (var slot in tally.Slots)
                {
                    var product = Product(s, slot.Slot) ?? Unknown(slot);
                    int reused = settings.ReuseOffcuts ? OrderArithmetic.ReusedOffcuts(slot.Cuts) : 0;
                    int tiles = OrderArithmetic.TilesFor(slot.Whole + slot.Cut - reused, slot.Share);
                    var line = new Sum(product, slot.CoveredM2, slot.Whole, slot.Cut, reused, tiles);
                    Add(sums, line, null);
                    Add(all, line, order);
                }
            }
            var lines = sums.Values.Select(v => v.Line(settings)).ToList();
            groups.Add(new GroupLine(group.Key, lines, Problems(reasons), area, joints, grout));
        }
        var totals = order.Select(k => all[k].Line(settings)).ToList();
        var prices = totals.Where(t => t.Price is not null).Select(t => t.Price!.Value).ToList();
        return new QuantitySheet(groups, totals, groups.Sum(g => g.AreaM2), groups.Sum(g => g.JointLengthM),
            groups.Sum(g => g.GroutKg), prices.Count == 0 ? null : prices.Sum(), prices.Count == totals.Count);
    }

    // a problem stands under its group, which names its surfaces as the customer knows them; the
    // room's object names are the room maker's own. Surfaces with the same problem share one line.
    private static List<string> Problems(List<string> reasons) =>
        reasons.GroupBy(r => r).Select(r => r.Count() == 1 ? r.Key : string.Format(SurfacesCount, r.Key, r.Count())).ToList();

    private static ProductFacts? Product(SurfaceEntry s, int slot) => slot < s.SlotProducts.Count ? s.SlotProducts[slot] : null;

    // a slot whose product nobody told: its size is the piece the shader laid
    private static ProductFacts Unknown(SlotTally slot) =>
        new("slot:" + slot.TileMm, null, (int)Math.Round(slot.TileMm.W), (int)Math.Round(slot.TileMm.H));

    private static double? ThickestOf(SurfaceEntry s, SurfaceTally tally) =>
        tally.Slots.Select(t => Product(s, t.Slot)?.ThicknessMm).Where(t => t > 0).DefaultIfEmpty(null).Max();

    private static void Add(Dictionary<string, Sum> sums, Sum line, List<string>? order)
    {
        var key = line.Product.Key;
        if (sums.TryGetValue(key, out var sum)) sums[key] = sum.Plus(line);
        else
        {
            sums[key] = line;
            order?.Add(key);
        }
    }

    private sealed record Sum(ProductFacts Product, double AreaM2, int Whole, int Cut, int Reused, int Tiles)
    {
        public Sum Plus(Sum o) => this with
        {
            AreaM2 = AreaM2 + o.AreaM2, Whole = Whole + o.Whole, Cut = Cut + o.Cut, Reused = Reused + o.Reused, Tiles = Tiles + o.Tiles,
        };

        public ProductLine Line(QuantitySettings settings)
        {
            var p = Product;
            int withWaste = OrderArithmetic.WithWaste(Tiles, settings.WastePercent);
            var boxes = OrderArithmetic.Boxes(withWaste, p.PiecesPerBox, p.SquareMetresPerBox, p.TileAreaM2);
            var price = OrderArithmetic.Price(withWaste, boxes, p.PiecesPerBox, p.SquareMetresPerBox, p.TileAreaM2, p.Price, p.PriceUnit);
            return new ProductLine(p, AreaM2, Whole, Cut, Reused, Tiles, withWaste, boxes, price);
        }
    }
}
