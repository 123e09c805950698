/*
 * Prepares the application in a temporary folder with the tile's JPEG already in the image cache,
 * then times a tap on one surface of a group until the whole group has its texture. Measure drives
 * everything on one thread through a TestLoop, and its local functions share that loop and the
 * setAt stamp. The cache file and the scene objects must exist before the first tap. Taps, plain
 * decodes and cache hits take turns within each round, and the medians over the rounds are
 * reported. Grid also supplies the meshes of other benchmarks.
 */
using System.Diagnostics;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Ui;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A one-slot plan laid by a tap on a group of 20 surfaces, its 800-pixel tile image already in the
/// image cache: from the tap to the last surface's texture set, against SkiaSharp decoding the
/// image's bytes alone.
/// </summary>
public sealed class PavingBenchmark : IBenchmark
{
    private const double MaxRatio = 1.3;
    private const int GroupSize = 20;

    public string Name => "paving";
    public string Description => "one-slot plan tapped onto a group of 20 surfaces (cached 800-px tile) vs decoding the tile";

    public void Run(BenchReport report) => BenchData.InTempFolder("paving", folder => Measure(report, folder));

    private static void Measure(BenchReport report, string folder)
    {
        BenchData.StartAppFolder(folder);

        var jpeg = BenchData.Jpeg(800, 800, seed: 11);
        const string url = "https://images.invalid/catalogue/marble-800.jpg";
        // The picture is stored under the key of the very address the plan carries. Names ending
        // in .invalid never resolve, so a cache miss could not be quietly made good by a download.
        File.WriteAllBytes(LocalCache.SpritePath(NetWorkRequest.ImageKey(url, ""))!, jpeg);

        var loop = new TestLoop();
        new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
        Panels.RegisterAll();
        new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        new SceneObject("RepealControl").AddComponent<RepealControl>();
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        EditingSession.Open();
        var room = new SceneObject("Room");
        var surfaces = new List<MaterialOperation>();
        for (int i = 0; i < GroupSize; i++) surfaces.Add(Surface(room, "Floor_" + i));
        // Whatever the new components do in their first two frames happens here, outside the
        // timing.
        loop.Step(2);

        long setAt = 0;
        GlobalData.cutPaveMaterialData = new CutPave
        {
            pavesType = GlobalData.QIEGE, pavesColorCount = 1, cutX = 1, cutY = 1,
            materialImgId = [url], materialWidth = [800], materialHeight = [800], rotate = [""],
        };

        // Zero in setAt means "not laid yet", so it is cleared before the tap. The application is
        // read only after the tap that starts it. Running the continuation synchronously keeps
        // thread-pool queueing out of the stamp, and frames are stepped until it is set.
        double TapToLastSet()
        {
            setAt = 0;
            long tap = Stopwatch.GetTimestamp();
            surfaces[0].ApplyCurrentPlanByTap();
            // runs as the application ends, right after the last member's SetTexture
            EditingSession.Current.Application!.Laid.ContinueWith(_ => setAt = Stopwatch.GetTimestamp(), TaskContinuationOptions.ExecuteSynchronously);
            while (setAt == 0) loop.Step();
            double seconds = Stopwatch.GetElapsedTime(tap, setAt).TotalSeconds;
            loop.Step(); // the end-of-frame release of the frame above has run; the next tap starts clean
            return seconds;
        }
        double PlainDecode() => BenchReport.Once(() => BenchData.Decode(jpeg).Dispose()).TotalSeconds;
        // where the time goes: the image cache's own hit of the same tile, on the same loop
        double CacheHit() => BenchReport.Once(() =>
        {
            Texture2D? got = null;
            var fetch = NetWorkRequest.instance!.GetSprite(url, t => got = t, "bench");
            while (!fetch.IsCompleted) loop.Step();
            got!.Dispose();
        }).TotalSeconds;

        // A round averages 10 calls of each kind, and 15 rounds give the medians a true middle
        // value. Ten unrecorded calls of each come first, so JIT compilation and first-use costs
        // stay out of the figures.
        const int rounds = 15, calls = 10;
        var taps = new double[rounds];
        var plains = new double[rounds];
        var hits = new double[rounds];
        var ratios = new double[rounds];
        for (int i = 0; i < calls; i++) { TapToLastSet(); PlainDecode(); CacheHit(); }
        for (int r = 0; r < rounds; r++)
        {
            double t = 0, p = 0, h = 0;
            for (int i = 0; i < calls; i++) { t += TapToLastSet(); p += PlainDecode(); h += CacheHit(); }
            taps[r] = t / calls;
            plains[r] = p / calls;
            hits[r] = h / calls;
            // The ratio is taken inside the round, so a slow spell of the machine weighs on both
            // of its sides. The target judges the median of these ratios, not the ratio of the two
            // medians.
            ratios[r] = taps[r] / plains[r];
        }
        var release = BenchReport.Once(() => Assets.UnloadUnused());

        report.Info("group", $"{GroupSize} surfaces of {surfaces[0].mesh!.vertexCount} vertices, 800 × 800 JPEG of {jpeg.Length / 1024} KiB");
        report.Time("tap to the last SetTexture", TimeSpan.FromSeconds(Median(taps)));
        report.Time("SkiaSharp decode of the tile (baseline)", TimeSpan.FromSeconds(Median(plains)));
        report.Time("image-cache hit of the tile alone", TimeSpan.FromSeconds(Median(hits)));
        report.Time("release of unused assets (end of that frame)", release);
        report.Ratio("ratio", Median(ratios));
        // Timing alone would not show a tap that reached only part of the group, so each surface
        // must end up with a texture 800 pixels wide.
        report.Target("every member shows the tile", surfaces.All(s => s.currentMaterial!.mainTexture is { width: 800 }));
        report.Target($"tap to last SetTexture at most {MaxRatio}x the plain decode", Median(ratios) <= MaxRatio);
        GC.KeepAlive(loop);
    }

