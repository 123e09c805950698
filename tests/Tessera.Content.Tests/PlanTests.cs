/*
 * Checks the sample catalogue's plans: their types and categories, the names of slab plans, and
 * the geometry of their cells. Cell positions are fractions of the pattern's repeat, so the tests
 * get back to millimetres either by dividing a tile's side by its cell's share or by multiplying
 * the share by the pattern's size. PlanTests reads one shared list of plans, while
 * LayoutPlanSizeTests builds a catalogue for each case and matches cells against its products. The
 * layout theories receive plan names and look the plan up again.
 */
using Tessera.Content;

namespace Tessera.Content.Tests;

public class PlanTests
{
    private static readonly IReadOnlyList<Plan> Plans = SampleCatalogue.Build().Plans;

    [Fact]
    public void Every_plan_type_is_offered_and_every_tab_has_plans()
    {
        // Sorting both sides compares them as sets, so an unexpected type fails just as a missing
        // one does.
        Assert.Equal(
            new[] { PlanTypes.Cut, PlanTypes.Mofang, PlanTypes.Pinhua, PlanTypes.Layout, PlanTypes.CutLayout }.Order(),
            Plans.Select(p => p.Type).Distinct().Order());
        // GetValues returns the categories in ascending order, so the plans' categories are sorted
        // to line up with it.
        Assert.Equal(Enum.GetValues<PlanCategory>(), Plans.Select(p => p.Category).Distinct().Order());
        Assert.Equal(Plans.Count, Plans.Select(p => p.Id).Distinct().Count());
        Assert.All(Plans.Where(p => p.Category == PlanCategory.Single), p => Assert.Equal(1, p.ColorCount));
        Assert.All(Plans.Where(p => p.Category == PlanCategory.Double), p => Assert.Equal(2, p.ColorCount));
        Assert.All(Plans.Where(p => p.Category == PlanCategory.Many), p => Assert.True(p.ColorCount > 2));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("4", 4)]
    [InlineData("6", 6)]
    public void Large_slab_plans_carry_the_mark_and_exactly_one_arrangement_digit(string digit, int slabs)
    {
        // The digit is sought anywhere in the name, so a size such as 600 in a slab plan's name
        // would count as the digit 6 and break the match.
        var plan = Assert.Single(Plans, p => p.Name.Contains("大板连纹") && p.Name.Contains(digit));
        Assert.Equal(slabs, plan.ColorCount);
        Assert.Equal(slabs, plan.Cells.Count);
        Assert.Equal(1, new[] { "3", "4", "6" }.Count(plan.Name.Contains));
        // Cell i must use material i, so each slab is laid once and in the order of the slots.
        Assert.Equal(Enumerable.Range(0, slabs), plan.Cells.Select(c => c.MaterialIndex));
    }

    [Fact]
    public void Only_large_slab_plans_carry_the_mark()
    {
        Assert.Equal(3, Plans.Count(p => p.Name.Contains("大板连纹")));
    }

