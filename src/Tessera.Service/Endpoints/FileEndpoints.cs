using Amazon.Runtime;
using Microsoft.AspNetCore.StaticFiles;
using Tessera.Service.Files;
using Tessera.Service.Storage;

namespace Tessera.Service.Endpoints;

/// <summary>
/// Public reading of the bucket's objects (catalogue pictures, room bundles, uploaded panorama faces),
/// as stored or, with "?x-oss-process=style/qmv800" and an optional turn suffix, as a rendition.
/// </summary>
internal static class FileEndpoints
{
    public const string Prefix = "/files";
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapMethods(Prefix + "/{**key}", [HttpMethods.Get, HttpMethods.Head], Get);

    private static async Task<IResult> Get(string? key, HttpRequest request, ShopContext shop)
    {
        var cancel = request.HttpContext.RequestAborted;
        StoredObject? stored;
        try
        {
            stored = key is null ? null : await shop.Objects.FindAsync(key, cancel);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException or OperationCanceledException
                                  && !cancel.IsCancellationRequested)
        {
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable); // the external store is away, and nothing of it kept here
        }
        if (stored is null) return Results.NotFound();
        string process = request.Query[Rendition.QueryKey].ToString();
        // the file result disposes of the object once it is sent
        if (process.Length == 0)
            return Results.File(stored.Content, ContentTypeOf(key!), lastModified: stored.LastWriteUtc, enableRangeProcessing: true);
        using (stored)
        {
            if (Rendition.Turn(process) is not { } turn) return Results.BadRequest($"unknown {Rendition.QueryKey} value");
            var rendition = await shop.Renditions.RenderAsync(key!, stored, turn, cancel);
            return rendition.Jpeg is { } jpeg
                ? Results.File(jpeg, "image/jpeg", lastModified: stored.LastWriteUtc)
                : Results.BadRequest(rendition.Refusal);
        }
    }

    public static string ContentTypeOf(string key) =>
        ContentTypes.TryGetContentType(key, out var type) ? type : "application/octet-stream";
}
