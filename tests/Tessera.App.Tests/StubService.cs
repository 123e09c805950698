using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessera.App.Tests;

/// <summary>
/// A small Kestrel on 127.0.0.1 giving the answers the real service never gives: any status value,
/// a body that is not JSON, an HTTP error, a chosen published version, and bytes put up by a test.
/// It records every request it gets.
/// </summary>
public sealed class StubService : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";
    public float SoftwareNum { get; set; } = 4.3f;
    /// <summary>The answer to the product types and sizes request.</summary>
    public string ProductTypes { get; set; } = """{"isSuccess":1,"data":[]}""";
    /// <summary>Answers given by path instead of the unknown status; a test sets the ones it needs.</summary>
    public ConcurrentDictionary<string, string> Answers { get; } = new();
    public ConcurrentQueue<(string Path, string Body, string? Authorization)> Requests { get; } = new();
    /// <summary>Files served under "/files/" + name; a missing name answers 404.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    /// <summary>Holds back the answer for a file until the returned action lets it go.</summary>
    public Action Hold(string name)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _held[name] = gate;
        return () => gate.TrySetResult();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            var auth = context.Request.Headers.Authorization.Count > 0 ? context.Request.Headers.Authorization.ToString() : null;
            Requests.Enqueue((context.Request.Path + context.Request.QueryString, body, auth));
            await next(context);
        });
        _app.MapPost("/status/{value:int}", (int value) =>
            Results.Text($$"""{"isSuccess":{{value}},"returnType":"stub","data":true}""", "application/json"));
        _app.MapPost("/text", () => Results.Text("<html>gateway</html>", "text/html"));
        _app.MapPost("/fail", () => Results.Text("""{"isSuccess":1,"data":true}""", "application/json", statusCode: 500));
        _app.MapPost("/app3dv1/Auth/getSoftwareRevision", () => Results.Text(
            "{\"isSuccess\":1,\"returnType\":\"\",\"data\":{\"softwareNum\":"
            + SoftwareNum.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"softwareUrl\":\"https://example.invalid/update\",\"softwareDow\":\"\"}}", "application/json"));
        _app.MapPost("/app3dv1/Sucai/getSucaiTypeSizeList", () => Results.Text(ProductTypes, "application/json"));
        _app.MapPost("/app3dv1/{**rest}", (HttpContext context) =>
            Results.Text(Answers.GetValueOrDefault(context.Request.Path.ToString(), """{"isSuccess":3}"""), "application/json"));
        _app.MapGet("/files/{**name}", async (string name) =>
        {
            if (_held.TryGetValue(name, out var gate)) await gate.Task;
            return Files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes, "application/octet-stream") : Results.NotFound();
        });
        await _app.StartAsync();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public string[] PathsRequested() => Requests.Select(r => r.Path).ToArray();

    /// <summary>An address on 127.0.0.1 where nothing listens: the network is off.</summary>
    public static string ClosedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