    public static TheoryData<string> LayoutPlans()
    {
        var data = new TheoryData<string>();
        // Plans without cells are left out, since the theory reads the first cell.
        foreach (var p in Plans.Where(p => p.Cells.Count > 0)) data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LayoutPlans))]
    public void Layout_cells_cover_the_repeat_once_and_the_first_cell_is_a_whole_tile(string name)
    {
        var plan = Plans.Single(p => p.Name == name);
        Assert.Contains(plan.Type, new[] { PlanTypes.Layout, PlanTypes.CutLayout });
        foreach (var c in plan.Cells)
        {
            Assert.InRange(c.MaterialIndex, 0, plan.ColorCount - 1);
            Assert.InRange(c.DirectionIndex, 0, 3);
            // The tolerance on the far edges absorbs rounding in fractions such as thirds; the
            // near edges get none.
            Assert.True(c.StartPosX >= 0 && c.StartPosY >= 0 && c.EndPosX <= 1 + 1e-9 && c.EndPosY <= 1 + 1e-9);
            Assert.True(c.EndPosX > c.StartPosX && c.EndPosY > c.StartPosY);
            Assert.True(c.StartAreaX is >= 0 and < 1 && c.StartAreaY is >= 0 and < 1);
        }
        // The area alone is not proof of cover: two halves lying on top of each other also add up
        // to 1. Together with the bounds above and the overlap check below, it means no gap and no
        // double cover.
        Assert.Equal(1.0, plan.Cells.Sum(c => (c.EndPosX - c.StartPosX) * (c.EndPosY - c.StartPosY)), 9);
        for (int i = 0; i < plan.Cells.Count; i++)
        for (int j = i + 1; j < plan.Cells.Count; j++)
        {
            LayoutCell a = plan.Cells[i], b = plan.Cells[j];
            // The overlap along an axis is zero for cells that touch and negative for cells apart:
            // 0 to 0.5 and 0.5 to 1 give 0. Cells overlap only when both axes are positive.
            double ox = Math.Min(a.EndPosX, b.EndPosX) - Math.Max(a.StartPosX, b.StartPosX);
            double oy = Math.Min(a.EndPosY, b.EndPosY) - Math.Max(a.StartPosY, b.StartPosY);
            Assert.False(ox > 1e-9 && oy > 1e-9, $"cells {i} and {j} overlap");
        }
        var first = plan.Cells[0];
        Assert.Equal((0, 0.0, 0.0), (first.DirectionIndex, first.StartAreaX, first.StartAreaY));
    }

    [Fact]
    public void Herringbone_of_a_600_by_1200_plank_repeats_every_2400_mm()
    {
        // The repeat is measured from the first cell: its share of the repeat is one whole plank.
        var herringbone = Plans.Single(p => p.Name == "人字拼 600×1200");
        var first = herringbone.Cells[0];
        // A plank 600 wide whose cell takes a quarter of the repeat gives 600 / 0.25 = 2400. Floor
        // makes the check strict, as a result slightly below 2400 would become 2399.
        Assert.Equal(2400, Math.Floor(600 / (float)(first.EndPosX - first.StartPosX)));
        Assert.Equal(2400, Math.Floor(1200 / (float)(first.EndPosY - first.StartPosY)));
        Assert.Contains(herringbone.Cells, c => c.DirectionIndex == 1);
    }

    [Fact]
    public void A_tile_size_in_a_plan_name_is_on_offer_and_repeats_the_pattern_at_its_drawn_size()
    {
        var products = SampleCatalogue.Build().Products;
        // The number before the × is taken as the width and the one after it as the height; names
        // without a size are dropped.
        var named = Plans.Select(p => (Plan: p, Size: System.Text.RegularExpressions.Regex.Match(p.Name, @"(\d+)×(\d+)")))
            .Where(n => n.Size.Success).ToList();
        Assert.Contains(named, n => n.Plan.Cells.Any(c => c.DirectionIndex == 1));
        foreach (var (plan, size) in named)
        {
            int w = int.Parse(size.Groups[1].Value), h = int.Parse(size.Groups[2].Value);
            // Orientation counts: a product of 1200 by 600 does not satisfy a name that says
            // 600×1200.
            Assert.Contains(products, p => p.Width == w && p.Height == h);
            // the repeat the paving engine measures from slot 0 and the first cell
            var first = plan.Cells[0];
            Assert.Equal(plan.PatternWidth, Math.Floor(w / (float)(first.EndPosX - first.StartPosX)));
            Assert.Equal(plan.PatternHeight, Math.Floor(h / (float)(first.EndPosY - first.StartPosY)));
        }
    }
}

public class LayoutPlanSizeTests
{
    /// <summary>
    /// Narrower than the list of the same name in PlanTests: plans of type CutLayout are left out
    /// here, even though they may have cells.
    /// </summary>
    public static TheoryData<string> LayoutPlans() =>
        [.. SampleCatalogue.Build().Plans.Where(p => p.Type == PlanTypes.Layout).Select(p => p.Name)];

    // A slot given a product of another shape lays a stretched picture, and the pattern no longer
    // looks like its preview; so each slot's tile must be one the shop offers.
    [Theory]
    [MemberData(nameof(LayoutPlans))]
    public void Every_slot_of_a_layout_plan_has_a_product_of_its_cells_size(string planName)
    {
        var catalogue = SampleCatalogue.Build();
        var plan = catalogue.Plans.Single(p => p.Name == planName);
        foreach (var slot in plan.Cells.GroupBy(c => c.MaterialIndex))
        foreach (var cell in slot)
        {
            // Rounding removes the error of the fractions before the exact comparison with whole
            // product sizes.
            int across = (int)Math.Round((cell.EndPosX - cell.StartPosX) * plan.PatternWidth);
            int down = (int)Math.Round((cell.EndPosY - cell.StartPosY) * plan.PatternHeight);
            // An odd direction is a quarter turn, so the cell's sides are swapped to get the
            // tile's own: a cell 1200 across and 600 down with direction 1 needs a 600×1200 tile.
            var (w, h) = cell.DirectionIndex % 2 == 0 ? (across, down) : (down, across);
            Assert.True(catalogue.Products.Any(p => p.Width == w && p.Height == h),
                $"slot {slot.Key} of {planName} needs a {w}×{h} tile");
        }
    }
}
