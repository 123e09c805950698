using Tessera.App.Net;
using Tessera.App.Tools.Quantities;

namespace Tessera.App.Tests.Tools.Quantities;

[Collection(nameof(ProductFactsTests))]
public sealed class ProductFactsTests
{
    private const string Known = """{"productId":1,"productNum":"DL6601","productFileId":"a.jpg","productWidth":600,"productHeight":600""";

    [Theory]
    // a service that says nothing of them: every order figure unknown
    [InlineData("}", null, null, null, PriceUnit.Piece, null)]
    [InlineData(""","piecesPerBox":4,"m2PerBox":1.44,"price":98.5,"priceUnit":"m2","thickness":9.5}""", 4, 1.44, "98.5", PriceUnit.SquareMetre, 9.5)]
    // a catalogue price finer than the fen: a half fen goes up
    [InlineData(""","price":12.345}""", null, null, "12.35", PriceUnit.Piece, null)]
    // nulls, numbers written as text, and values no order can use
    [InlineData(""","piecesPerBox":null,"m2PerBox":"1.44","price":"12","priceUnit":"piece","thickness":null}""", null, 1.44, "12", PriceUnit.Piece, null)]
    [InlineData(""","piecesPerBox":2.5,"m2PerBox":0,"price":-1,"priceUnit":"box","thickness":"thick"}""", null, null, null, PriceUnit.Piece, null)]
    [InlineData(""","piecesPerBox":{"n":4},"m2PerBox":[1],"price":true}""", null, null, null, PriceUnit.Piece, null)]
    public void Order_figures_are_read_where_they_can_be(string tail, int? perBox, double? m2, string? price, PriceUnit unit, double? thickness)
    {
        var facts = ProductFactsBook.FactsOf(ServiceJson.Decode<Datum>(Known + tail));
        Assert.Equal(("a.jpg", "DL6601", 600, 600), (facts.Key, facts.Number, facts.WidthMm, facts.HeightMm));
        Assert.Equal((perBox, m2, price is null ? null : decimal.Parse(price), unit, thickness),
            (facts.PiecesPerBox, facts.SquareMetresPerBox, facts.Price, facts.PriceUnit, facts.ThicknessMm));
    }
}
