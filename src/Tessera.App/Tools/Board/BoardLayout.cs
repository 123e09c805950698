using System.Numerics;

namespace Tessera.App.Tools.Board;

/// <summary>Slab positions of a large-slab board: how many boxes, in how many columns and rows.</summary>
public readonly record struct Arrangement(int Boxes, int Columns, int Rows);

/// <summary>The board scaled to a product: totals in mm, the area in interface units, which side is longer.</summary>
public readonly record struct BoardSize(int TotalWidth, int TotalHeight, int Big, int Small, string MaxType, Vector2 Area, Vector2 Cell);

/// <summary>The arithmetic of the large-slab board: arrangements, area and cell sizes, texts, rotation suffixes.</summary>
public static class BoardLayout
{
    /// <summary>Board width in interface units.</summary>
    public const float WidthMaxValue = 550f;

    /// <summary>Board height in interface units.</summary>
    public const float HeightMaxValue = 380f;

    public const string WidthText = "宽：{0}mm";
    public const string HeightText = "高：{0}mm";

    private static readonly Arrangement[] Arrangements =
    [
        new(3, 3, 1),
        new(4, 4, 1),
        new(6, 3, 2),
        new(3, 1, 3),
        new(4, 1, 4),
    ];

    /// <summary>Arrangement 0 to 4; null for any other index.</summary>
    public static Arrangement? ArrangementOf(int typeIndex) =>
        typeIndex >= 0 && typeIndex < Arrangements.Length ? Arrangements[typeIndex] : null;

    /// <summary>
    /// The arrangement a large-slab plan's name asks for when the board is reset: "3", "4" and "6"
    /// are tested in this order, a later match overriding an earlier one; null when none matches.
    /// </summary>
    public static Arrangement? ArrangementForPlanName(string? pavesName)
    {
        if (string.IsNullOrEmpty(pavesName)) return null;
        Arrangement? chosen = null;
        if (pavesName.Contains('3')) chosen = new Arrangement(3, 1, 3);
        if (pavesName.Contains('4')) chosen = new Arrangement(4, 1, 4);
        if (pavesName.Contains('6')) chosen = new Arrangement(6, 3, 2);
        return chosen;
    }

    /// <summary>
    /// The arrangement index a large-slab plan picked from the library asks for: the first of "3"
    /// (arrangement 3), "4" (arrangement 4) and "6" (arrangement 2) the name holds; null for none.
    /// </summary>
    public static int? ArrangementIndexForPickedPlan(string? pavesName)
    {
        if (string.IsNullOrEmpty(pavesName)) return null;
        if (pavesName.Contains('3')) return 3;
        if (pavesName.Contains('4')) return 4;
        if (pavesName.Contains('6')) return 2;
        return null;
    }

    /// <summary>Each box is an equal share of the area.</summary>
    public static Vector2 CellSize(Vector2 area, int columns, int rows) => new(area.X / columns, area.Y / rows);

    /// <summary>
    /// The board for a product of <paramref name="imageWidth"/> × <paramref name="imageHeight"/> mm:
    /// the area keeps the arrangement's real proportions, its longer side 550 when that is the width
    /// and 380 when it is the height (a square arrangement is 380 × 380).
    /// </summary>
    public static BoardSize ForProduct(int imageWidth, int imageHeight, int columns, int rows)
    {
        int tw = imageWidth * columns, th = imageHeight * rows;
        bool widthLonger = th < tw;
        int small = widthLonger ? th : tw, big = widthLonger ? tw : th;
        var area = widthLonger
            ? new Vector2(WidthMaxValue, WidthMaxValue * small / big)
            : new Vector2(HeightMaxValue * small / big, HeightMaxValue);
        return new BoardSize(tw, th, big, small, widthLonger ? "width" : "height", area, CellSize(area, columns, rows));
    }

    public static string WidthLabel(int totalWidth) => string.Format(WidthText, totalWidth);

    public static string HeightLabel(int totalHeight) => string.Format(HeightText, totalHeight);

    /// <summary>
    /// Quarter turns clockwise (0 to 3) of a board tile after one press of the turn button: a square
    /// tile turns a quarter turn, an oblong one a half turn so it still fits its box.
    /// </summary>
    public static int Turned(int quarterTurnsClockwise, bool square) => (quarterTurnsClockwise + (square ? 1 : 2)) % 4;

    /// <summary>The tile's angle on screen, counter-clockwise positive, for its quarter turns clockwise.</summary>
    public static float ScreenAngle(int quarterTurnsClockwise) => -90f * quarterTurnsClockwise;

    /// <summary>
    /// Rotation suffix of a tile's image after <paramref name="quarterTurnsClockwise"/> on the board.
    /// The service's "_r90" turns a picture a quarter turn clockwise, the way the turn button turns
    /// the tile on the board, and surfaces show pictures upright; so the suffix names the board's own
    /// angle. An unturned tile keeps its picture as it is, so the veining runs on into its neighbours.
    /// </summary>
    public static string RotationSuffix(int quarterTurnsClockwise) => (((quarterTurnsClockwise % 4) + 4) % 4) switch
    {
        1 => "_r90",
        2 => "_r180",
        3 => "_r270",
        _ => "",
    };
}
