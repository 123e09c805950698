/*
 * Checks how product data from the service becomes the figures an order uses, and when the book of
 * those figures counts as changed. JSON is decoded to a Datum, as from the service, then either
 * turned into facts directly or remembered by a ProductFactsBook. The book's Version is the signal
 * to recount, so it must stand still when nothing new is learnt.
 */
using Tessera.App.Net;
using Tessera.App.Tools.Quantities;

namespace Tessera.App.Tests.Tools.Quantities;

[Collection(nameof(ProductFactsTests))]
public sealed class ProductFactsTests
{
    /// <summary>
    /// Left open without its closing brace: each tail adds its fields and closes the object.
    /// </summary>
    private const string Known = """{"productId":1,"productNum":"DL6601","productFileId":"a.jpg","productWidth":600,"productHeight":600""";

    /// <summary>
    /// A number in quotes still counts, so "1.44" is read. Figures no order can use become null:
    /// 2.5 pieces, 0 m², a price of −1, or a value of the wrong type. An unknown unit falls back to
    /// Piece.
    /// </summary>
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

    /// <summary>Every listed catalogue page tells its products again: only a change counts the order again.</summary>
    [Fact]
    public void The_book_changes_its_version_only_when_what_it_knows_changes()
    {
        var book = new ProductFactsBook();
        var product = ServiceJson.Decode<Datum>(Known + ""","price":98}""");
        book.Remember(product);
        int version = book.Version;

        // Decoded afresh, so the book must compare by content and not by reference.
        book.Remember(ServiceJson.Decode<Datum>(Known + ""","price":98}"""));
        book.Asking([]);
        // Asking for a product already known, or for none, is no news.
        book.Asking(["a.jpg"]);
        Assert.Equal(version, book.Version);

        book.Remember(ServiceJson.Decode<Datum>(Known + ""","price":99}"""));
        Assert.NotEqual(version, book.Version);

        version = book.Version;
        // The first request for an unknown key changes what the book knows, as it is now being
        // asked for; repeating it doesn't.
        book.Asking(["b.jpg"]);
        Assert.NotEqual(version, book.Version);
        version = book.Version;
        book.Asking(["b.jpg"]);
        Assert.Equal(version, book.Version);
        // The answer that a product isn't listed is news too, and Of then reports it as the reason
        // the facts are missing.
        book.NotListed(["b.jpg"]);
        Assert.NotEqual(version, book.Version);
        Assert.Equal(FactsMissing.NotListed, book.Of("b.jpg", 600, 600).Missing);
    }
}
