using System.Diagnostics;
using System.Text.Json;
using Tessera.Service;

namespace Tessera.Bench;

/// <summary>
/// Product pages per second from the real shop service on loopback: 64 clients on pooled
/// connections, each asking for the next page as soon as the last one came. Target: over 2000/s.
/// </summary>
public static class ShopServiceThroughput
{
    private const int Clients = 64;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), Measure = TimeSpan.FromSeconds(10);

    public static async Task RunAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-bench-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ShopServiceOptions { DataFolder = folder, Logging = _ => { } };
            await using var shop = await ShopService.StartAsync(options);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients });
            string token = await SignInAsync(http, shop.BaseUrl, options.SingleShopDemo);
            string url = shop.BaseUrl + "/app3dv1/Sucai/getSucaiList";

            await RunClientsAsync(http, url, token, WarmUp);
            var times = await RunClientsAsync(http, url, token, Measure);
            times.Sort();
            double p99 = times[(int)(times.Count * 0.99)];
            Console.WriteLine($"shop service, product page: {times.Count / Measure.TotalSeconds:F0} answers/s with {Clients} clients, " +
                              $"p50 {times[times.Count / 2]:F2} ms, p99 {p99:F2} ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<string> SignInAsync(HttpClient http, string baseUrl, DemoPerson person)
    {
        using var answer = await http.PostAsync(baseUrl + "/app3dv1/Auth/login", new FormUrlEncodedContent(
            [new("mobile", person.Mobile), new("password", person.Password)]));
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("user_list")[0].GetProperty("token").GetString()!;
    }

    /// <summary>Runs the clients for a while and returns every answer's time in milliseconds.</summary>
    private static async Task<List<double>> RunClientsAsync(HttpClient http, string url, string token, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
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
        return perClient.SelectMany(t => t).ToList();
    }
}
