using System.Security;
using Tessera.Service.Storage;

namespace Tessera.Service.Endpoints;

/// <summary>
/// The S3-compatible subset of the embedded store: path-style PUT, GET and HEAD of objects in the one
/// bucket, each signed with AWS Signature Version 4 by the configured key pair.
/// </summary>
internal static class ObjectStoreEndpoints
{
    public static void Map(IEndpointRouteBuilder app, string bucket)
    {
        var store = app.MapGroup("/" + bucket);
        store.MapPut("/{**key}", Put);
        store.MapMethods("/{**key}", [HttpMethods.Get, HttpMethods.Head], Get);
    }

    private static async Task<IResult> Put(string? key, HttpRequest request, ShopContext shop)
    {
        if (SigV4.Check(request, shop.Keys, shop.Clock.GetUtcNow()) is { } refused) return Error(refused, request);
        if (key is null || !ObjectStore.IsValidKey(key))
            return Error(new("InvalidArgument", 400, "The object key is not accepted."), request);
        string payload = request.Headers[SigV4.ContentHashHeader].ToString();
        string? etag = await shop.Objects.PutAsync(key, request.Body, payload == SigV4.UnsignedPayload ? null : payload,
            request.HttpContext.RequestAborted);
        if (etag is null)
            return Error(new("XAmzContentSHA256Mismatch", 400, "The provided x-amz-content-sha256 does not match the body."), request);
        request.HttpContext.Response.Headers.ETag = $"\"{etag}\"";
        return Results.Ok();
    }

    private static IResult Get(string? key, HttpRequest request, ShopContext shop)
    {
        if (SigV4.Check(request, shop.Keys, shop.Clock.GetUtcNow()) is { } refused) return Error(refused, request);
        if (key is null || shop.Objects.Find(key) is not { } file)
            return Error(new("NoSuchKey", 404, "The specified key does not exist."), request);
        return Results.File(file.FullName, FileEndpoints.ContentTypeOf(key), lastModified: file.LastWriteTimeUtc,
            enableRangeProcessing: true);
    }

    private static IResult Error(StorageError error, HttpRequest request)
    {
        string xml = $"""<?xml version="1.0" encoding="UTF-8"?><Error><Code>{error.Code}</Code><Message>{SecurityElement.Escape(error.Message)}</Message><Resource>{SecurityElement.Escape(request.Path.Value)}</Resource><RequestId>{request.HttpContext.TraceIdentifier}</RequestId></Error>""";
        return Results.Content(xml, "application/xml", statusCode: error.Status);
    }
}
