/*
 * Checks the arithmetic and naming rules behind the slab board by calling BoardLayout directly,
 * with no scene, pointer or service. The cases cover three things: which arrangement an index or
 * plan name stands for, how an arrangement is scaled to the drawing area, and how presses of the
 * turn button become a picture suffix.
 */
using System.Numerics;
using Tessera.App.Tools.Board;
using Tessera.Engine;

namespace Tessera.App.Tests.Tools;

[Collection(nameof(BoardLayoutTests))]
public class BoardLayoutTests
{
    /// <summary>
    /// Boxes equal columns times rows in these cases. Indices 0 and 3 both hold three boxes, but
    /// one is a row and the other a column.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 1)]
    [InlineData(1, 4, 4, 1)]
    [InlineData(2, 6, 3, 2)]
    [InlineData(3, 3, 1, 3)]
    [InlineData(4, 4, 1, 4)]
    public void Arrangements_give_boxes_columns_and_rows(int index, int boxes, int columns, int rows) =>
        Assert.Equal(new Arrangement(boxes, columns, rows), BoardLayout.ArrangementOf(index));

    /// <summary>
    /// The nearest values on either side of the valid range 0 to 4 give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void Other_arrangement_indices_are_none(int index) => Assert.Null(BoardLayout.ArrangementOf(index));

    /// <summary>
    /// The longer total gets a fixed length, 380 for height or 550 for width, and the other side is
    /// scaled to match. A tie counts as height, hence 380 for the square. Cells divide the area:
    /// 285 / 3 = 95 and 380 / 2 = 190.
    /// </summary>
    [Theory]
    // 900 × 1800 in one column of three: totals 900 × 5400, area 63.3 × 380, cells 63.3 × 126.7
    [InlineData(900, 1800, 1, 3, 900, 5400, "height", 63.333f, 380f, 63.333f, 126.667f)]
    // the same in three columns, two rows: 2700 × 3600, area 285 × 380
    [InlineData(900, 1800, 3, 2, 2700, 3600, "height", 285f, 380f, 95f, 190f)]
    // 600 × 600 in a row of four: 2400 × 600, area 550 × 137.5
    [InlineData(600, 600, 4, 1, 2400, 600, "width", 550f, 137.5f, 137.5f, 137.5f)]
    // a square arrangement is 380 × 380
    [InlineData(600, 600, 3, 3, 1800, 1800, "height", 380f, 380f, 126.667f, 126.667f)]
    public void The_board_keeps_the_arrangements_real_proportions(int w, int h, int columns, int rows, int tw, int th,
        string maxType, float areaW, float areaH, float cellW, float cellH)
    {
        var size = BoardLayout.ForProduct(w, h, columns, rows);
        Assert.Equal(tw, size.TotalWidth);
        Assert.Equal(th, size.TotalHeight);
        Assert.Equal(Math.Max(tw, th), size.Big);
        Assert.Equal(Math.Min(tw, th), size.Small);
        Assert.Equal(maxType, size.MaxType);
        Assert.Equal(areaW, size.Area.X, 2);
        Assert.Equal(areaH, size.Area.Y, 2);
        Assert.Equal(cellW, size.Cell.X, 2);
        Assert.Equal(cellH, size.Cell.Y, 2);
    }

    [Fact]
    public void Texts_carry_the_totals_in_millimetres()
    {
        Assert.Equal("宽：900mm", BoardLayout.WidthLabel(900));
        Assert.Equal("高：5400mm", BoardLayout.HeightLabel(5400));
    }

    [Theory]
    [InlineData("大板连纹 3片竖铺", 3, 1, 3)]
    [InlineData("大板连纹 4片竖铺", 4, 1, 4)]
    [InlineData("大板连纹 6片方铺", 6, 3, 2)]
    // each test applies on its own: a later digit overrides an earlier one
    [InlineData("大板连纹 3-6", 6, 3, 2)]
    [InlineData("大板连纹 34", 4, 1, 4)]
    public void A_reset_builds_the_arrangement_the_plan_name_asks_for(string name, int boxes, int columns, int rows) =>
        Assert.Equal(new Arrangement(boxes, columns, rows), BoardLayout.ArrangementForPlanName(name));

    /// <summary>
    /// The result is an arrangement index, not a count: 3 and 4 happen to match their box counts,
    /// while six boxes are index 2.
    /// </summary>
    [Theory]
    [InlineData("大板连纹 3片竖铺", 3)]
    [InlineData("大板连纹 4片竖铺", 4)]
    [InlineData("大板连纹 6片方铺", 2)]
    // picking a plan takes the first digit found, "3" before "6"
    [InlineData("大板连纹 3-6", 3)]
    [InlineData("大板连纹 46", 4)]
    [InlineData("大板连纹", null)]
    public void A_picked_plan_asks_for_the_first_count_its_name_holds(string name, int? arrangement) =>
        Assert.Equal(arrangement, BoardLayout.ArrangementIndexForPickedPlan(name));

    /// <summary>
    /// Null means no change of arrangement, and a null or empty name is accepted.
    /// </summary>
    [Theory]
    [InlineData("大板连纹")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_without_a_count_keeps_the_arrangement(string? name) => Assert.Null(BoardLayout.ArrangementForPlanName(name));

    [Theory]
    // quarter turns clockwise on the board, as the turn button makes them on a square tile
    [InlineData(0, "")]
    [InlineData(1, "_r90")]
    [InlineData(2, "_r180")]
    [InlineData(3, "_r270")]
    [InlineData(4, "")]
    public void Turned_square_tiles_ask_for_turned_pictures(int presses, string suffix)
    {
        int turns = 0;
        // The result feeds the next press, so four quarter turns must come round to an empty
        // suffix.
        for (int i = 0; i < presses; i++) turns = BoardLayout.Turned(turns, square: true);
        Assert.Equal(suffix, BoardLayout.RotationSuffix(turns));
    }

    /// <summary>
    /// A rectangle skips _r90 and _r270, since a quarter turn would swap its width and height and
    /// it would no longer fit its cell.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "_r180")]
    [InlineData(2, "")]
    public void Rectangular_tiles_turn_by_half_turns(int presses, string suffix)
    {
        int turns = 0;
        for (int i = 0; i < presses; i++) turns = BoardLayout.Turned(turns, square: false);
        Assert.Equal(suffix, BoardLayout.RotationSuffix(turns));
    }
}
