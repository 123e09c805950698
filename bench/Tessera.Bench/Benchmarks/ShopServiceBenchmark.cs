namespace Tessera.Bench.Benchmarks;

/// <summary>The shop service's throughput (<see cref="ShopServiceThroughput"/>) under the harness.</summary>
public sealed class ShopServiceBenchmark : IBenchmark
{
    public string Name => "shop";
    public string Description => "product pages, room pages and token checks per second from the shop service on loopback " +
                                  "at 64 and 256 clients, against a plain endpoint answering the same bytes (targets: over 2000/s, " +
                                  "within 2x of the plain endpoint at 64 clients)";

    // The console has no synchronization context, so waiting here cannot deadlock.
    public void Run(BenchReport report) => ShopServiceThroughput.RunAsync(report).GetAwaiter().GetResult();
}
