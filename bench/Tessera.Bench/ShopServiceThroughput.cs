using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tessera.Service;

namespace Tessera.Bench;

/// <summary>
/// Product pages from the real shop service on loopback: clients on pooled connections, each
/// asking for the next page as soon as the last one came. Anchor: a plain endpoint on the same
/// loopback that reads the same form and answers the same bytes, loaded by the same clients.
/// </summary>
public static class ShopServiceThroughput
{
    public static readonly int[] ClientCounts = [64, 256];
    private const int Pages = 3;
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), Measure = TimeSpan.FromSeconds(8);

    /// <summary>Answers per second and the answer times of a run.</summary>
    public sealed record Run(double PerSecond, double P50, double P99);

    /// <summary>64 and 256 clients, against the service and against the plain endpoint. Target: over 2000/s.</summary>
    public static async Task RunAsync(BenchReport report)
    {
        await WithServiceAsync(new ShopServiceOptions(), async (shop, options) =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = ClientCounts.Max() });
            string token = await SignInAsync(http, shop.BaseUrl, options.SingleShopDemo);
            var answers = new byte[Pages][];
            for (int page = 1; page <= Pages; page++)
                answers[page - 1] = await (await http.SendAsync(ProductPage(shop.BaseUrl, token, page))).Content.ReadAsByteArrayAsync();
            await using var plain = await PlainEndpointAsync(answers);
            string plainUrl = plain.Urls.First();
            foreach (int clients in ClientCounts)
            {
                await ProductPagesAsync(http, shop.BaseUrl, token, clients, WarmUp);
                var run = await ProductPagesAsync(http, shop.BaseUrl, token, clients, Measure);
                await ProductPagesAsync(http, plainUrl, token, clients, WarmUp);
                var anchor = await ProductPagesAsync(http, plainUrl, token, clients, Measure);
                report.Info($"product page, {clients} clients", $"{run.PerSecond:F0} answers/s, p50 {run.P50:F2} ms, p99 {run.P99:F2} ms");
                report.Info($"plain endpoint, {clients} clients", $"{anchor.PerSecond:F0} answers/s, p50 {anchor.P50:F2} ms, p99 {anchor.P99:F2} ms");
                report.Ratio($"  plain answers/s / service answers/s", anchor.PerSecond / run.PerSecond);
                report.Target($"{clients} clients: over 2000 product pages/s", run.PerSecond > 2000);
            }
        });
    }

    // Reads the form as the service does and answers the service's own bytes for the page asked for.
    private static async Task<WebApplication> PlainEndpointAsync(byte[][] answers)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/app3dv1/Sucai/getSucaiList", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            int page = int.TryParse(form["page"], out int p) && p is >= 1 and <= Pages ? p : 1;
            return Results.Bytes(answers[page - 1], "application/json; charset=utf-8");
        });
        await app.StartAsync();
        return app;
    }

    private static HttpRequestMessage ProductPage(string baseUrl, string token, int page)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/app3dv1/Sucai/getSucaiList")
        {
            Content = new FormUrlEncodedContent([new("type_id", "0"), new("wh", ""), new("page", page.ToString())]),
        };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        return request;
    }

    /// <summary>Starts a quiet service on a free port in a temporary folder, runs <paramref name="work"/>, removes it all.</summary>
    public static async Task WithServiceAsync(ShopServiceOptions options, Func<ShopServiceHandle, ShopServiceOptions, Task> work)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-bench-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            options.DataFolder = folder;
            options.Logging = _ => { };
            await using var shop = await ShopService.StartAsync(options);
            await work(shop, options);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static async Task<string> SignInAsync(HttpClient http, string baseUrl, DemoPerson person)
    {
        using var answer = await http.PostAsync(baseUrl + "/app3dv1/Auth/login", new FormUrlEncodedContent(
            [new("mobile", person.Mobile), new("password", person.Password)]));
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("user_list")[0].GetProperty("token").GetString()!;
    }

    /// <summary>Runs <paramref name="clients"/> product-page clients for a while.</summary>
    public static Task<Run> ProductPagesAsync(HttpClient http, string baseUrl, string token, int clients, TimeSpan duration) =>
        ProductPagesAsync(http, [baseUrl], token, clients, duration);

    /// <summary>Runs <paramref name="clients"/> product-page clients for a while, spread in turn over the services.</summary>
    public static async Task<Run> ProductPagesAsync(HttpClient http, string[] baseUrls, string token, int clients, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            var times = new List<double>();
            for (int n = 0; Stopwatch.GetTimestamp() < end; n++)
            {
                using var request = ProductPage(baseUrls[client % baseUrls.Length], token, 1 + (client + n) % Pages);
                long start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)response.StatusCode}");
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return times;
        }));
        var all = perClient.SelectMany(t => t).Order().ToList();
        return new Run(all.Count / duration.TotalSeconds, all[all.Count / 2], all[(int)(all.Count * 0.99)]);
    }
}
