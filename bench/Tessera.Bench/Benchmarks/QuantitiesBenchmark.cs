/*
 * Measures two things in turn: the speed of counting whole and cut tiles on a dense floor, and the
 * delay before the open quantities panel shows new figures after the paving is moved. Run makes
 * one mesh and counts it under two layings, giving the baseline a ready outline and ready cells so
 * that it pays for intersections alone. PanelFollowsASlide then builds a scene with a floor of the
 * same size, lays a plan, waits for the first sheet, and steps frames after each slide until the
 * counter reports an update.
 */
using System.Diagnostics;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Quantities;
using Tessera.Content;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// Counting a 200,000-triangle floor tile by tile, against the clipping library's own intersection
/// of the same cells with the floor's outline alone; and how soon the quantities panel's figures
/// follow a slide, with the longest frame meanwhile.
/// </summary>
public sealed class QuantitiesBenchmark : IBenchmark
{
    private const double CountTarget = 1.5;
    /// <summary>
    /// FollowTarget is held against the slowest of the ten slides, not their median, and
    /// FrameTarget against the longest frame seen in all of them.
    /// </summary>
    private static readonly TimeSpan FollowTarget = TimeSpan.FromMilliseconds(200), FrameTarget = TimeSpan.FromMilliseconds(20);

    public string Name => "quantities";
    public string Description =>
        "count a 200,000-triangle floor (600 × 600 and herringbone) against NTS intersecting the same cells (target ≤ 1.5×); panel figures after a slide (≤ 200 ms, frames ≤ 20 ms)";

    public void Run(BenchReport report)
    {
        // 316 × 316 quads: 199,712 triangles over a 9.5 × 7.3 m floor, slid off the joints
        var mesh = PavingBenchmark.Grid(316, 316, 9.5f, 7.3f);
        report.Info("floor", $"{mesh.Triangles.Length / 3} triangles, 9.5 × 7.3 m");
        // The cells come from the first sample layout whose name begins with this prefix. First
        // throws if the catalogue has none, so renaming that plan stops the benchmark.
        var plank = SampleCatalogue.Build().Plans.First(p => p.Type == PlanTypes.Layout && p.Name.StartsWith("人字拼"));
        var herringbone = new TileLaying(LayingKind.Layout, 1000, 1000, SlotSizes: [(250, 500)],
            Cells: plank.Cells.Select(c => new LayingCell(c.MaterialIndex, c.DirectionIndex, (c.StartPosX, c.StartPosY),
                (c.EndPosX, c.EndPosY), (c.StartAreaX, c.StartAreaY))).ToArray());
        foreach (var (name, laying) in new[] { ("600 × 600", new TileLaying(LayingKind.Grid, 600, 600)), ("herringbone 250 × 500", herringbone) })
        {
            // Texture coordinates depend on the laying's unit, 600 × 600 for the grid and 1000 ×
            // 1000 for the herringbone, so they are projected anew for each.
            var uv = Uv(mesh, laying.UnitWidth, laying.UnitHeight);
            var outline = SurfaceOutline.FromMesh(mesh.Vertices, uv, mesh.Triangles, Vector3.One, (laying.UnitWidth, laying.UnitHeight))!;
            // A cell's drawn shape is used where there is one, otherwise its rectangle turned into
            // a geometry. ToList does this conversion now; left lazy, it would run inside the
            // timed baseline.
            var cells = LaidTiles.Over(laying, outline.Shape.EnvelopeInternal).Select(t => t.Drawn ?? SurfaceOutline.Factory.ToGeometry(t.Rect)).ToList();
            // The first action rebuilds the outline from the mesh on each call, so the count
            // carries that cost too. The second reuses the outline made above and discards its
            // intersections.
            var (count, alone) = BenchReport.Alternating(
                () => SurfaceTally.Count(SurfaceOutline.FromMesh(mesh.Vertices, uv, mesh.Triangles, Vector3.One,
                    (laying.UnitWidth, laying.UnitHeight))!, laying),
                () => { foreach (var c in cells) outline.Shape.Intersection(c); }, rounds: 7, calls: 2);
            var tally = SurfaceTally.Count(outline, laying);
            report.Info(name, $"{cells.Count} cells, {tally.Slots.Sum(s => s.Whole)} whole, {tally.Slots.Sum(s => s.Cut)} cut");
            report.Time(name + ": count from the mesh", count);
            report.Time(name + ": NTS intersection of the cells alone", alone);
            report.Ratio(name + ": count / intersection alone", count / alone);
            report.Target($"{name}: count within {CountTarget}× the intersection alone", count / alone <= CountTarget);
        }
        PanelFollowsASlide(report);
    }

