Console.WriteLine("Tessera benchmarks");
if (args.Length == 0 || args.Contains("shop")) await Tessera.Bench.ShopServiceThroughput.RunAsync();
