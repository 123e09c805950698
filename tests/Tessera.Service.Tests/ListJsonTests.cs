/*
 * Builds product and room answers from awkward values, writes each once through ListJson and once
 * through JsonSerializer with the WireJson metadata, and demands identical bytes. Product and Room
 * fill a row from a few varied values, Written collects the hand-written output, and the two
 * SameBytes overloads compare. The serializer is the reference, so a field added to the contract
 * has to be added to ListJson in the same position.
 */
using System.Buffers;
using System.Text.Json;
using Tessera.Service.Contract;

namespace Tessera.Service.Tests;

/// <summary>The hand-written product and room pages against the serializer, byte for byte, over awkward values.</summary>
public sealed class ListJsonTests
{
    // Texts the encoder treats specially: quotes and backslashes, control characters, HTML-ish marks,
    // Chinese, a character outside the basic plane, a lone surrogate, line and paragraph separators.
    public static readonly TheoryData<string> Texts =
    [
        "", "DL6601", "\"quoted\" \\ back/slash", "tab\tline\nnul\u0000bell\u0007", "<a href='x'>&amp;</a> + %",
        "瓷砖 大理石", "😀 tile", "lone \ud800 half", "line\u2028para\u2029", "\u007f\u0080\u00a0é",
    ];

    /// <summary>
    /// Covers negative zero, values that need all their digits (0.1 + 0.2 is 0.30000000000000004),
    /// exponents and both ends of the range. NaN and the infinities are absent because
    /// Utf8JsonWriter refuses them.
    /// </summary>
    public static readonly TheoryData<double> Doubles =
    [
        0, -0.0, 0.1, 0.1 + 0.2, 1.0 / 3, 1e-7, 123456789.125, double.Epsilon, double.MaxValue, -1.5e300, 2.5e-5,
    ];

    /// <summary>
    /// A float must be written as a float: 4.3f widened to double would come out as
    /// 4.300000190734863. 16777217f does not fit a float and is already 16777216 here.
    /// </summary>
    public static readonly TheoryData<float> Floats =
    [
        0, -0f, 1, 4.3f, 0.1f, 1e-45f, float.MaxValue, 16777217f, 1e10f, 1.17549435e-38f, 2.5f,
    ];

    /// <summary>
    /// A decimal keeps its scale, so 110.50 and 1.000 are written with their trailing zeros.
    /// decimal.Round takes midpoints to the even digit: 19.845 becomes 19.84 and 12.345 becomes
    /// 12.34.
    /// </summary>
    public static readonly TheoryData<decimal> Prices =
    [
        0m, 110m, 110.50m, 0.1m + 0.2m, -3.14m, 79228162514264337593543950335m, 0.0000000000000000000000000001m,
        decimal.Round((decimal)19.845, 2), decimal.Round((decimal)12.345, 2), 1.000m,
    ];

    private static byte[] Written<T>(Envelope<T> answer, Action<Utf8JsonWriter, Envelope<T>> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds; without that the end of the JSON would be missing.
        using (var writer = new Utf8JsonWriter(buffer, ListJson.Options)) write(writer, answer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The method group ListJson.Write resolves to the overload for this envelope type, so this and
    /// the overload below test different writers.
    /// </summary>
    private static void SameBytes(Envelope<Product> answer) =>
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(answer, WireJson.Wire.EnvelopeProduct), Written(answer, ListJson.Write));

    private static void SameBytes(Envelope<ListData> answer) =>
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(answer, WireJson.Wire.EnvelopeListData), Written(answer, ListJson.Write));

    /// <summary>
    /// With said false the optional values are null and faces is an empty list; with said true they
    /// are filled, and faces has an empty text between two others. The thickness is the negated
    /// number, so one value is tried with both signs.
    /// </summary>
    private static Datum Product(string text, double number, decimal price, bool said) => new(
        productId: 7, productNum: text, productFileId: "http://shop.test/" + text, productWidth: 800, productHeight: -1,
        reflect: int.MinValue, ep_id: 0, shop_id: said ? int.MaxValue : null, user_id: null, type_id: 2, create_time: text,
        is_del: 0, create_timex: "2023-11-14 22:13:20", update_timex: text, type: text,
        piecesPerBox: said ? 4 : null, m2PerBox: said ? number : null, price: said ? price : null, priceUnit: said ? text : null,
        thickness: said ? -number : null, series: said ? text : null, faces: said ? [text, "", text] : [], quarterTurn: said);

    /// <summary>
    /// A null function leaves functionTypeId null while functionId, which cannot be null, falls
    /// back to 0.
    /// </summary>
    private static SceneData Room(string text, float version, int? function) => new(
        sceneId: 3, sceneName: text, sceneImageFileId: text, sceneIosModelFileId: text, sceneAndroidModelFileId: "",
        sceneWinModelFileId: text, sceneVersion: version, shop_id: 0, srd_id: -1, sht_id: int.MaxValue, sideLin: 0,
        waistLin: 0, functionId: function ?? 0, styleId: 2, create_time: 1_700_000_000, is_hot: 1, sort: int.MinValue,
        status: 1, functionTypeId: function, functionTypeName: text, styleTypeId: 2, styleTypeName: text, is_new: 0);

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_are_written_as_the_serializer_writes_them(string text)
    {
        // Two rows, one with its optional values and one without, also cover the comma between
        // rows. The text goes into the envelope's message as well.
        SameBytes(new Envelope<Product>(Status.Success, text, new Product(41, 20, 1, 3,
            [Product(text, 0.5, 12.5m, said: true), Product(text, 0, 0m, said: false)])));
        SameBytes(new Envelope<ListData>(Status.Success, text, new ListData(2, 1, [Room(text, 4.3f, 3), Room(text, 1, null)])));
    }

    /// <summary>
    /// Each number appears twice in the row, as m2PerBox and negated as thickness, so 0 also tests
    /// -0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doubles))]
    public void Square_metres_and_thicknesses_are_written_as_the_serializer_writes_them(double number) =>
        SameBytes(new Envelope<Product>(Status.Success, "成功", new Product(1, 20, 1, 1, [Product("DL6601", number, 1m, said: true)])));

    [Theory]
    [MemberData(nameof(Prices))]
    public void Prices_are_written_as_the_serializer_writes_them(decimal price) =>
        SameBytes(new Envelope<Product>(Status.Success, "成功", new Product(1, 20, 1, 1, [Product("DL6601", 0.25, price, said: true)])));

    [Theory]
    [MemberData(nameof(Floats))]
    public void Room_versions_are_written_as_the_serializer_writes_them(float version) =>
        SameBytes(new Envelope<ListData>(Status.Success, "成功", new ListData(1, 1, [Room("客厅", version, 1)])));

    [Fact]
    public void Empty_pages_and_answers_without_data_are_written_as_the_serializer_writes_them()
    {
        SameBytes(new Envelope<Product>(Status.Success, "成功", new Product(0, 20, 9, 1, [])));
        // Here data itself is null, unlike the empty page above, which still has its counts and an
        // empty list.
        SameBytes(new Envelope<Product>(Status.Refused, "page 从 1 开始", null));
        // Null faces are a third case beside the empty and filled lists that Product makes.
        SameBytes(new Envelope<Product>(Status.Success, "成功", new Product(1, 20, 1, 1, [Product("x", 1, 1m, true) with { faces = null }])));
        SameBytes(new Envelope<ListData>(Status.Success, "成功", new ListData(0, 1, [])));
        SameBytes(new Envelope<ListData>(Status.TokenInvalid, "登录已失效,请重新登录", null));
    }
}
