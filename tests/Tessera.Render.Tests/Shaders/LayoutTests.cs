using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.Shaders.PavingScene;
using static Tessera.Render.Tests.Shaders.PlanMaterials;

namespace Tessera.Render.Tests.Shaders;

[Collection(WindowCollection.Name)]
public sealed class LayoutTests
{
    [WindowFact]
    public void Herringbone_lays_upright_and_lying_planks_of_their_slots_with_grout_on_plank_edges_only()
    {
        _ = TestScene.NewWorld();
        // 200 x 400 mm planks: the repeat of four plank widths is 800 mm
        var material = Apply(Sample("双色人字拼 600×1200"), [new(Halves(Blue, Green), 200, 400), new(Halves(Red, Yellow), 200, 400)]);
        Assert.Equal(new Vector4(800, 800, 0, 0), material.GetVector("_MainSize"));
        material.SetFloat("_ZuanFengWidth", 3);
        material.SetColor("_ZuanFengColor", GroutColour);
        var shot = ShootFloor(material, 1.2f, 0.8f, 2048);
        float shade = ShadeOf(shot.AtMm(50, 400), Blue);

        // the upright plank of cell 1 (0..200 x 200..600): slot 1, left half blue, right half green
        AssertLit(shot.AtMm(150, 400), Green, shade, "upright plank, right half");
        // lying planks (0..400 x 0..200 and 200..600 x 200..400): slot 2 turned, its left half along the bottom
        AssertLit(shot.AtMm(200, 50), Red, shade, "lying plank, bottom half");
        AssertLit(shot.AtMm(200, 150), Yellow, shade, "lying plank, top half");
        AssertLit(shot.AtMm(400, 250), Red, shade, "next lying plank, bottom half");
        AssertLit(shot.AtMm(400, 350), Yellow, shade, "next lying plank, top half");
        // grout on plank edges: beside the upright plank and between it and the lying one below
        AssertLit(shot.AtMm(200, 550), GroutColour, shade, "joint between upright planks");
        AssertLit(shot.AtMm(100, 200), GroutColour, shade, "joint below the upright plank");
        // the lying plank across the repeat's edge at 800 mm goes on unbroken, with no joint there
        foreach (var x in new[] { 790f, 800f, 810f })
        {
            AssertLit(shot.AtMm(x, 660), Red, shade, $"plank across the repeat edge at x {x}, bottom half");
            AssertLit(shot.AtMm(x, 760), Yellow, shade, $"plank across the repeat edge at x {x}, top half");
        }
    }

    [WindowFact]
    public void Large_slab_plan_lays_one_slab_a_cell_in_reading_order_from_the_top()
    {
        _ = TestScene.NewWorld();
        Color[] colours = [Blue, Green, Red];
        var slots = colours.Select(c => new Slot(Texture2D.Solid(4, 4, c), 900, 1800)).ToArray();
        var material = Apply(Sample("大板连纹 3片竖铺"), slots);
        // 1800 / (1/3) in single precision is a hair below 5400, floored to an odd number, raised to even
        Assert.Equal(new Vector4(900, 5400, 0, 0), material.GetVector("_MainSize"));
        PaveFloor(material, 5.4f, new Vector2(0.9f, 5.4f));
        var shot = ShootFromAbove(5.4f);
        float shade = ShadeOf(shot.AtMm(450, 4500), Blue);
        AssertLit(shot.AtMm(450, 2700), Green, shade, "second slab in the middle");
        AssertLit(shot.AtMm(450, 900), Red, shade, "third slab at the bottom");
        // the next repeat across starts again with the same column
        AssertLit(shot.AtMm(1350, 900), Red, shade, "third slab of the next column");
    }

    [WindowFact]
    public void Cut_layout_cuts_one_tile_picture_along_its_cells_and_turns_the_lying_ones()
    {
        _ = TestScene.NewWorld();
        var stripes = Stripes(Blue, Green, Red, Yellow);
        var material = Apply(Sample("单砖编织切割"), [new(stripes, 800, 800)]);
        material.SetFloat("_ZuanFengWidth", 3);
        material.SetColor("_ZuanFengColor", GroutColour);
        var shot = ShootFloor(material, 1.2f, 0.8f, 2048);
        float shade = ShadeOf(shot.AtMm(100, 200), Blue);

        // upright planks show the picture where they lie: stripes across them
        AssertLit(shot.AtMm(300, 200), Green, shade, "second upright plank");
        // lying planks show their piece of the picture turned: one stripe along their length
        foreach (var x in new[] { 450f, 550f, 700f, 750f })
            AssertLit(shot.AtMm(x, 100), Red, shade, $"lying plank at x {x}");
        AssertLit(shot.AtMm(300, 500), Blue, shade, "lying plank above the upright pair");
        // the cells are cut within one tile: the next tile starts the pattern again
        AssertLit(shot.AtMm(900, 200), Blue, shade, "first plank of the next tile");
        // grout on the tile edge, none between cells of this plan
        AssertLit(shot.AtMm(800, 200), GroutColour, shade, "tile edge");
        var between = shot.AtMm(600, 200);
        Assert.True(between.b < 100, $"no grout between the two lying planks, got {between}");
    }

    [WindowFact]
    public void Cells_left_over_from_a_longer_plan_on_the_same_material_do_not_show()
    {
        _ = TestScene.NewWorld();
        var material = Apply(Sample("双色人字拼 600×1200"), [new(Halves(Blue, Green), 200, 400), new(Halves(Red, Yellow), 200, 400)]);
        // a plan of one cell over the whole repeat, written over the herringbone's ten
        material.SetVector("_StartPos1", Vector4.Zero);
        material.SetVector("_EndPos1", new Vector4(1, 1, 0, 0));
        material.SetVector("_Size1", new Vector4(800, 800, 0, 0));
        var shot = ShootFloor(material, 1.2f, 0.8f);
        float shade = ShadeOf(shot.AtMm(200, 100), Blue);
        foreach (var (x, y) in new[] { (200f, 400f), (200f, 700f), (300f, 250f) })
            AssertLit(shot.AtMm(x, y), Blue, shade, $"left half of the one tile at ({x}, {y})");
        foreach (var (x, y) in new[] { (600f, 100f), (500f, 600f), (700f, 700f) })
            AssertLit(shot.AtMm(x, y), Green, shade, $"right half of the one tile at ({x}, {y})");
    }
}
