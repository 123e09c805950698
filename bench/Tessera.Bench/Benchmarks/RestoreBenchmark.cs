/*
 * Times SceneRestore on a saved design twice over, against a plain fetch and decode of its
 * pictures. Measure starts the service, waits for its seeding, writes the design as JSON and
 * passes the same text to both restores. Restore rebuilds the room each time, but the image cache
 * in the application folder stays, so the first run fills it for the second. SurfaceName ties the
 * design's entries to the scene's objects and must serve both sides.
 */
using System.Diagnostics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Content;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Service;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A design of 500 paving entries restored onto a room of 500 surfaces, on the main loop paced at 60
/// frames a second, its tiles the sample shop's product pictures from the real service: first with
/// an empty image cache, then with the pictures cached. Against the distinct pictures fetched over a
/// plain HttpClient and decoded by SkiaSharp one after another, the work no restore can leave out.
/// </summary>
public sealed class RestoreBenchmark : IBenchmark
{
    private const int Entries = 500;
    private const int Tiles = 25;
    private static readonly TimeSpan Target = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    public string Name => "restore";
    public string Description => "a 500-entry design restored (25 tiles from the service, cache cold and warm) vs fetching and decoding the tiles plainly";

    public void Run(BenchReport report) => BenchData.InTempFolder("restore", folder => Measure(report, folder));

    private static void Measure(BenchReport report, string folder)
    {
        var service = BenchData.StartShop(folder);
        try
        {
            // The catalogue pictures must be in place before their addresses are used. A failed
            // seeding throws here, and the finally block still stops the service.
            Task.Run(() => service.Seeded).GetAwaiter().GetResult();
            BenchData.StartAppFolder(folder);
            var tiles = SampleCatalogue.Build().Products.Take(Tiles)
                .Select(p => (Url: service.PublicBaseUrl + "catalogue/" + p.Picture.FileName, p.Width, p.Height)).ToList();
            var document = new SceneDocument();
            for (int i = 0; i < Entries; i++)
            {
                // Entries go round the tiles: with 25 of them, entries 0, 25 and 50 share the
                // first, and each tile lands on 20 surfaces.
                var tile = tiles[i % tiles.Count];
                document.Write(SurfaceName(i), SceneDocument.Paving, PlanJson.Encode(new CutPave
                {
                    pavesType = GlobalData.QIEGE, pavesColorCount = 1, cutX = 1, cutY = 1,
                    materialImgId = [tile.Url], materialWidth = [tile.Width], materialHeight = [tile.Height], rotate = [""],
                }));
            }
            var text = document.ToJson();

            var loop = new TestLoop();
            ConfigureData.NetInternet = service.BaseUrl;
            new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
            GlobalData.cutShader = Shader.Find("Cut/CutGrid");

            // The order matters: the cold restore must come first, because it leaves the pictures
            // in the cache for the warm one.
            var cold = Restore(loop, text);
            var warm = Restore(loop, text);
            // The baseline takes each distinct picture once, with the rendition suffix added to
            // its address, and bypasses the image cache.
            var plain = FetchAndDecode(tiles.Select(t => t.Url + NetWorkRequest.Rendition));

            report.Info("design", $"{Entries} one-tile entries on {Entries} surfaces, {Tiles} distinct 800-px tiles");
            report.Info("restore, empty image cache", $"{cold.frames} frames, {BenchReport.Format(cold.time)}");
            report.Info("restore, tiles cached", $"{warm.frames} frames, {BenchReport.Format(warm.time)}");
            report.Time("tiles fetched and decoded plainly (baseline)", plain);
            report.Ratio("restore, empty cache / baseline", cold.time / plain);
            report.Ratio("restore, cached / baseline", warm.time / plain);
            report.Info("longest frame during the cached restore", BenchReport.Format(warm.longestFrame));
            report.Target("every surface wears its own entry's tile", cold.allLaid && warm.allLaid);
            report.Target($"a restore of {Entries} entries within {Target.TotalSeconds:0} s, cache empty and warm",
                cold.time <= Target && warm.time <= Target);
        }
        finally
        {
            BenchData.Stop(service);
        }
    }

    private static string SurfaceName(int i) => $"Surface_{i:000}";

    private static (TimeSpan time, int frames, TimeSpan longestFrame, bool allLaid) Restore(TestLoop loop, string document)
    {
        // The previous run's room goes first, so that each surface name occurs once. ToArray takes
        // a snapshot, since destroying objects changes the root list being walked.
        foreach (var o in World.Current.RootObjects.Where(o => o.name == "Room").ToArray()) SceneObject.DestroyImmediate(o);
        EditingSession.Open();
        var room = new SceneObject("Room");
        GlobalData.ObjNewScene = room;
        var surfaces = new List<MaterialOperation>();
        for (int i = 0; i < Entries; i++)
        {
            var obj = new SceneObject(SurfaceName(i));
            obj.SetParent(room, false);
            obj.AddComponent<MeshFilter>().sharedMesh = PavingBenchmark.Grid(4, 4, 2f, 2f);
            obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(GlobalData.cutShader!, obj.name);
            var surface = obj.AddComponent<MaterialOperation>();
            surface.classify_model = Classify_Model.dimian;
            surfaces.Add(surface);
        }
        // Building the 500 surfaces and their first two frames stay outside the clock, which
        // starts just before the restore.
        loop.Step(2);

        var clock = Stopwatch.StartNew();
        int frames = 0;
        var longest = TimeSpan.Zero;
        var restore = SceneRestore.Run(document);
        // The restore advances as the loop is stepped, so blocking on the task here would leave it
        // waiting for frames that never come.
        while (!restore.IsCompleted)
        {
            var start = clock.Elapsed;
            loop.Step();
            frames++;
            var took = clock.Elapsed - start;
            if (took > longest) longest = took;
            // Sleeps away the rest of the 16.7 ms frame: a 5 ms step leaves about 11.7 ms, a 20 ms
            // step leaves nothing and the next starts at once. These sleeps count in the total
            // time but not in the longest frame.
            var wait = start + Frame - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            // Fails the run after 120 s instead of looping for good. The check comes between
            // steps, so it cannot interrupt a step that hangs.
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the restore never ended");
        }
        var time = clock.Elapsed;
        // Three things must hold: the restore has no message to give, each surface had its texture
        // set exactly once, and it now shows a texture with a width above zero. Reading Result
        // also rethrows a failed restore's exception.
        bool allLaid = restore.Result.Message() is null && surfaces.All(s => s.TimesSet == 1 && s.currentMaterial?.mainTexture is { width: > 0 });
        return (time, frames, longest, allLaid);
    }

    private static TimeSpan FetchAndDecode(IEnumerable<string> urls)
    {
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        foreach (var url in urls)
        {
            // Each picture is fetched, decoded and released before the next is asked for, so
            // nothing overlaps and the time is the plain sum of the work.
            BenchData.Decode(http.GetByteArrayAsync(url).GetAwaiter().GetResult()).Dispose();
        }
        return clock.Elapsed;
    }
}
