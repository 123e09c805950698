using System.Diagnostics;
using Tessera.Content;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// What a first start spends making the sample catalogue: every file made side by side as the
/// service's seeding makes them, and the rooms alone (model with its baked light, and thumbnail),
/// each from a fresh catalogue, since every file is made once and kept. Anchor: the product
/// pictures alone, made the same way in the same run.
/// </summary>
public sealed class SeedingBenchmark : IBenchmark
{
    private const int Runs = 3;
    private const double MaxRoomsToProducts = 1.5;

    public string Name => "seeding";
    public string Description => "making the sample catalogue's files as a first start does: all, and the rooms alone, vs the product pictures alone";

    public void Run(BenchReport report)
    {
        var all = new List<TimeSpan>();
        var rooms = new List<TimeSpan>();
        var products = new List<TimeSpan>();
        for (int run = 0; run < Runs; run++)
        {
            // taking turns, so a machine that slows meanwhile weighs on every side alike
            all.Add(Make(AllFiles(SampleCatalogue.Build())));
            rooms.Add(Make(RoomFiles(SampleCatalogue.Build())));
            products.Add(Make(SampleCatalogue.Build().Products.Select(p => p.Picture)));
        }
        TimeSpan Median(List<TimeSpan> times) => times.Order().ElementAt(Runs / 2);
        var (allTime, roomTime, productTime) = (Median(all), Median(rooms), Median(products));

        report.Time("every catalogue file, side by side (median of 3)", allTime);
        report.Time("the rooms alone: models and thumbnails", roomTime);
        report.Time("the product pictures alone (anchor)", productTime);
        report.Ratio("whole catalogue / product pictures", allTime / productTime);
        report.Ratio("rooms / product pictures", roomTime / productTime);
        report.Target($"the rooms take at most {MaxRoomsToProducts}x the product pictures", roomTime / productTime <= MaxRoomsToProducts);
    }

    private static IEnumerable<ContentFile> RoomFiles(Catalogue catalogue) =>
        catalogue.Rooms.SelectMany(r => new ContentFile[] { r.Thumbnail, r.Bundle });

    private static IEnumerable<ContentFile> AllFiles(Catalogue catalogue) =>
        RoomFiles(catalogue)
            .Concat(catalogue.Products.Select(p => p.Picture))
            .Concat(catalogue.Plans.SelectMany(p => p.ColorFile is null ? new ContentFile[] { p.Image } : [p.Image, p.ColorFile]));

    private static TimeSpan Make(IEnumerable<ContentFile> files)
    {
        var list = files.ToList();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(list, file => _ = file.Bytes.Length);
        return clock.Elapsed;
    }
}
