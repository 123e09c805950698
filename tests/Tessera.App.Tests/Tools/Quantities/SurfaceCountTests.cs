using System.Numerics;
using Tessera.App.Paving;
using Tessera.App.Tools.Quantities;
using Tessera.Content;

namespace Tessera.App.Tests.Tools.Quantities;

/// <summary>Hand-worked surfaces counted tile by tile as the shaders lay them.</summary>
[Collection(nameof(SurfaceCountTests))]
public sealed class SurfaceCountTests
{
    private static readonly TileLaying Square600 = new(LayingKind.Grid, 600, 600);

    /// <summary>
    /// A wall of w × h metres paved with 600 × 600 tiles; the pattern slid by (sx, sy) metres and
    /// turned by the rotation tool's arithmetic about the wall's first corner.
    /// </summary>
    [Theory]
    // 3.0 × 2.5 at offset 0: 3000 / 600 = 5 columns exactly; 2500 / 600 = 4 rows and a 100 mm strip.
    // 5 × 4 = 20 whole, the strip's 5 pieces cut: 25 tiles.
    [InlineData(3.0, 2.5, 0.0, 0.0, 0f, 20, 5, 7.5)]
    // slid half a tile both ways: joints at 300, 900 … 2700 across and 300 … 2100 up. Columns
    // 300 | 4 × 600 | 300, rows 300 | 3 × 600 | 400: 4 × 3 = 12 whole, 6 × 5 − 12 = 18 cut.
    [InlineData(3.0, 2.5, 0.3, 0.3, 0f, 12, 18, 7.5)]
    // a square wall of side 1200√2 mm turned 45° about its corner: in tile space the diamond
    // |x| + |y − 1200| ≤ 1200. The four tiles round (0, 1200) touch the outline with a corner: whole.
    // The eight next to them lose a half along the outline: cut. The four diagonal ones meet it in a
    // point only. 4 whole + 8 halves = 8 tiles of area = 2 × 1.2² m².
    [InlineData(1.6970563, 1.6970563, 0.0, 0.0, 45f, 4, 8, 2.88)]
    public void Wall(double w, double h, double sx, double sy, float degrees, int whole, int cut, double area)
    {
        var outline = Outline(Quad(w, h), 600, 600, new Vector2((float)sx, (float)sy), degrees);
        var tally = SurfaceTally.Count(outline, Square600);
        var slot = Assert.Single(tally.Slots);
        Assert.Equal((whole, cut), (slot.Whole, slot.Cut));
        Assert.Equal(area, tally.AreaM2, 4);
        Assert.Equal(area, slot.CoveredM2, 3);
    }

    [Fact]
    public void L_shaped_floor()
    {
        // 4.2 × 3.0 m less its corner x 2.7 … 4.2, y 2.0 … 3.0, 600 × 600 at 0: the 7 × 5 = 35 grid
        // loses the two tiles x 3000 … 4200, y 2400 … 3000 wholly. Cut: x 2400 … 3000 in rows
        // 1800 … 2400 (an L) and 2400 … 3000 (300 × 600), and x 3000 … 4200 in row 1800 … 2400 (two
        // 600 × 200 strips): 4. Whole 35 − 2 − 4 = 29. Area 12.6 − 1.5 = 11.1 m².
        Vector3[] v = [new(0, 0, 0), new(4.2f, 0, 0), new(4.2f, 2, 0), new(2.7f, 2, 0), new(2.7f, 3, 0), new(0, 3, 0), new(0, 2, 0)];
        int[] t = [0, 1, 2, 0, 2, 3, 0, 3, 6, 6, 3, 4, 6, 4, 5];
        var slot = Assert.Single(SurfaceTally.Count(Outline((v, t), 600, 600), Square600).Slots);
        Assert.Equal((29, 4), (slot.Whole, slot.Cut));
        Assert.Equal(11.1, SurfaceTally.Count(Outline((v, t), 600, 600), Square600).AreaM2, 4);
    }

