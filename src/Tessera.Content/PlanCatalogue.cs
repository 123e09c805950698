/*
 * Builds the fixed list of paving plans, a new list on each call. The local helpers Cut, Layout
 * and Inlay fill in what one kind of plan has in common and pass it to Add, which numbers the plan
 * and appends it. Cells come from PlanGeometry or stay empty, and pictures are handed over as
 * functions, not as painted bytes. Ids follow from the position in the list, so inserting or
 * moving a plan renumbers the plans after it and their picture files.
 */
using Tessera.Content.Pictures;

namespace Tessera.Content;

/// <summary>The sample paving plans, by library tab.</summary>
internal static class PlanCatalogue
{
    /// <summary>Marks a large-slab continuous plan in its name.</summary>
    public const string LargeSlabMark = "大板连纹";

    // Plank plans lay 1 × 2 tiles: their names say the plank size the catalogue offers, so the
    // salesperson picks planks rather than squares for their slots.
    private const string PlankSize = "600×1200";

    public static IReadOnlyList<Plan> Plans()
    {
        var plans = new List<Plan>();
        void Add(string name, string type, PlanCategory category, int colorCount, int cutX, int cutY,
            int patternWidth, int patternHeight, Func<byte[]> preview, Picture? colorFile, IReadOnlyList<LayoutCell> cells)
        {
            // Counted from 1 and padded to three digits in the file name: the eighth plan, 双色魔方,
            // gets plan-008.jpg.
            int id = plans.Count + 1;
            var image = new Picture($"plan-{id:D3}.jpg", PictureWriter.Jpeg, PlanPreviews.Size, PlanPreviews.Size, preview);
            plans.Add(new Plan(id, name, type, category, colorCount, cutX, cutY, patternWidth, patternHeight, 1, image, colorFile, cells));
        }
        void Cut(string name, int cutX, int cutY) =>
            Add(name, PlanTypes.Cut, PlanCategory.Single, 1, cutX, cutY, 600, 600, () => PlanPreviews.Cut(cutX, cutY), null, []);
        void Layout(string name, PlanCategory category, int colorCount, int w, int h, IReadOnlyList<LayoutCell> cells) =>
            Add(name, PlanTypes.Layout, category, colorCount, 1, 1, w, h, () => PlanPreviews.Layout(cells), null, cells);
        void Inlay(string name, PlanCategory category, InlayPictures.Design design)
        {
            // Has to be named before Add appends the plan: only until then is Count + 1 the id
            // that Add will give, so that preview and index picture carry the same number.
            var index = new Picture($"plan-{plans.Count + 1:D3}-index.png", PictureWriter.Png, design.Size, design.Size,
                () => InlayPictures.Paint(design));
            Add(name, PlanTypes.Pinhua, category, design.Slots, 1, 1, design.Size, design.Size,
                () => PlanPreviews.Inlay(design), index, []);
        }

        Cut("常用平铺", 1, 1);
        Cut("二分切割", 2, 1);
        Cut("三条切割", 1, 3);
        Cut("田字切割", 2, 2);
        // The repeat is 4 × 4 modules, so 2400 mm makes a module 600 mm and a 1 × 2 plank 600 ×
        // 1200, as the name says.
        Layout("人字拼 " + PlankSize, PlanCategory.Single, 1, 2400, 2400, PlanGeometry.Herringbone(0, 0));
        Layout("编织拼 " + PlankSize, PlanCategory.Single, 1, 2400, 2400, PlanGeometry.BasketWeave(0, 0));
        // The same weave shrunk into one 800 mm tile: a module is 200 mm and a plank 200 × 400. It
        // passes fengType 0 where the laid weaves keep the default 1.
        var weaveInTile = PlanGeometry.BasketWeave(0, 0, fengType: 0);
        Add("单砖编织切割", PlanTypes.CutLayout, PlanCategory.Single, 1, 1, 1, 800, 800,
            () => PlanPreviews.Layout(weaveInTile), null, weaveInTile);

        Add("双色魔方", PlanTypes.Mofang, PlanCategory.Double, 2, 1, 1, 1200, 1200, PlanPreviews.Mofang, null, []);
        Layout("双色人字拼 " + PlankSize, PlanCategory.Double, 2, 2400, 2400, PlanGeometry.Herringbone(0, 1));
        Layout("双色编织拼 " + PlankSize, PlanCategory.Double, 2, 2400, 2400, PlanGeometry.BasketWeave(0, 1));
        Inlay("圆环拼花", PlanCategory.Double, InlayPictures.Roundel);

        // Six modules over 1800 mm make a module 300 mm, so the slots are 900 × 900, 900 × 600,
        // 600 × 600 and 600 × 300, the sizes each travertine is offered in.
        Layout("凡尔赛拼", PlanCategory.Many, 4, 1800, 1800, PlanGeometry.Versailles());
        Inlay("玫瑰拼花", PlanCategory.Many, InlayPictures.Rose);
        Inlay("罗盘拼花", PlanCategory.Many, InlayPictures.Compass);
        // Each name holds exactly one of the digits 3, 4, 6: the board picks its arrangement by them.
        var column = ProductCatalogue.SlabSeriesList[0];
        var block = ProductCatalogue.SlabSeriesList[1];
        foreach (var (name, series, columns, rows) in new[]
                 {
                     ($"{LargeSlabMark} 3片竖铺", column, 1, 3),
                     ($"{LargeSlabMark} 4片竖铺", column, 1, 4),
                     ($"{LargeSlabMark} 6片方铺", block, 3, 2),
                 })
        {
            // Each slab has a slot of its own, so the colour count is columns × rows: 3 × 2 slabs
            // of 900 × 1800 give six slots and a repeat of 2700 × 3600.
            var cells = PlanGeometry.Slabs(columns, rows);
            Add(name, PlanTypes.Layout, PlanCategory.Many, columns * rows, 1, 1,
                series.Width * columns, series.Height * rows,
                () => PlanPreviews.Slabs(series.Look, series.Width, series.Height, columns, rows), null, cells);
        }
        return plans;
    }
}
