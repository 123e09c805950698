namespace Tessera.Bench.Benchmarks;

/// <summary>The shop service's product-page throughput (<see cref="ShopServiceThroughput"/>) under the harness.</summary>
public sealed class ShopServiceBenchmark : IBenchmark
{
    public string Name => "shop";
    public string Description => "product pages per second from the shop service on loopback at 64 and 256 clients, " +
                                  "against a plain endpoint answering the same bytes (target over 2000/s)";

    // The console has no synchronization context, so waiting here cannot deadlock.
    public void Run(BenchReport report) => ShopServiceThroughput.RunAsync(report).GetAwaiter().GetResult();
}
