/*
 * Measures how much a second shop service adds when both use the same PostgreSQL database. The two
 * services run inside nested callbacks, so both are up during the measurements and are finished
 * with before the cluster is disposed. For each client count a warm-up over both comes first, then
 * the first instance alone, then the pair, all with one HTTP client and one sign-in token.
 */
using Tessera.Service;
using Tessera.Service.Tests;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A chain's set-up on one machine: one and two shop services on one PostgreSQL database (a
/// throwaway cluster), product pages from 64 and 256 clients, spread over the instances in turn.
/// </summary>
public sealed class ChainBenchmark : IBenchmark
{
    public string Name => "chain";
    public string Description => "product pages per second and p99 from one and from two service instances on one PostgreSQL " +
                                 "database at 64 and 256 clients; the ratio two ÷ one (bounded by this machine's cores)";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        using var cluster = new PostgresCluster();
        string database = cluster.CreateDatabase();
        // The first instance seeds the database; the second finds it seeded.
        await ShopServiceThroughput.WithServiceAsync(new ShopServiceOptions { Database = database }, async (first, options) =>
            await ShopServiceThroughput.WithServiceAsync(new ShopServiceOptions { Database = database }, async (second, _) =>
            {
                // The connection limit is per server, so it is set to the largest client count;
                // otherwise clients would queue for connections when a single instance takes them
                // all.
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = ShopServiceThroughput.ClientCounts.Max() });
                string token = await ShopServiceThroughput.SignInAsync(http, first.BaseUrl, options.SingleShopDemo);
                string[] one = [first.BaseUrl], two = [first.BaseUrl, second.BaseUrl];
                foreach (int clients in ShopServiceThroughput.ClientCounts)
                {
                    // Both instances are warmed and the result dropped, so the second one is not
                    // cold when the pair is measured after the single run.
                    await ShopServiceThroughput.ProductPagesAsync(http, two, token, clients, ShopServiceThroughput.WarmUp);
                    var single = await ShopServiceThroughput.ProductPagesAsync(http, one, token, clients, ShopServiceThroughput.Measure);
                    var pair = await ShopServiceThroughput.ProductPagesAsync(http, two, token, clients, ShopServiceThroughput.Measure);
                    report.Info($"one instance, {clients} clients", $"{single.PerSecond:F0} answers/s, p50 {single.P50:F2} ms, p99 {single.P99:F2} ms");
                    report.Info($"two instances, {clients} clients", $"{pair.PerSecond:F0} answers/s, p50 {pair.P50:F2} ms, p99 {pair.P99:F2} ms");
                    // Above 1 the pair answers more; for the p99 ratio below it is the other way
                    // round, and under 1 means shorter waits.
                    report.Ratio("  two instances' answers/s ÷ one's", pair.PerSecond / single.PerSecond);
                    report.Ratio("  two instances' p99 ÷ one's", pair.P99 / single.P99);
                }
                report.Info("limit", $"{Environment.ProcessorCount} cores shared by the clients, both services and PostgreSQL");
            }));
    }
}