    [Fact]
    public void Floor_with_an_inlay_cut_out()
    {
        // 3.0 × 2.4 m (5 × 4 = 20 tiles of 600) round a 1.0 × 1.0 m inlay at x 1.0 … 2.0, y 0.7 … 1.7.
        // The hole reaches columns 600 … 2400 (three) and rows 600 … 1800 (two); none of those six lies
        // wholly in it (rows 600 … 1200 and 1200 … 1800 stick out below 700 and above 1700), so all
        // six are cut round it: 14 whole + 6 cut. Area 7.2 − 1.0 = 6.2 m².
        Vector3[] v =
        [
            new(0, 0, 0), new(3, 0, 0), new(3, 2.4f, 0), new(0, 2.4f, 0),
            new(1, 0.7f, 0), new(2, 0.7f, 0), new(2, 1.7f, 0), new(1, 1.7f, 0),
        ];
        var t = new List<int>();
        for (int k = 0; k < 4; k++) t.AddRange([k, (k + 1) % 4, 4 + (k + 1) % 4, k, 4 + (k + 1) % 4, 4 + k]);
        var tally = SurfaceTally.Count(Outline((v, t.ToArray()), 600, 600), Square600);
        var slot = Assert.Single(tally.Slots);
        Assert.Equal((14, 6), (slot.Whole, slot.Cut));
        Assert.Equal(6.2, tally.AreaM2, 4);
    }

    [Fact]
    public void Herringbone_on_a_four_by_three_floor()
    {
        // The sample herringbone (planks 1 × 2 modules, 4 × 4 modules a repeat) with 250 × 500 planks:
        // a module is 250 mm, the floor 16 × 12 modules from the origin. Per repeat the lying planks
        // start at (0,0) (1,1) (2,2) (3,3) and the upright ones at (0,1) (1,2) (2,3) (3,0), modulo 4.
        // Joints on whole modules: uprights never cross x = 0 or 16, lying planks never y = 0 or 12.
        // A lying plank from x ≡ 3 crosses x ≡ 0: one every 4 rows, 3 at each end = 6; an upright from
        // y ≡ 3 crosses y ≡ 0: one every 4 columns, 4 at top and bottom = 8. 14 planks cut in half.
        // 192 module² = 2 × whole + 14 → 89 whole.
        var tally = SurfaceTally.Count(Outline(Quad(4, 3), 1000, 1000), Herringbone(250, 500));
        var slot = Assert.Single(tally.Slots);
        Assert.Equal((89, 14), (slot.Whole, slot.Cut));
        Assert.All(slot.Cuts, c => Assert.Equal((250, 250), ((int)Math.Round(c.W), (int)Math.Round(c.H))));
        // every half leaves a half: seven halves come out of the other seven's offcuts
        Assert.Equal(7, OrderArithmetic.ReusedOffcuts(slot.Cuts));
    }

    [Fact]
    public void Three_slab_board_on_a_floor_narrower_than_the_board()
    {
        // The sample three-slab plan: 900 × 1800 slabs in one column, slab 1 on top, repeat 900 × 5400.
        // A 0.8 × 4.0 m floor takes 800 of each slab's 900: slab 3 (0 … 1800) and slab 2 (1800 … 3600)
        // cut along their length, slab 1 (3600 … 5400) cut to 400 long. One cut slab of each product.
        var plan = SamplePlan(p => p.Name.Contains("3片"));
        var laying = new TileLaying(LayingKind.Layout, 900, 5400, SlotSizes: [(900, 1800), (900, 1800), (900, 1800)],
            Cells: CellsOf(plan));
        var tally = SurfaceTally.Count(Outline(Quad(0.8, 4.0), 900, 5400), laying);
        Assert.Equal([(0, 0, 1), (1, 0, 1), (2, 0, 1)], tally.Slots.Select(s => (s.Slot, s.Whole, s.Cut)));
        Assert.Equal(0.8 * 0.4, tally.Slots[0].CoveredM2, 3);
        Assert.Equal(3.2, tally.AreaM2, 4);
    }

