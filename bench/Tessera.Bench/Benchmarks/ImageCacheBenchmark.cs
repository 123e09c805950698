using Tessera.App.Net;
using Tessera.Content;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A cached image handed over as a texture (the cache file read and decoded, on the main loop)
/// against SkiaSharp decoding the same bytes from memory into RGBA; and what the sample shop's
/// pictures, handed over by the cache and all kept as a room keeps its tiles, hold in memory
/// against the bytes of their pixels.
/// </summary>
public sealed class ImageCacheBenchmark : IBenchmark
{
    private const double MaxRatio = 1.2;

    public string Name => "imagecache";
    public string Description => "image-cache hit of an 800-pixel JPEG vs SkiaSharp decoding its bytes";

    public void Run(BenchReport report) => BenchData.InTempFolder("images", folder => Measure(report, folder));

    private static void Measure(BenchReport report, string folder)
    {
        BenchData.StartAppFolder(folder);

        var jpeg = BenchData.Jpeg(800, 600, seed: 7);
        const string url = "https://images.invalid/catalogue/marble-800.jpg";
        File.WriteAllBytes(LocalCache.SpritePath(NetWorkRequest.ImageKey(url, ""))!, jpeg);

        var loop = new TestLoop();
        var net = new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
        int width = 0;
        void Hit()
        {
            Texture2D? got = null;
            var fetch = net.GetSprite(url, t => got = t, "bench");
            while (!fetch.IsCompleted) loop.Step();
            width = got!.width;
            got.Dispose();
        }
        void PlainDecode() => BenchData.Decode(jpeg).Dispose();
        void EngineDecode() => Texture2D.Decode(jpeg)!.Dispose();

        // the three are measured in turns, round after round, so a busy machine slows them alike;
        // the ratio is the median of the rounds' ratios
        const int rounds = 15, calls = 20;
        var hits = new double[rounds];
        var plains = new double[rounds];
        var engines = new double[rounds];
        var ratios = new double[rounds];
        for (int i = 0; i < calls; i++) { Hit(); PlainDecode(); EngineDecode(); }
        for (int r = 0; r < rounds; r++)
        {
            hits[r] = BenchReport.Once(() => { for (int i = 0; i < calls; i++) Hit(); }).TotalSeconds / calls;
            plains[r] = BenchReport.Once(() => { for (int i = 0; i < calls; i++) PlainDecode(); }).TotalSeconds / calls;
            engines[r] = BenchReport.Once(() => { for (int i = 0; i < calls; i++) EngineDecode(); }).TotalSeconds / calls;
            ratios[r] = hits[r] / plains[r];
        }
        var perHit = TimeSpan.FromSeconds(Median(hits));
        var perDecode = TimeSpan.FromSeconds(Median(plains));
        // where the cost lies: the engine's own decode into a managed texture, without file or loop
        var perEngineDecode = TimeSpan.FromSeconds(Median(engines));
        double ratio = Median(ratios);

        report.Info("picture", $"800 × 600 JPEG, {jpeg.Length / 1024} KiB");
        report.Time("cache hit to texture", perHit);
        report.Time("SkiaSharp decode of the bytes (baseline)", perDecode);
        report.Time("Texture2D.Decode of the bytes", perEngineDecode);
        report.Ratio("ratio", ratio);
        report.Ratio("ratio of Texture2D.Decode alone", perEngineDecode / perDecode);
        report.Target("the cache hit hands over the whole picture", width == 800);
        report.Target($"cache hit at most {MaxRatio}x the plain decode", ratio <= MaxRatio);

        var (requested, count, pixels, held) = KeptCatalogue(folder, loop, net);
        report.Info("sample catalogue kept from the cache", $"{count} of {requested} pictures, {Mib(pixels)} of pixels, {Mib(held)} held");
        report.Ratio("held / pixels", (double)held / pixels);
        // a fetch that failed keeps nothing, and nothing kept would hold no more than its pixels too
        report.Target("every picture requested is kept", requested > 0 && count == requested);
        report.Target("kept pictures hold no more than their pixels", count > 0 && held <= pixels);
    }

    private static (int requested, int count, long pixels, long held) KeptCatalogue(string folder, TestLoop loop, NetWorkRequest net)
    {
        var service = BenchData.StartShop(folder);
        try
        {
            Task.Run(() => service.Seeded).GetAwaiter().GetResult();
            var kept = new List<Texture2D>();
            var pictures = SampleCatalogue.Build().Products.SelectMany(p => p.Pictures).ToList();
            foreach (var picture in pictures)
            {
                var fetch = net.GetSprite(service.PublicBaseUrl + "catalogue/" + picture.FileName, kept.Add, "bench");
                while (!fetch.IsCompleted) loop.Step();
            }
            long pixels = kept.Sum(t => (long)t.width * t.height * 4), held = kept.Sum(t => t.HeldBytes);
            foreach (var t in kept) t.Dispose();
            return (pictures.Count, kept.Count, pixels, held);
        }
        finally
        {
            BenchData.Stop(service);
        }
    }

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024):F1} MiB";

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
