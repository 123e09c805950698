using System.Diagnostics;
using System.Text.Json;
using Tessera.Service;

namespace Tessera.Bench;

/// <summary>
/// Product pages from the real shop service on loopback: clients on pooled connections, each
/// asking for the next page as soon as the last one came.
/// </summary>
public static class ShopServiceThroughput
{
    private const int Clients = 64;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), Measure = TimeSpan.FromSeconds(10);

    /// <summary>Answers per second and the answer times of a run.</summary>
    public sealed record Run(double PerSecond, double P50, double P99);

    /// <summary>64 clients for 10 s. Target: over 2000/s.</summary>
    public static async Task RunAsync()
    {
        await WithServiceAsync(new ShopServiceOptions(), async (shop, options) =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients });
            string token = await SignInAsync(http, shop.BaseUrl, options.SingleShopDemo);
            await ProductPagesAsync(http, shop.BaseUrl, token, Clients, WarmUp);
            var run = await ProductPagesAsync(http, shop.BaseUrl, token, Clients, Measure);
            Console.WriteLine($"shop service, product page: {run.PerSecond:F0} answers/s with {Clients} clients, " +
                              $"p50 {run.P50:F2} ms, p99 {run.P99:F2} ms");
        });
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
    public static async Task<Run> ProductPagesAsync(HttpClient http, string baseUrl, string token, int clients, TimeSpan duration)
    {
        string url = baseUrl + "/app3dv1/Sucai/getSucaiList";
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            var times = new List<double>();
            for (int n = 0; Stopwatch.GetTimestamp() < end; n++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url)
                {
                    Content = new FormUrlEncodedContent([new("type_id", "0"), new("wh", ""), new("page", (1 + (client + n) % 3).ToString())]),
                };
                request.Headers.TryAddWithoutValidation("Authorization", token);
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
