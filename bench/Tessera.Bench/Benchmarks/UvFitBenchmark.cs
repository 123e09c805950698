using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// Fitting the texture coordinates of a flat surface (projection, turn by the surface's angle, write
/// into the mesh) and a pattern-drag step, at 10,000, 100,000 and 1,000,000 vertices, against a plain
/// loop that projects the same vertices into a coordinate array. Also the former way, a point turned
/// at a time with its own cosine and sine and a fresh copy for the mesh, and the bytes a step allocates.
/// </summary>
public sealed class UvFitBenchmark : IBenchmark
{
    private const double MaxRatio = 1.5;

    public string Name => "uvfit";
    public string Description => "fit and drag step of a surface's texture coordinates at 10k, 100k, 1M vertices vs a plain loop over them";

    public void Run(BenchReport report)
    {
        var loop = new TestLoop();
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        foreach (var (columns, rows) in new[] { (99, 100), (315, 316), (999, 1000) })
        {
            var obj = new SceneObject("Wall");
            obj.AddComponent<MeshFilter>().sharedMesh = PavingBenchmark.Grid(columns, rows, 5f, 3f);
            obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(GlobalData.cutShader!, "Wall");
            var surface = obj.AddComponent<MaterialOperation>();
            loop.Step(2);
            surface.width = 600;
            surface.height = 300;
            surface.degree = 45;
            Measure(report, surface);
            SceneObject.DestroyImmediate(obj);
        }
        GC.KeepAlive(loop);
    }

    private static void Measure(BenchReport report, MaterialOperation surface)
    {
        var mesh = surface.mesh!;
        int n = mesh.vertexCount;
        int calls = Math.Max(5, 2_000_000 / n);
        int w = surface.width, h = surface.height;

        // the anchor: each vertex read once, projected plainly and written once
        var plainTarget = new Vector2[n];
        void Plain()
        {
            var v = mesh.Vertices;
            var origin = v[0];
            var scale = surface.vector2ScaleValue;
            for (int i = 0; i < v.Length; i++)
                plainTarget[i] = new Vector2(scale.X * (v[i].X - origin.X) / w, scale.Y * (v[i].Y - origin.Y) / h);
        }
        // the fit of an application, as SetTexture lays it
        void Fit() => surface.FitUV(mesh.Vertices, Vector3.Zero);
        var turned = new Vector2[n];
        void Former()
        {
            TextureSpace.Project(mesh.Vertices, mesh.Vertices[0], surface.vector2ScaleValue, w, h, uAlongX: false, surface.newUV);
            for (int i = 0; i < n; i++) turned[i] = TextureSpace.UVRotate(surface.newUV[i], w, h, surface.degree);
            mesh.uv = (Vector2[])turned.Clone();
        }
        var times = BenchReport.Alternating(calls, 7, _ => Plain(), _ => Fit(), i => surface.MoveUVFun(new Vector3(i * 0.001f, 0, 0)));
        var (plain, fit, move) = (times[0], times[1], times[2]);
        var former = BenchReport.PerCall(Math.Max(3, calls / 4), _ => Former(), rounds: 3);

        long Allocated(Action step)
        {
            step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) step();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        }
        long fitBytes = Allocated(Fit);
        long moveBytes = Allocated(() => surface.MoveUVFun(new Vector3(0.01f, 0, 0)));

        double fitRatio = fit / plain, moveRatio = move / plain;
        report.Info("surface", $"{n:N0} vertices, tile 600 × 300 at 45°");
        report.Time("  plain projection loop (baseline)", plain);
        report.Time("  fit (application)", fit);
        report.Time("  drag step", move);
        report.Time("  fit the former way, a point at a time", former);
        report.Ratio("  ratio fit / plain", fitRatio);
        report.Ratio("  ratio drag step / plain", moveRatio);
        report.Ratio("  ratio former fit / plain", former / plain);
        report.Info("  allocated a fit, a drag step", $"{fitBytes} B, {moveBytes} B");
        report.Target($"fit at most {MaxRatio}x the plain loop at {n:N0} vertices", fitRatio <= MaxRatio);
        report.Target($"drag step at most {MaxRatio}x the plain loop at {n:N0} vertices", moveRatio <= MaxRatio);
        report.Target("neither a fit nor a drag step allocates", fitBytes == 0 && moveBytes == 0);
    }
}
