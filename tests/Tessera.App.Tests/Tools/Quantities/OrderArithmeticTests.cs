using Tessera.App.Tools.Quantities;

namespace Tessera.App.Tests.Tools.Quantities;

[Collection(nameof(OrderArithmeticTests))]
public sealed class OrderArithmeticTests
{
    [Theory]
    // 25 × 1.10 = 27.5 → 28
    [InlineData(25, 10.0, 28)]
    // 100 × 1.10 is 110.00000000000001 in doubles: still 110 tiles, not 111
    [InlineData(100, 10.0, 110)]
    // 1 × 1.10 = 1.1 → 2
    [InlineData(1, 10.0, 2)]
    [InlineData(20, 0.0, 20)]
    [InlineData(0, 10.0, 0)]
    // a negative allowance is none
    [InlineData(7, -5.0, 7)]
    public void Waste_rounds_up_to_whole_tiles(int tiles, double percent, int expected) =>
        Assert.Equal(expected, OrderArithmetic.WithWaste(tiles, percent));

    [Theory]
    // a cut plan's piece is a share of its tile: 5 halves take 3 tiles, 4 quarters one
    [InlineData(5, 0.5, 3)]
    [InlineData(4, 0.25, 1)]
    [InlineData(3, 1.0 / 3, 1)]
    [InlineData(0, 1.0, 0)]
    public void Pieces_take_their_share_of_a_tile(int pieces, double share, int tiles) =>
        Assert.Equal(tiles, OrderArithmetic.TilesFor(pieces, share));

    [Theory]
    // 28 tiles, 4 a box → 7; 29 → 8
    [InlineData(28, 4, null, 0.36, 7)]
    [InlineData(29, 4, null, 0.36, 8)]
    // by area: 28 × 0.36 = 10.08 m² in boxes of 1.44 m² → 7 exactly
    [InlineData(28, null, 1.44, 0.36, 7)]
    [InlineData(29, null, 1.44, 0.36, 8)]
    [InlineData(0, 4, null, 0.36, 0)]
    // the product says neither: unknown
    [InlineData(28, null, null, 0.36, null)]
    public void Boxes(int tiles, int? perBox, double? m2PerBox, double tileArea, int? expected) =>
        Assert.Equal(expected, OrderArithmetic.Boxes(tiles, perBox, m2PerBox, tileArea));

    [Theory]
    // 28 tiles at 12.50 a piece, no boxes: 350.00
    [InlineData(28, null, null, null, "12.50", PriceUnit.Piece, "350.00")]
    // in boxes of 4 the whole boxes are bought: 7 × 4 × 12.50
    [InlineData(29, 8, 4, null, "12.50", PriceUnit.Piece, "400.00")]
    // per m²: 28 tiles × 0.36 m² × 80 = 806.40
    [InlineData(28, null, null, null, "80", PriceUnit.SquareMetre, "806.40")]
    // per m² in boxes of 1.44 m²: 8 boxes × 1.44 × 80 = 921.60
    [InlineData(29, 8, null, 1.44, "80", PriceUnit.SquareMetre, "921.60")]
    // 1 box of 1.62 m² at 12.25 a m² is 19.845: a half fen goes up, as at the till, not to the even 19.84
    [InlineData(3, 1, null, 1.62, "12.25", PriceUnit.SquareMetre, "19.85")]
    [InlineData(28, null, null, null, null, PriceUnit.Piece, null)]
    public void Price(int tiles, int? boxes, int? perBox, double? m2PerBox, string? price, PriceUnit unit, string? expected) =>
        Assert.Equal(expected is null ? null : decimal.Parse(expected),
            OrderArithmetic.Price(tiles, boxes, perBox, m2PerBox, 0.36, price is null ? null : decimal.Parse(price), unit));

    [Theory]
    // 22 m of joints 3 mm wide and 10 mm deep: 22 × 0.003 × 0.010 m³ = 0.66 L → 1.056 kg
    [InlineData(22.0, 3.0, 10.0, 1.056)]
    [InlineData(22.0, 0.0, 10.0, 0.0)]
    public void Grout(double length, double width, double depth, double kg) =>
        Assert.Equal(kg, OrderArithmetic.GroutKg(length, width, depth), 6);

    public static TheoryData<string, CutPiece[], int> Offcuts => new()
    {
        // two 300 × 600 strips of 600 tiles, one from each side: the second comes out of the first's rest
        { "two halves", [new(600, 600, 300, 0, 600, 600), new(600, 600, 0, 0, 300, 600)], 1 },
        // 400 + 300 > 600: the rest of the first (200 wide) is too narrow for the second
        { "too wide", [new(600, 600, 0, 0, 400, 600), new(600, 600, 0, 0, 300, 600)], 0 },
        // a corner piece leaves an L: not trusted as an offcut, but it may come out of a strip's rest
        { "corner", [new(600, 600, 0, 0, 300, 300), new(600, 600, 0, 0, 600, 200)], 1 },
        // the 600 × 350 strip leaves 600 × 250; the 200 × 600 strip fits it turned, as a square tile may be
        { "turned on a square", [new(600, 600, 0, 0, 200, 600), new(600, 600, 0, 0, 600, 350)], 1 },
        // on a 300 × 600 tile the 100 × 600 strip leaves 200 × 600: the 300 × 150 strip fits only turned, which an oblong never is
        { "oblong never turns", [new(300, 600, 0, 0, 100, 600), new(300, 600, 0, 0, 300, 150)], 0 },
        // three halves: one pair, one left
        { "odd", [new(600, 600, 0, 0, 300, 600), new(600, 600, 300, 0, 600, 600), new(600, 600, 0, 0, 300, 600)], 1 },
    };

    [Theory]
    [MemberData(nameof(Offcuts))]
    public void Offcut_reuse(string name, CutPiece[] pieces, int reused) =>
        Assert.True(reused == OrderArithmetic.ReusedOffcuts(pieces), name);
}
