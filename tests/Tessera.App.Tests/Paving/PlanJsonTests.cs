/*
 * Pins two behaviours of paving plans: the exact JSON text a plan is stored as, and what copying
 * one plan into another shares and keeps. The first class sends plans through PlanJson.Encode and
 * TryDecode and checks the text as well as the values, so a change of member order, number format
 * or escaping fails here. The second class copies plans with MaterialAdd.AddMaterialOneByOne, then
 * changes the copy to prove that the source is untouched. Encode also serves there as a way to
 * compare whole plans at once.
 */
using Tessera.App.Net;
using Tessera.App.Paving;

namespace Tessera.App.Tests.Paving;

[Collection(nameof(PlanJsonTests))]
public class PlanJsonTests
{
    /// <summary>
    /// The comparison is of whole strings, so adding, renaming or reordering a written member of
    /// CutPave breaks it. Nulls are written out, and the cell list of a new plan is [] while its
    /// slot arrays are null.
    /// </summary>
    private const string NewPlan =
        "{\"pavesId\":0,\"pavesImageId\":null,\"pavesColorFileId\":null,\"pavesVersion\":0,\"pavesColorCount\":0,\"pavesName\":null," +
        "\"pavesType\":null,\"cutX\":0,\"cutY\":0,\"pavesWidth\":0,\"pavesHeight\":0,\"pavesJsonInfos\":[],\"materialImgId\":null," +
        "\"materialWidth\":null,\"materialHeight\":null,\"shaderName\":null,\"isOrigin\":false,\"rotate\":null}";

    [Fact]
    public void A_new_plan_is_written_exactly_in_the_stored_form() => Assert.Equal(NewPlan, PlanJson.Encode(new CutPave()));

    /// <summary>
    /// Whole numbers keep a decimal part (1.0, not 1) and small ones use a two-digit exponent. One
    /// third needs all sixteen digits to come back as the same double.
    /// </summary>
    [Theory]
    [InlineData(1.0, "1.0")]
    [InlineData(0.25, "0.25")]
    [InlineData(0.0, "0.0")]
    [InlineData(-2.0, "-2.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    [InlineData(1e-7, "1E-07")]
    public void Cell_coordinates_are_written_in_the_shortest_form_that_reads_back_as_a_double(double value, string expected)
    {
        var plan = new CutPave { pavesJsonInfos = [new Layout { startPosX = value }] };
        var text = PlanJson.Encode(plan);
        // The trailing comma ends the number: without it, an expected 0.1 would also be found in
        // 0.12.
        Assert.Contains("\"startPosX\":" + expected + ",", text);
        Assert.True(PlanJson.TryDecode(text, out var back, out _));
        Assert.Equal(value, back.pavesJsonInfos![0].startPosX);
    }

    [Fact]
    public void Names_and_slots_survive_a_round_trip_and_are_written_unescaped()
    {
        var plan = new CutPave
        {
            pavesName = "大板连纹 \"3\"", pavesType = "LAYOUT", pavesColorCount = 2, isOrigin = true,
            materialImgId = ["http://h/a.jpg", ""], materialWidth = [600, 300], materialHeight = [1200, 300], rotate = ["_r90", ""],
            pavesJsonInfos = [new Layout { materialIndex = 1, directionIndex = 3, endPosX = 0.5, endPosY = 0.25, fengType = 1 }],
        };
        var text = PlanJson.Encode(plan);
        Assert.Contains("\"pavesName\":\"大板连纹 \\\"3\\\"\"", text);
        Assert.True(PlanJson.TryDecode(text, out var back, out _));
        // Encoding the decoded plan again checks the other members too, since a value lost in
        // reading would fall back to its default and change the text.
        Assert.Equal(text, PlanJson.Encode(back));
    }

    /// <summary>
    /// An empty object is a plan made of defaults, but the literal null is refused although it is
    /// valid JSON. A number given as a string is refused too, and refusal is a false result, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"pavesColorCount\":2,\"somethingNew\":[1,2]}", true)]
    [InlineData("{}", true)]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("{\"pavesColorCount\":\"2\"}", false)]
    [InlineData("null", false)]
    public void Reading_ignores_unknown_members_and_refuses_what_is_not_a_plan(string text, bool reads) =>
        Assert.Equal(reads, PlanJson.TryDecode(text, out _, out _));

    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        Assert.True(PlanJson.TryDecode("{\"pavesType\":\"MOFANG\"}", out var plan, out _));
        Assert.Equal("MOFANG", plan.pavesType);
        Assert.NotNull(plan.pavesJsonInfos);
        Assert.Empty(plan.pavesJsonInfos);
        Assert.Null(plan.materialImgId);
    }
}

