using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tessera.Service;

namespace Tessera.Bench;

/// <summary>
/// Answers from the real shop service on loopback: clients on pooled connections, each asking again
/// as soon as the last answer came. Three asks: a product page, a page of rooms and the token check
/// (the profile by token). Anchor: a plain endpoint on the same loopback that reads the same form
/// and answers the same bytes, loaded by the same clients.
/// </summary>
public static class ShopServiceThroughput
{
    public static readonly int[] ClientCounts = [64, 256];
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), Measure = TimeSpan.FromSeconds(8);
    private const int Rounds = 5;

    /// <summary>A request the clients repeat: its path and the forms they take turns with.</summary>
    public sealed record Ask(string Name, string Path, (string Name, string Value)[][] Forms);

    /// <summary>Pages 1 to 3 of the product list, every type and size.</summary>
    public static readonly Ask ProductPage = new("product page", "/app3dv1/Sucai/getSucaiList",
        [.. Enumerable.Range(1, 3).Select(page => new[] { ("type_id", "0"), ("wh", ""), ("page", page.ToString()) })]);

    /// <summary>The first page of rooms under each of the browser's three tabs.</summary>
    public static readonly Ask SceneList = new("scene list", "/app3dv1/Scene/getScenelist",
        [.. new[] { "-1", "1", "2" }.Select(tab => new[] { ("page", "1"), ("page_size", "10"), ("type", tab) })]);

    /// <summary>The token check: the profile of the token's account, with an empty form.</summary>
    public static readonly Ask TokenCheck = new("token check", "/app3dv1/Auth/tk", [[]]);

    /// <summary>Answers per second and the answer times of a run.</summary>
    public sealed record Run(double PerSecond, double P50, double P99);

    /// <summary>Each ask at 64 and 256 clients, against the service and against the plain endpoint.</summary>
    public static async Task RunAsync(BenchReport report)
    {
        await WithServiceAsync(new ShopServiceOptions(), async (shop, options) =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = ClientCounts.Max() });
            string token = await SignInAsync(http, shop.BaseUrl, options.SingleShopDemo);
            Ask[] asks = [ProductPage, SceneList, TokenCheck];
            var answers = new Dictionary<string, byte[]>();
            foreach (var ask in asks)
            foreach (var form in ask.Forms)
            {
                using var response = await http.SendAsync(Request(shop.BaseUrl, token, ask, form));
                answers[Key(ask.Path, form)] = await response.Content.ReadAsByteArrayAsync();
            }
            await using var plain = await PlainEndpointAsync(asks, answers);
            string plainUrl = plain.Urls.First();
            foreach (var ask in asks)
            foreach (int clients in ClientCounts)
            {
                await LoadAsync(http, [shop.BaseUrl], token, ask, clients, WarmUp);
                await LoadAsync(http, [plainUrl], token, ask, clients, WarmUp);
                // The two take turns, so a machine busy with other work weighs on both alike.
                var (run, anchor) = (new List<Run>(), new List<Run>());
                for (int round = 0; round < Rounds; round++)
                {
                    run.Add(await LoadAsync(http, [shop.BaseUrl], token, ask, clients, Measure / Rounds));
                    anchor.Add(await LoadAsync(http, [plainUrl], token, ask, clients, Measure / Rounds));
                }
                (var service, var plainRun) = (Median(run), Median(anchor));
                report.Info($"{ask.Name}, {clients} clients", $"{service.PerSecond:F0} answers/s, p50 {service.P50:F2} ms, p99 {service.P99:F2} ms");
                report.Info($"plain endpoint, {clients} clients", $"{plainRun.PerSecond:F0} answers/s, p50 {plainRun.P50:F2} ms, p99 {plainRun.P99:F2} ms");
                report.Ratio("  plain answers/s / service answers/s", plainRun.PerSecond / service.PerSecond);
                report.Target($"{ask.Name}, {clients} clients: over 2000 answers/s", service.PerSecond > 2000);
                if (clients == 64)
                    report.Target($"{ask.Name}, 64 clients: within 2x of the plain endpoint", plainRun.PerSecond <= 2 * service.PerSecond);
            }
        });
    }

    // The round of median throughput.
    private static Run Median(List<Run> runs) => runs.OrderBy(r => r.PerSecond).ElementAt(runs.Count / 2);

    // The form's fields in the order sent: which of an ask's answers a request is after.
    private static string Key(string path, IEnumerable<(string Name, string Value)> form) =>
        path + "?" + string.Join("&", form.Select(f => f.Name + "=" + f.Value));

    // Reads the form as the service does and answers the service's own bytes for the form sent.
    private static async Task<WebApplication> PlainEndpointAsync(Ask[] asks, Dictionary<string, byte[]> answers)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        foreach (var ask in asks)
            app.MapPost(ask.Path, async (HttpRequest request) =>
            {
                var form = await request.ReadFormAsync();
                return Results.Bytes(answers[Key(ask.Path, form.Select(f => (f.Key, f.Value.ToString())))], "application/json; charset=utf-8");
            });
        await app.StartAsync();
        return app;
    }

    private static HttpRequestMessage Request(string baseUrl, string token, Ask ask, (string Name, string Value)[] form)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + ask.Path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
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
        LoadAsync(http, [baseUrl], token, ProductPage, clients, duration);

    /// <summary>Runs <paramref name="clients"/> product-page clients for a while, spread in turn over the services.</summary>
    public static Task<Run> ProductPagesAsync(HttpClient http, string[] baseUrls, string token, int clients, TimeSpan duration) =>
        LoadAsync(http, baseUrls, token, ProductPage, clients, duration);

    /// <summary>Runs <paramref name="clients"/> clients of one ask for a while, spread in turn over the services and the ask's forms.</summary>
    public static Task<Run> LoadAsync(HttpClient http, string[] baseUrls, string token, Ask ask, int clients, TimeSpan duration) =>
        LoadAsync(http, (client, n) => Request(baseUrls[client % baseUrls.Length], token, ask, ask.Forms[(client + n) % ask.Forms.Length]),
            clients, duration);

    /// <summary>Runs <paramref name="clients"/> clients for a while, each sending the requests made for it (client, nth request) one after another.</summary>
    public static async Task<Run> LoadAsync(HttpClient http, Func<int, int, HttpRequestMessage> requests, int clients, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            var times = new List<double>();
            for (int n = 0; Stopwatch.GetTimestamp() < end; n++)
            {
                using var request = requests(client, n);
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