    [Theory]
    // 3.0 × 2.5 wall, 600 tiles: joints at x = 600 … 2400 (4 × 2.5 m) and y = 600 … 2400 (4 × 3.0 m)
    [InlineData("grid", 3.0, 2.5, 600, 22.0)]
    // 1.8 × 1.0 wall, 800 tiles each drawn as a left half and a right half split at y = 400. Between
    // tiles: x = 800, 1600 (2 × 1.0 m) and y = 800 (1.8 m) = 3.8 m. Inside: x = 400 and 1200 up to
    // the top, y 0 … 1000 (2 × 1.0 m), the split y = 400 in x 400 … 800 and 1200 … 1600 (0.8 m); the
    // third column (1600 … 1800) and the second row (800 … 1000) hold none of them. 3.8 + 2.8 = 6.6 m.
    [InlineData("halves", 1.8, 1.0, 800, 6.6)]
    public void Joints_run_between_tiles_and_pieces(string laying, double w, double h, int tile, double joints)
    {
        var outline = Outline(Quad(w, h), tile, tile);
        Assert.Equal(joints, SurfaceTally.Count(outline, Layings[laying]).JointLengthM, 3);
    }

    // the upper right quarter draws no grout of its own: its edge with the lower right one is still a
    // joint, and the left half's edge with both is one joint, not two
    private static readonly Dictionary<string, TileLaying> Layings = new()
    {
        ["grid"] = Square600,
        ["halves"] = new(LayingKind.Grid, 800, 800, Cells:
        [
            new(0, 0, (0, 0), (0.5, 1), (0, 0), Grouted: true),
            new(0, 0, (0.5, 0), (1, 0.5), (0.5, 0), Grouted: true),
            new(0, 0, (0.5, 0.5), (1, 1), (0.5, 0.5)),
        ]),
    };

    [Theory]
    [InlineData("no texture coordinates")]
    [InlineData("no area")]
    public void Surfaces_that_cannot_be_counted(string fault)
    {
        var (v, t) = Quad(3, 2.5);
        var uv = fault == "no area" ? new Vector2[4] : [];
        if (fault == "no area") v = [v[0], v[0], v[0], v[0]];
        Assert.Null(SurfaceOutline.FromMesh(v, uv, t, Vector3.One, (600, 600)));
    }

    [Fact]
    public void A_mesh_split_at_a_seam_counts_as_one_surface()
    {
        // the 3.0 × 2.5 wall as two quads with their own corners along x = 1.5, as a seam of the
        // mesh's vertex split leaves them: still 20 whole + 5 cut, and no joint along the seam
        Vector3[] v = [new(0, 0, 0), new(1.5f, 0, 0), new(1.5f, 2.5f, 0), new(0, 2.5f, 0),
                       new(1.5f, 0, 0), new(3, 0, 0), new(3, 2.5f, 0), new(1.5f, 2.5f, 0)];
        int[] t = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        var tally = SurfaceTally.Count(Outline((v, t), 600, 600), Square600);
        Assert.Equal((20, 5), (tally.Slots[0].Whole, tally.Slots[0].Cut));
        Assert.Equal(22.0, tally.JointLengthM, 3);
    }

    [Fact]
    public void Overlapping_triangles_are_counted_once()
    {
        // the same quad twice: the boundary edges do not close, the union gives the 3.0 × 2.5 wall again
        var (v, t) = Quad(3, 2.5);
        var outline = Outline((v, [.. t, .. t]), 600, 600);
        Assert.Equal(7.5, outline.Shape.Area / 1e6, 4);
        Assert.Equal((20, 5), (SurfaceTally.Count(outline, Square600).Slots[0].Whole, SurfaceTally.Count(outline, Square600).Slots[0].Cut));
    }

