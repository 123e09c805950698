/*
 * Compares how fast a shop service answers product pages from a small and from a large store. For
 * each size the service is started and stopped once so that its database exists, SQL then fills
 * the product table behind its back, and a second start serves the result. Over HTTP one client's
 * median is taken for the first and the last page, then a rate under many clients. The results are
 * listed in the order of the sizes, and the closing ratios and targets read the list's two ends.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// The product list of a large catalogue against a small one: the first and the last page for one
/// client, and first pages per second for 64. The sample catalogue's products are copied in the
/// store until it holds the given count. Anchor: the same figures at 100 products.
/// </summary>
public sealed class CatalogueSizeBenchmark : IBenchmark
{
    /// <summary>
    /// Smallest first: the comparison takes the first entry as the small catalogue and the last as
    /// the large one.
    /// </summary>
    private static readonly int[] Sizes = [100, 100_000];
    private const int PageSize = 20, Asks = 200, Clients = 64;
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);

    public string Name => "shop-catalogue";
    public string Description => "product pages of a 100,000-product catalogue against a 100-product one (target: within 2x)";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var figures = new List<(double First, double Last, double PerSecond)>();
        foreach (int size in Sizes)
        {
            string folder = Directory.CreateTempSubdirectory("tessera-bench-catalogue-").FullName;
            try
            {
                var options = new ShopServiceOptions { DataFolder = folder, Logging = _ => { } };
                // Started only to create and seed the database; it is disposed before Grow writes
                // to the same file, so no running service holds state from before the growth.
                await using (await ShopService.StartAsync(options)) { }
                Grow(Path.Combine(folder, ShopService.DatabaseFile), size);
                await using var shop = await ShopService.StartAsync(options);
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients });
                string token = await ShopServiceThroughput.SignInAsync(http, shop.BaseUrl, options.SingleShopDemo);
                // Rounded up, so a partly filled last page still counts: 100 products give (100 +
                // 19) / 20 = 5 pages, 100,000 give 5000.
                int last = (size + PageSize - 1) / PageSize;
                double first = await MedianAsync(http, shop.BaseUrl, token, 1), lastPage = await MedianAsync(http, shop.BaseUrl, token, last);
                var load = await ShopServiceThroughput.ProductPagesAsync(http, shop.BaseUrl, token, Clients, Measure);
                report.Info($"{size} products", $"page 1 {first:F2} ms, page {last} {lastPage:F2} ms, {load.PerSecond:F0} answers/s with {Clients} clients");
                figures.Add((first, lastPage, load.PerSecond));
            }
            finally
            {
                // Pooled connections keep the database file open after they are disposed, so the
                // pool is emptied before the folder is deleted.
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
        var (small, large) = (figures[0], figures[^1]);
        report.Ratio("page 1, large / small", large.First / small.First);
        report.Ratio("last page, large / small", large.Last / small.Last);
        report.Target("page 1 and the last page within 2x of the small catalogue", large.First <= 2 * small.First && large.Last <= 2 * small.Last);
        report.Target($"at least 5000 answers/s with {Clients} clients at {Sizes[^1]} products", large.PerSecond >= 5000);
    }

    // Copies of the first product until the store holds the count (or only the first products when it holds more).
    private static void Grow(string database, int count)
    {
        using var connection = new SqliteConnection($"Data Source={database}");
        connection.Open();
        using var command = connection.CreateCommand();
        // Numbering carries on from the rows left after the delete: with 40 of them and a count of
        // 100, n runs from 41 to 100 and the copies are named B41 to B100. Everything but the name
        // comes from the product with the lowest id.
        command.CommandText = """
            DELETE FROM product WHERE id > @count;
            WITH RECURSIVE n(i) AS (SELECT (SELECT COUNT(*) FROM product) + 1 UNION ALL SELECT i + 1 FROM n WHERE i < @count)
            INSERT INTO product (num, file_key, width, height, wh, reflect, type_id, create_time)
            SELECT 'B' || i, p.file_key, p.width, p.height, p.wh, p.reflect, p.type_id, p.create_time
            FROM n, (SELECT * FROM product ORDER BY id LIMIT 1) p;
            """;
        command.Parameters.AddWithValue("@count", count);
        command.ExecuteNonQuery();
    }

    // Median time of one client asking for the same page again and again.
    private static async Task<double> MedianAsync(HttpClient http, string baseUrl, string token, int page)
    {
        var times = new double[Asks];
        for (int i = 0; i < Asks; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/app3dv1/Sucai/getSucaiList")
            {
                Content = new FormUrlEncodedContent([new("page", page.ToString())]),
            };
            request.Headers.TryAddWithoutValidation("Authorization", token);
            // The clock starts once the request is built and stops when the whole body has been
            // read, so the transfer counts and the form encoding does not.
            long start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 200 sorted times this is index 100, the upper of the two middle values.
        return times[Asks / 2];
    }
}
