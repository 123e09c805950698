/*
 * Writes the product and room list answers straight to a Utf8JsonWriter. Each Write overload hands
 * its payload's fields as a callback to Envelope, which writes the status around them; List does
 * the same for the rows inside. The keys are spelled out by hand in the declaration order of the
 * records, so a property added, renamed or moved there must be changed here as well, or the two
 * outputs part. Nothing here flushes the writer; that is left to the caller.
 */
using System.Text.Json;

namespace Tessera.Service.Contract;

/// <summary>
/// The two busiest answers, a product page and a page of rooms, written field by field. With the
/// relaxed encoder the wire needs, the generated serializer walks its metadata for every value;
/// here each value goes through the same writer call the serializer's converters make, with the
/// same encoder, so the bytes are the serializer's.
/// </summary>
internal static class ListJson
{
    /// <summary>The writer options of <see cref="WireJson.Wire"/>.</summary>
    public static readonly JsonWriterOptions Options = new() { Encoder = WireJson.Wire.Options.Encoder, SkipValidation = true };

    /// <summary>
    /// The lambdas are static and capture nothing, so the writer is passed through each of them as
    /// an argument. Envelope calls this one only when there is a page, which is why page is used
    /// without a null check.
    /// </summary>
    public static void Write(Utf8JsonWriter w, Envelope<Product> answer) => Envelope(w, answer, static (w, page) =>
    {
        w.WriteStartObject();
        w.WriteNumber("total", page.total);
        w.WriteNumber("per_page", page.per_page);
        w.WriteNumber("current_page", page.current_page);
        w.WriteNumber("last_page", page.last_page);
        // The callback writes only the properties of one product; List supplies the braces. With
        // validation skipped in Options, a writer made from them would not report a brace written
        // twice or left out.
        List(w, "data", page.data, static (w, d) =>
        {
            w.WriteNumber("productId", d.productId);
            w.WriteString("productNum", d.productNum);
            w.WriteString("productFileId", d.productFileId);
            w.WriteNumber("productWidth", d.productWidth);
            w.WriteNumber("productHeight", d.productHeight);
            w.WriteNumber("reflect", d.reflect);
            w.WriteNumber("ep_id", d.ep_id);
            // Nullable values are written as an explicit null, never left out, matching the Never
            // ignore condition of the serializer's options. A client therefore finds the same keys
            // in every product.
            Number(w, "shop_id", d.shop_id);
            Number(w, "user_id", d.user_id);
            w.WriteNumber("type_id", d.type_id);
            w.WriteString("create_time", d.create_time);
            w.WriteNumber("is_del", d.is_del);
            w.WriteString("create_timex", d.create_timex);
            w.WriteString("update_timex", d.update_timex);
            w.WriteString("type", d.type);
            Number(w, "piecesPerBox", d.piecesPerBox);
            // Number takes an int?, so the double and decimal figures branch here themselves.
            // Sending them through an int would lose the fraction, such as a price of 12.5.
            if (d.m2PerBox is { } m2) w.WriteNumber("m2PerBox", m2); else w.WriteNull("m2PerBox");
            if (d.price is { } price) w.WriteNumber("price", price); else w.WriteNull("price");
            // No branch is needed for a null string: WriteString writes JSON null for it, as it
            // does for series below.
            w.WriteString("priceUnit", d.priceUnit);
            if (d.thickness is { } thickness) w.WriteNumber("thickness", thickness); else w.WriteNull("thickness");
            w.WriteString("series", d.series);
            Texts(w, "faces", d.faces);
            w.WriteBoolean("quarterTurn", d.quarterTurn);
        });
        w.WriteEndObject();
    });

    /// <summary>
    /// Same shape as the product overload, with the paging keys of ListData. Overload resolution
    /// picks between the two by the envelope's payload type.
    /// </summary>
    public static void Write(Utf8JsonWriter w, Envelope<ListData> answer) => Envelope(w, answer, static (w, page) =>
    {
        w.WriteStartObject();
        w.WriteNumber("count", page.count);
        w.WriteNumber("maxPage", page.maxPage);
        List(w, "list", page.list, static (w, s) =>
        {
            w.WriteNumber("sceneId", s.sceneId);
            w.WriteString("sceneName", s.sceneName);
            w.WriteString("sceneImageFileId", s.sceneImageFileId);
            w.WriteString("sceneIosModelFileId", s.sceneIosModelFileId);
            w.WriteString("sceneAndroidModelFileId", s.sceneAndroidModelFileId);
            w.WriteString("sceneWinModelFileId", s.sceneWinModelFileId);
            w.WriteNumber("sceneVersion", s.sceneVersion);
            w.WriteNumber("shop_id", s.shop_id);
            w.WriteNumber("srd_id", s.srd_id);
            w.WriteNumber("sht_id", s.sht_id);
            w.WriteNumber("sideLin", s.sideLin);
            w.WriteNumber("waistLin", s.waistLin);
            w.WriteNumber("functionId", s.functionId);
            w.WriteNumber("styleId", s.styleId);
            w.WriteNumber("create_time", s.create_time);
            w.WriteNumber("is_hot", s.is_hot);
            w.WriteNumber("sort", s.sort);
            w.WriteNumber("status", s.status);
            // The one nullable number of a room, hence the helper; the neighbouring ids are plain
            // ints.
            Number(w, "functionTypeId", s.functionTypeId);
            w.WriteString("functionTypeName", s.functionTypeName);
            w.WriteNumber("styleTypeId", s.styleTypeId);
            w.WriteString("styleTypeName", s.styleTypeName);
            w.WriteNumber("is_new", s.is_new);
        });
        w.WriteEndObject();
    });

    /// <summary>
    /// Writes the status, the text and then the payload under "data". The callback must write
    /// exactly one complete JSON value, because the property name is already out when it runs.
    /// </summary>
    private static void Envelope<T>(Utf8JsonWriter w, Envelope<T> answer, Action<Utf8JsonWriter, T> data) where T : class
    {
        w.WriteStartObject();
        w.WriteNumber("isSuccess", answer.isSuccess);
        w.WriteString("returnType", answer.returnType);
        w.WritePropertyName("data");
        // Without a payload the key stays and its value is null, giving "data":null, and the
        // callback is not run.
        if (answer.data is { } value) data(w, value);
        else w.WriteNullValue();
        w.WriteEndObject();
    }

    // A list of objects, each written between its braces by the caller's fields.
    private static void List<T>(Utf8JsonWriter w, string name, List<T> items, Action<Utf8JsonWriter, T> fields)
    {
        // An empty list still writes its key with [], so a page without rows differs from a null
        // one.
        w.WriteStartArray(name);
        foreach (var item in items)
        {
            w.WriteStartObject();
            fields(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the key in both cases: 5 gives "shop_id":5 and null gives "shop_id":null.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } number) w.WriteNumber(name, number);
        else w.WriteNull(name);
    }

    /// <summary>
    /// Keeps null and empty apart: a null array is written as null, an empty one as [].
    /// </summary>
    private static void Texts(Utf8JsonWriter w, string name, string[]? texts)
    {
        if (texts is null)
        {
            w.WriteNull(name);
            // Returning here keeps the array start below from following a null already written for
            // this key.
            return;
        }
        w.WriteStartArray(name);
        foreach (var text in texts) w.WriteStringValue(text);
        w.WriteEndArray();
    }
}