    /// <summary>Texture coordinates as the paving engine lays them: one unit a tile, slid 130 × 70 mm.</summary>
    private static Vector2[] Uv(Mesh mesh, double unitW, double unitH)
    {
        // The shift is made on a copy in metres (0.13 and 0.07), leaving the mesh's own vertices
        // where they are.
        var moved = mesh.Vertices.ToArray().Select(p => p - new Vector3(0.13f, 0.07f, 0)).ToArray();
        var uv = new Vector2[moved.Length];
        TextureSpace.Project(moved, Vector3.Zero, new Vector2(1000, 1000), (int)unitW, (int)unitH, uAlongX: true, uv);
        return uv;
    }

    private static void PanelFollowsASlide(BenchReport report)
    {
        var loop = new TestLoop();
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        var room = new SceneObject("Room");
        GlobalData.ObjNewScene = room;
        var floor = new SceneObject("Floor_01");
        floor.SetParent(room, false);
        floor.AddComponent<MeshFilter>().sharedMesh = PavingBenchmark.Grid(316, 316, 9.5f, 7.3f);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(GlobalData.cutShader!, "Floor_01");
        var surface = floor.AddComponent<MaterialOperation>();
        surface.classify_model = Classify_Model.dimian;
        loop.Step(2);
        var plan = new CutPave
        {
            pavesType = GlobalData.QIEGE, pavesColorCount = 1, cutX = 1, cutY = 1, materialImgId = ["tile.jpg"],
            materialWidth = [600], materialHeight = [600], rotate = [""],
        };
        // An 8 × 8 white texture stands for the tile, so no picture is fetched or decoded here;
        // the tile's size of 600 comes from the plan.
        surface.SetTextureControl(plan, new PlanPictures([Texture2D.Solid(8, 8, Color.white)], null));
        var canvas = UiKit.Canvas("Editing", new Vector2(1624f, 750f));
        var panel = QuantitiesPanel.Build(canvas, UiKit.Element(canvas, "Tools"), Vector2.Zero);
        panel.Open();
        // The first sheet must be in before any slide, otherwise the first slide would be timed
        // against the initial count.
        loop.RunUntil(() => panel.Counter.Sheet.Totals.Count > 0, 6000);

        // the anchor: a frame of the same screen while nothing changes
        var still = BenchReport.PerCall(30, _ => loop.Step(), rounds: 5);
        var follows = new List<double>();
        double longest = 0;
        // The offset grows with the slide number, from (0.037, 0.021) to (0.37, 0.21), so each
        // move differs from the one before and gives the counter something new to follow.
        for (int slide = 1; slide <= 10; slide++)
        {
            int updates = 0;
            void Counted() => updates++;
            // Subscribed before the move so that an update raised during the move itself is not
            // missed, and removed after the wait so that handlers do not pile up over the slides.
            panel.Counter.Updated += Counted;
            long start = Stopwatch.GetTimestamp();
            surface.MoveUVFun(new Vector3(slide * 0.037f, slide * 0.021f, 0f));
            // Ten seconds without an update end the wait. The time is recorded all the same, and
            // being far above 200 ms it fails the follow target instead of hanging the run.
            while (updates == 0 && Stopwatch.GetElapsedTime(start).TotalSeconds < 10)
            {
                long frame = Stopwatch.GetTimestamp();
                loop.Step();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
            }
            follows.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            panel.Counter.Updated -= Counted;
        }
        follows.Sort();
        // With ten sorted values, index 5 is the sixth smallest, the upper of the two middle ones.
        var median = TimeSpan.FromMilliseconds(follows[follows.Count / 2]);
        var worst = TimeSpan.FromMilliseconds(follows[^1]);
        report.Time("panel: a still frame (anchor)", still);
        report.Time("panel: figures after a slide (median of 10)", median);
        report.Time("panel: figures after a slide (slowest)", worst);
        report.Time("panel: longest frame meanwhile", TimeSpan.FromMilliseconds(longest));
        report.Ratio("panel: longest frame / still frame", longest / still.TotalMilliseconds);
        report.Target($"figures follow within {BenchReport.Format(FollowTarget)}", worst <= FollowTarget);
        report.Target($"no frame over {BenchReport.Format(FrameTarget)}", longest <= FrameTarget.TotalMilliseconds);
        GC.KeepAlive(EditingSession.Current);
    }
}
