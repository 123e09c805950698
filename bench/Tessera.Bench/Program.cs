Console.WriteLine("Tessera benchmarks");
