using Tessera.App.Tools.Quantities;
using static Tessera.App.Tests.Tools.Quantities.SurfaceCountTests;

namespace Tessera.App.Tests.Tools.Quantities;

[Collection(nameof(QuantitySheetTests))]
public sealed class QuantitySheetTests
{
    private static readonly ProductFacts Grey = new("grey.jpg", "GR-600", 600, 600, PiecesPerBox: 4, Price: 12.5m);
    private static readonly TileLaying Square600 = new(LayingKind.Grid, 600, 600);

    private static SurfaceEntry Wall(string group, double w, double h, ProductFacts? product, double slideX = 0) =>
        new(group, SurfaceTally.Count(Outline(Quad(w, h), 600, 600, new((float)slideX, 0)), Square600), [product], 3);

    [Fact]
    public void A_group_of_two_walls_buys_one_allowance()
    {
        // two 3.0 × 2.5 walls of one group, 25 tiles each (20 whole + 5 cut): 50 tiles,
        // + 10 % = 55 (each wall rounded alone would be 28 + 28 = 56); 4 a box → 14 boxes = 56 pieces × 12.50 = 700.
        var sheet = QuantitySheet.Of([Wall("客厅墙面", 3, 2.5, Grey), Wall("客厅墙面", 3, 2.5, Grey)], new());
        var line = Assert.Single(Assert.Single(sheet.Groups).Products);
        Assert.Equal((40, 10, 50, 55, 14, 700m), (line.Whole, line.Cut, line.Tiles, line.WithWaste, line.Boxes, line.Price));
        Assert.Equal(15.0, sheet.AreaM2, 4);
        Assert.Equal(700m, sheet.Price);
        // grout: 22 m of joints a wall, 3 mm wide, 10 mm deep by default → 2 × 1.056 kg
        Assert.Equal(2 * 1.056, sheet.GroutKg, 6);
    }

    [Fact]
    public void Totals_round_once_per_product_over_the_groups()
    {
        // a wall and a floor group of the same product: 25 + 25 tiles → 55 with waste in the totals,
        // while each group alone shows 28
        var sheet = QuantitySheet.Of([Wall("墙面", 3, 2.5, Grey), Wall("地面", 3, 2.5, Grey)], new());
        Assert.Equal([28, 28], sheet.Groups.Select(g => g.Products[0].WithWaste));
        Assert.Equal(55, Assert.Single(sheet.Totals).WithWaste);
    }

    [Fact]
    public void Offcut_reuse_is_a_setting()
    {
        // a 2.4 m wall slid 300 mm: columns 300 | 3 × 600 | 300 on 4 rows → 12 whole + 8 strips of 300 × 600;
        // the strips pair up, one tile for two: 12 + 4 = 16 tiles instead of 20
        var wall = Wall("墙面", 2.4, 2.4, Grey, slideX: 0.3);
        Assert.Equal(20, QuantitySheet.Of([wall], new()).Totals[0].Tiles);
        var reusing = QuantitySheet.Of([wall], new(ReuseOffcuts: true)).Totals[0];
        Assert.Equal((4, 16), (reusing.Reused, reusing.Tiles));
    }

    [Fact]
    public void A_surface_that_cannot_be_counted_says_so_and_the_rest_counts()
    {
        var sheet = QuantitySheet.Of(
        [
            Wall("墙面", 3, 2.5, Grey),
            new SurfaceEntry("墙面", null, [Grey], 3),
            Wall("墙面", 3, 2.5, Grey with { WidthMm = 0, Key = "nosize.jpg", Number = "NS-1" }),
        ], new());
        var group = Assert.Single(sheet.Groups);
        Assert.Equal([QuantitySheet.CannotCount, string.Format(QuantitySheet.NoSizeReason, "NS-1")], group.Problems);
        Assert.Equal(25, Assert.Single(group.Products).Tiles);
        Assert.Equal(7.5, sheet.AreaM2, 4);
    }

    [Fact]
    public void Surfaces_of_a_group_with_the_same_problem_share_one_line()
    {
        var sheet = QuantitySheet.Of([new SurfaceEntry("墙面", null, [Grey], 3), new SurfaceEntry("墙面", null, [Grey], 3)], new());
        Assert.Equal([string.Format(QuantitySheet.SurfacesCount, QuantitySheet.CannotCount, 2)], Assert.Single(sheet.Groups).Problems);
    }

    [Fact]
    public void Unknown_figures_stay_unknown()
    {
        // no box size, no price: boxes and price are unknown, not zero, and the sum says it misses one
        var plain = new ProductFacts("plain.jpg", "PL-1", 600, 600);
        var sheet = QuantitySheet.Of([Wall("墙面", 3, 2.5, plain), Wall("地面", 3, 2.5, Grey)], new());
        Assert.Equal((null, null), (sheet.Totals[0].Boxes, sheet.Totals[0].Price));
        Assert.Equal(7, sheet.Totals[1].Boxes);
        Assert.Equal((350m, false), (sheet.Price, sheet.PriceComplete));
    }
}