[Collection(nameof(PlanCopyTests))]
public class PlanCopyTests
{
    /// <summary>
    /// Builds a new plan on each call, so a test may change its cells and arrays without affecting
    /// another.
    /// </summary>
    private static CutPave ThreeCellPlan() => new()
    {
        pavesId = 7, pavesType = "LAYOUT", pavesColorCount = 2, cutX = 2, cutY = 3, pavesName = "人字拼",
        pavesColorFileId = "c.png", pavesImageId = "p.png", pavesVersion = 4, pavesWidth = 1200, pavesHeight = 600,
        shaderName = "Cut/Layout", isOrigin = true,
        materialImgId = ["a", "b"], materialWidth = [600, 300], materialHeight = [600, 150], rotate = ["_r90", "_r180"],
        pavesJsonInfos =
        [
            new Layout { materialIndex = 0, directionIndex = 1, startPosX = 0, startPosY = 0, endPosX = 0.5, endPosY = 0.25, startAreaX = 0.1, startAreaY = 0.2, fengType = 1 },
            new Layout { materialIndex = 1, directionIndex = 0, startPosX = 0.5, endPosX = 1, endPosY = 0.25 },
            new Layout { materialIndex = 0, directionIndex = 3, startPosY = 0.25, endPosX = 0.5, endPosY = 0.5 },
        ],
    };

    [Fact]
    public void The_copy_has_new_equal_cells_and_slot_arrays_and_keeps_its_own_rotations()
    {
        var source = ThreeCellPlan();
        var destination = new CutPave { rotate = ["_r270"] };
        MaterialAdd.AddMaterialOneByOne(destination, source);

        // The copy leaves rotate alone, so the destination's own value is set aside and the
        // source's put in its place; the encoded texts can then match in full.
        var keptRotate = destination.rotate;
        destination.rotate = source.rotate;
        Assert.Equal(PlanJson.Encode(source), PlanJson.Encode(destination));
        Assert.Equal(["_r270"], keptRotate);

        Assert.NotSame(source.materialImgId, destination.materialImgId);
        Assert.NotSame(source.pavesJsonInfos, destination.pavesJsonInfos);
        // Changing a cell and an array element reaches deeper than the instance checks: a new list
        // holding the same Layout objects would pass those, yet turn the source's 1 into 9 here.
        destination.pavesJsonInfos![1].endPosX = 9;
        destination.materialWidth![0] = 1;
        Assert.Equal(1, source.pavesJsonInfos![1].endPosX);
        Assert.Equal(600, source.materialWidth![0]);
    }

    [Fact]
    public void A_source_without_slot_images_leaves_the_destinations_slots()
    {
        var destination = new CutPave { materialImgId = ["keep"], materialWidth = [800], materialHeight = [800] };
        // Null slot images in the source mean the slots are not copied, while the type still is. A
        // null cell list must not reach the destination as null either.
        MaterialAdd.AddMaterialOneByOne(destination, new CutPave { pavesType = "QIEGE", pavesJsonInfos = null });
        Assert.Equal(["keep"], destination.materialImgId);
        Assert.Equal([800], destination.materialWidth);
        Assert.Equal("QIEGE", destination.pavesType);
        Assert.NotNull(destination.pavesJsonInfos);
    }
}
