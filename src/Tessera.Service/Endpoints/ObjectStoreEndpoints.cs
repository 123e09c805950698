using System.Security;
using Tessera.Service.Storage;

namespace Tessera.Service.Endpoints;

/// <summary>The embedded store and its two key pairs: the application's and the service's own.</summary>
internal sealed record EmbeddedStorage(EmbeddedObjectStore Objects, StorageKeyPair Keys, StorageKeyPair ServiceKeys);

/// <summary>
/// The S3-compatible subset of the embedded store: path-style PUT, GET and HEAD of objects in the one
/// bucket, each signed with AWS Signature Version 4. Two key pairs are known: the application's,
/// which every installation carries and so may only add new objects under <see cref="DesignPrefix"/>,
/// and the service's own, which may write anything.
/// </summary>
internal static class ObjectStoreEndpoints
{
    /// <summary>Where the application puts the faces of saved designs.</summary>
    public const string DesignPrefix = "vr/";

    public static void Map(IEndpointRouteBuilder app, EmbeddedStorage storage)
    {
        var store = app.MapGroup("/" + storage.Objects.Bucket);
        store.MapPut("/{**key}", Put);
        store.MapMethods("/{**key}", [HttpMethods.Get, HttpMethods.Head], Get);
    }

    private static async Task<IResult> Put(string? key, HttpRequest request, EmbeddedStorage storage, ShopContext shop)
    {
        if (SigV4.Check(request, [storage.Keys, storage.ServiceKeys], shop.Clock.GetUtcNow(), out var signer) is { } refused)
            return Error(refused, request);
        if (key is null || !ObjectKeys.IsValid(key))
            return Error(new("InvalidArgument", 400, "The object key is not accepted."), request);
        bool application = signer == storage.Keys;
        if (application && !key.StartsWith(DesignPrefix, StringComparison.Ordinal))
            return Error(new("AccessDenied", 403, $"This key may write only under {DesignPrefix}."), request);
        string payload = request.Headers[SigV4.ContentHashHeader].ToString();
        var put = await storage.Objects.PutAsync(key, request.Body, payload == SigV4.UnsignedPayload ? null : payload,
            replace: !application, onlyNew: request.Headers.IfNoneMatch.ToString() == "*", request.HttpContext.RequestAborted);
        switch (put.Refusal)
        {
            case PutRefusal.HashMismatch:
                return Error(new("XAmzContentSHA256Mismatch", 400, "The provided x-amz-content-sha256 does not match the body."), request);
            case PutRefusal.Exists:
                return Error(new("AccessDenied", 403, "The object exists and this key may not replace it."), request);
            case PutRefusal.NotNew:
                return Error(new("PreconditionFailed", 412, "At least one of the pre-conditions you specified did not hold."), request);
            case PutRefusal.PictureTooLarge:
                return Error(new("EntityTooLarge", 400, "The picture has more pixels than the service accepts."), request);
        }
        request.HttpContext.Response.Headers.ETag = $"\"{put.ETag}\"";
        return Results.Ok();
    }

    private static async Task<IResult> Get(string? key, HttpRequest request, EmbeddedStorage storage, ShopContext shop)
    {
        if (SigV4.Check(request, [storage.Keys, storage.ServiceKeys], shop.Clock.GetUtcNow(), out _) is { } refused)
            return Error(refused, request);
        // open before answering, so a put meanwhile cannot pair new bytes with the old write time and length
        if (key is null || await storage.Objects.FindAsync(key, request.HttpContext.RequestAborted) is not { } stored)
            return Error(new("NoSuchKey", 404, "The specified key does not exist."), request);
        // the file result disposes of the object once it is sent
        return Results.File(stored.Content, FileEndpoints.ContentTypeOf(key), lastModified: stored.LastWriteUtc, enableRangeProcessing: true);
    }

    private static IResult Error(StorageError error, HttpRequest request)
    {
        string xml = $"""<?xml version="1.0" encoding="UTF-8"?><Error><Code>{error.Code}</Code><Message>{SecurityElement.Escape(error.Message)}</Message><Resource>{SecurityElement.Escape(request.Path.Value)}</Resource><RequestId>{request.HttpContext.TraceIdentifier}</RequestId></Error>""";
        return Results.Content(xml, "application/xml", statusCode: error.Status);
    }
}