    internal static (Vector3[] V, int[] T) Quad(double w, double h) =>
        ([new(0, 0, 0), new((float)w, 0, 0), new((float)w, (float)h, 0), new(0, (float)h, 0)], [0, 1, 2, 0, 2, 3]);

    /// <summary>Texture coordinates as the paving engine writes them: projected, slid, then turned.</summary>
    internal static SurfaceOutline Outline((Vector3[] V, int[] T) mesh, int unitW, int unitH, Vector2 slide = default, float degrees = 0)
    {
        var moved = mesh.V.Select(p => p - new Vector3(slide, 0)).ToArray();
        var uv = new Vector2[moved.Length];
        TextureSpace.Project(moved, Vector3.Zero, new Vector2(1000, 1000), unitW, unitH, uAlongX: true, uv);
        for (int i = 0; i < uv.Length; i++) uv[i] = TextureSpace.UVRotate(uv[i], unitW, unitH, degrees);
        return SurfaceOutline.FromMesh(mesh.V, uv, mesh.T, Vector3.One, (unitW, unitH)) ?? throw new InvalidOperationException("no outline");
    }

    internal static TileLaying Herringbone(int plankW, int plankH)
    {
        var plan = SamplePlan(p => p.Type == PlanTypes.Layout && p.Name.StartsWith("人字拼"));
        return new TileLaying(LayingKind.Layout, plankW * 4, plankH * 2, SlotSizes: [(plankW, plankH)], Cells: CellsOf(plan));
    }

    private static Plan SamplePlan(Func<Plan, bool> which) => SampleCatalogue.BesideProgram().Plans.First(which);

    private static LayingCell[] CellsOf(Plan plan) =>
        plan.Cells.Select(c => new LayingCell(c.MaterialIndex, c.DirectionIndex, (c.StartPosX, c.StartPosY), (c.EndPosX, c.EndPosY),
            (c.StartAreaX, c.StartAreaY))).ToArray();
}

[Collection(nameof(InlayCountTests))]
public sealed class InlayCountTests
{
    [Fact]
    public void Index_picture_regions_hold_their_slots_tiles()
    {
        // a 4 × 2 pixel index picture over 400 × 200 mm, rows top first: the left half red (slot 1),
        // the top right quarter green (slot 2), the bottom right transparent.
        byte[] R = [255, 0, 0, 255], G = [0, 255, 0, 255], T = [0, 0, 0, 0];
        byte[] rgba = [.. R, .. R, .. G, .. G, .. R, .. R, .. T, .. T];
        var regions = InlayRegions.FromPixels(4, 2, rgba, 400, 200);
        Assert.Equal(200 * 200, regions[0]!.Area, 3);
        Assert.Equal(new NetTopologySuite.Geometries.Envelope(200, 400, 100, 200), regions[1]!.EnvelopeInternal);
        Assert.All(regions.Skip(2), Assert.Null);

        // 150 × 150 tiles from the origin: the red 200 × 200 takes one whole (0 … 150 both ways) and
        // three cut; the green 200 × 100 at x 200 … 400, y 100 … 200 meets tile columns 150 … 300 and
        // 300 … 450 in rows 0 … 150 and 150 … 300: four cut pieces, no whole tile
        var laying = new TileLaying(LayingKind.Inlay, 400, 200, SlotSizes: [(150, 150), (150, 150)], InlayRegions: regions);
        var outline = SurfaceCountTests.Outline(SurfaceCountTests.Quad(0.4, 0.2), 400, 200);
        var tally = SurfaceTally.Count(outline, laying);
        Assert.Equal([(0, 1, 3), (1, 0, 4)], tally.Slots.Select(s => (s.Slot, s.Whole, s.Cut)));
        Assert.Equal(0.06, tally.Slots.Sum(s => s.CoveredM2), 6);
    }
}
