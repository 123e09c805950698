using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tessera.Service.Contract;

namespace Tessera.Service.Endpoints;

/// <summary>The envelope answers. Refusals are still HTTP 200: the status lives in <c>isSuccess</c>.</summary>
internal static class Answer
{
    public const string Done = "成功";

    public static IResult Ok<T>(T data, JsonTypeInfo<Envelope<T>> type) =>
        Results.Json(new Envelope<T>(Status.Success, Done, data), type);

    /// <summary>A product page, written by <see cref="ListJson"/>.</summary>
    public static IResult Ok(Product data) => new Written<Product>(new(Status.Success, Done, data), ListJson.Write);

    /// <summary>A page of rooms, written by <see cref="ListJson"/>.</summary>
    public static IResult Ok(ListData data) => new Written<ListData>(new(Status.Success, Done, data), ListJson.Write);

    public static IResult Refused(string why) =>
        Results.Json(new Envelope<object>(Status.Refused, why, null), WireJson.Wire.EnvelopeObject);

    public static IResult TokenInvalid() =>
        Results.Json(new Envelope<object>(Status.TokenInvalid, "登录已失效,请重新登录", null), WireJson.Wire.EnvelopeObject);

    /// <summary>Page count for a total and a page size; at least 1, as the list always has a first page.</summary>
    public static int Pages(int total, int pageSize) => Math.Max(1, (total + pageSize - 1) / pageSize);

    /// <summary>The first row of a page, in 64 bits: a page far past the end is empty, never a wrapped-round other page.</summary>
    public static long Offset(int page, int pageSize) => (long)(page - 1) * pageSize;

    // Headers and body as the framework's JSON result sends them.
    private sealed class Written<T>(Envelope<T> answer, Action<Utf8JsonWriter, Envelope<T>> write) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            using (var writer = new Utf8JsonWriter(http.Response.BodyWriter, ListJson.Options)) write(writer, answer);
            await http.Response.BodyWriter.FlushAsync(http.RequestAborted);
        }
    }
}
