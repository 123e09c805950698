// Tessera benchmarks: what users feel, measured against a plain way of doing the same work.
//
//   dotnet run -c Release --project bench/Tessera.Bench -- raycast      one or more benchmarks by name
//   dotnet run -c Release --project bench/Tessera.Bench                 every benchmark
//   dotnet run -c Release --project bench/Tessera.Bench -- --list       names and descriptions
//
// Each benchmark prints its measurements, the ratio to its baseline, and PASS or FAIL for each of
// its targets. The exit code is 1 when a target failed, 2 when a name is unknown.
// To add one: a class implementing IBenchmark in its own file under Benchmarks/; it is found by name.
using System.Reflection;
using Tessera.Bench;

var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine($"{b.Name,-16} {b.Description}");
    return 0;
}

var chosen = new List<IBenchmark>();
foreach (var name in args)
{
    var found = all.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
    if (found == null)
    {
        Console.Error.WriteLine($"Unknown benchmark \"{name}\". Known: {string.Join(", ", all.Select(b => b.Name))}");
        return 2;
    }
    chosen.Add(found);
}
if (chosen.Count == 0) chosen = all;

var report = new BenchReport(Console.Out);
foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run(report);
    Console.WriteLine();
}
Console.WriteLine(report.Failures == 0 ? "All targets met." : $"{report.Failures} target(s) missed.");
return report.Failures == 0 ? 0 : 1;
