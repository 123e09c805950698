/*
 * Measures how far a flood of failing sign-ins slows product pages, under three settings of the
 * sign-in limits. Each Flood call runs its own service through ShopServiceThroughput, measures the
 * page clients alone, starts the flood and measures them again. The quiet figure thus comes from
 * the same service and the same HttpClient as the loaded one. The flood tasks share a counter and
 * a cancellation source with the measuring code, which stops them and waits for them before
 * reporting.
 */
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A few product-page clients alone, then while 64 clients post sign-ins with wrong passwords as
/// fast as they are answered: with the service's sign-in limits, with only the bound on concurrent
/// password checks, and with neither (every check at once, as without the bound). Anchor: the
/// product-page p50 of the same service without the flood.
/// </summary>
public sealed class SignInFloodBenchmark : IBenchmark
{
    private const int PageClients = 4, FloodClients = 64;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), Measure = TimeSpan.FromSeconds(6);

    public string Name => "signin-flood";
    public string Description => "product-page p50 and throughput of 4 clients alone and under 64 sign-in clients (target: at most 2x p50)";

    public void Run(BenchReport report)
    {
        Flood(report, "sign-in limits as set by default", _ => { }, target: true);
        // Sets the limits per address and per mobile to zero and leaves ConcurrentHashes at its
        // default, which isolates the effect of that bound.
        Flood(report, "password-check bound only", s => { s.AttemptsPerAddressPerMinute = 0; s.FailuresPerMobile = 0; }, target: true);
        Flood(report, "no limits, every check at once", s =>
        {
            s.AttemptsPerAddressPerMinute = 0;
            s.FailuresPerMobile = 0;
            // As many checks at once as there are flood clients, so none of their sign-ins has to
            // queue for a place. This run is reported for comparison, without a target.
            s.ConcurrentHashes = FloodClients;
        }, target: false);
    }

    // The console has no synchronization context, so waiting here cannot deadlock.
    private static void Flood(BenchReport report, string label, Action<SignInOptions> limits, bool target)
    {
        var options = new ShopServiceOptions();
        limits(options.SignIn);
        ShopServiceThroughput.WithServiceAsync(options, async (shop, o) =>
        {
            // Separate clients keep separate connection pools, so the flood cannot use up the page
            // clients' connections on this side.
            using var pages = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = PageClients });
            using var flood = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = FloodClients });
            string token = await ShopServiceThroughput.SignInAsync(pages, shop.BaseUrl, o.SingleShopDemo);
            // The result is dropped: this run warms up the service and the connections before the
            // one that counts.
            await ShopServiceThroughput.ProductPagesAsync(pages, shop.BaseUrl, token, PageClients, WarmUp);
            var alone = await ShopServiceThroughput.ProductPagesAsync(pages, shop.BaseUrl, token, PageClients, Measure);

            using var stop = new CancellationTokenSource();
            long signIns = 0;
            // ToArray is what starts the tasks; left as a lazy query, no sign-in would be sent
            // until something enumerated it.
            var flooding = Enumerable.Range(0, FloodClients).Select(client => Task.Run(async () =>
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    // Cancellation through stop is swallowed and ends the loop. Another failure,
                    // such as a refused connection, ends this client's task and surfaces at
                    // Task.WhenAll.
                    try
                    {
                        // Client 7 at n = 42 sends mobile 13900700042, so no two attempts name the
                        // same number.
                        using var response = await flood.PostAsync(shop.BaseUrl + "/app3dv1/Auth/login", new FormUrlEncodedContent(
                            [new("mobile", $"139{client:000}{n:00000}"), new("password", "guess-" + n)]), stop.Token);
                        await response.Content.ReadAsByteArrayAsync(stop.Token);
                        // Counts answers whatever their status, so sign-ins turned away by a limit
                        // are included.
                        Interlocked.Increment(ref signIns);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
                }
            })).ToArray();
            await ShopServiceThroughput.ProductPagesAsync(pages, shop.BaseUrl, token, PageClients, WarmUp);
            // Drops the sign-ins answered during the warm-up, so the count covers the measured
            // window alone.
            Interlocked.Exchange(ref signIns, 0);
            var flooded = await ShopServiceThroughput.ProductPagesAsync(pages, shop.BaseUrl, token, PageClients, Measure);
            // Read before the flood is stopped, so that answers arriving during the shutdown stay
            // out of the rate.
            long answered = Interlocked.Read(ref signIns);
            stop.Cancel();
            // The tasks must have ended before the HttpClient and the cancellation source they use
            // are disposed.
            await Task.WhenAll(flooding);

            double ratio = flooded.P50 / alone.P50;
            report.Info(label, "");
            report.Info("  alone", $"p50 {alone.P50:F2} ms, {alone.PerSecond:F0} answers/s");
            report.Info($"  under {FloodClients} sign-in clients", $"p50 {flooded.P50:F2} ms, {flooded.PerSecond:F0} answers/s " +
                                                                 $"({answered / Measure.TotalSeconds:F0} sign-ins answered/s)");
            report.Ratio("  p50 under the flood / alone", ratio);
            if (target) report.Target($"{label}: the flood costs at most 2x p50", ratio <= 2);
        }).GetAwaiter().GetResult();
    }
}
