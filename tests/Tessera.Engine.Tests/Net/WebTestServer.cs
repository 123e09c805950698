/*
 * Hosts a small web server inside the test process, with routes that echo a form, stall, fail, or
 * send bytes, pictures and large bodies. InitializeAsync maps the routes, starts the server and
 * only then sets BaseUrl; DisposeAsync shuts it down, and xUnit calls the two around the tests
 * that share the fixture. Payload and Picture are public so that tests can compare what arrived
 * with what was sent.
 */
using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Tessera.Engine.Tests.Net;

/// <summary>A real Kestrel on 127.0.0.1 and a free port, answering the cases the web request tests need.</summary>
public sealed class WebTestServer : IAsyncLifetime
{
    /// <summary>
    /// Holds a zero, bytes that are not valid UTF-8 and a CR LF pair, so decoding the body as text
    /// or converting line ends would change it.
    /// </summary>
    public static readonly byte[] Payload = [0, 1, 2, 250, 251, 252, 13, 10];

    // 3 × 2 picture with a distinct colour in every pixel, the top-right one half transparent
    public static readonly SKColor[,] Picture =
    {
        { new(255, 0, 0), new(0, 255, 0), new(0, 0, 255, 128) },
        { new(10, 20, 30), new(200, 100, 50), new(255, 255, 255) },
    };

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose, so the real port is known only after StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapPost("/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            var body = await reader.ReadToEndAsync();
            // "(none)" tells a missing header from an empty one. The body goes last in the answer
            // because it may itself contain line breaks.
            var authorization = request.Headers.Authorization.Count > 0 ? request.Headers.Authorization.ToString() : "(none)";
            return Results.Text($"{request.ContentType}\n{authorization}\n{body}");
        });
        _app.MapGet("/slow", async (CancellationToken aborted) =>
        {
            // The token ends the delay once the client hangs up, so an abandoned request does not
            // linger for 30 seconds.
            await Task.Delay(TimeSpan.FromSeconds(30), aborted);
            return Results.Text("late");
        });
        _app.MapGet("/fail", () => Results.Text("{\"isSuccess\":0}", statusCode: 500));
        _app.MapGet("/bytes", () => Results.Bytes(Payload, "application/octet-stream"));
        _app.MapGet("/picture.png", () => Results.Bytes(EncodePicture(), "image/png"));
        // zero bytes of the given length: with its length declared, sent chunked without one, or gzip-encoded
        _app.MapGet("/large/{length:long}/{how}", async (long length, string how, HttpResponse response) =>
        {
            response.ContentType = "application/octet-stream";
            // Any other value of how leaves the length unset, and HTTP/1.1 then sends the body
            // chunked.
            if (how == "declared") response.ContentLength = length;
            if (how == "gzip") response.Headers.ContentEncoding = "gzip";
            // Disposal at the end of the handler flushes the last bytes and, for gzip, writes the
            // trailer without which the stream is incomplete.
            await using var body = how == "gzip"
                ? new GZipStream(response.Body, CompressionLevel.Fastest, leaveOpen: true)
                : (Stream)new BufferedStream(response.Body);
            var zeros = new byte[1 << 20];
            // Writes blocks of 1,048,576 bytes and a shorter last one: 2,500,000 goes out as two
            // full blocks and 402,848 bytes.
            for (long left = length; left > 0; left -= zeros.Length)
                await body.WriteAsync(zeros.AsMemory(0, (int)Math.Min(left, zeros.Length)));
        });
        _app.MapGet("/not-a-picture.png", () => Results.Bytes("hello"u8.ToArray(), "image/png"));
        await _app.StartAsync();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public static byte[] EncodePicture()
    {
        // Unpremultiplied alpha keeps the half transparent pixel as (0, 0, 255, 128);
        // premultiplying would scale its blue to 128.
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
                bitmap.SetPixel(x, y, Picture[y, x]);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }
}