    private static MaterialOperation Surface(SceneObject room, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(room, false);
        obj.AddComponent<MeshFilter>().sharedMesh = Grid(10, 10, 4f, 3f);
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(GlobalData.cutShader!, name);
        var surface = obj.AddComponent<MaterialOperation>();
        // The 20 surfaces share one group number and one class, which lets a tap on the first
        // stand for them all.
        surface.nowGroupNum = intGroup.one;
        surface.classify_model = Classify_Model.dimian;
        return surface;
    }

    /// <summary>A flat grid of cells in the local xy plane, uv 0…1.</summary>
    internal static Mesh Grid(int columns, int rows, float w, float h)
    {
        var vertices = new Vector3[(columns + 1) * (rows + 1)];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (int y = 0, i = 0; y <= rows; y++)
        for (int x = 0; x <= columns; x++, i++)
        {
            vertices[i] = new Vector3(w * x / columns, h * y / rows, 0);
            uv[i] = new Vector2((float)x / columns, (float)y / rows);
            normals[i] = -Vector3.UnitZ;
        }
        var triangles = new List<int>();
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < columns; x++)
        {
            // Corners a and b lie on the cell's lower row, c and d above them. With 10 columns,
            // cell x = 2, y = 1 gives a = 13, b = 14, c = 24, d = 25, hence triangles 13-24-14 and
            // 14-24-25. This winding agrees with the -Z normals.
            int a = y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
            triangles.AddRange([a, c, b, b, c, d]);
        }
        return new Mesh("grid") { vertices = vertices, uv = uv, normals = normals, triangles = [.. triangles] };
    }

    /// <summary>
    /// Sorts a copy and takes index Length / 2: the middle for an odd count (7 of 15), the upper of
    /// the two middle values for an even one. An empty array throws.
    /// </summary>
    private static double Median(double[] values) => values.Order().ToArray()[values.Length / 2];
}
