using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Bench.Benchmarks;

/// <summary>Fitting and rotating the texture coordinates of a 10,000-vertex flat surface.</summary>
public sealed class UvFitBenchmark : IBenchmark
{
    private static readonly TimeSpan Target = TimeSpan.FromMilliseconds(0.5);

    public string Name => "uvfit";
    public string Description => "fit and rotate the texture coordinates of a 10,000-vertex surface (target < 0.5 ms)";

    public void Run(BenchReport report)
    {
        var loop = new TestLoop();
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        var obj = new SceneObject("Wall");
        obj.AddComponent<MeshFilter>().sharedMesh = PavingBenchmark.Grid(99, 100, 5f, 3f); // 100 × 101 = 10,100 vertices
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(GlobalData.cutShader!, "Wall");
        var surface = obj.AddComponent<MaterialOperation>();
        loop.Step(2);
        surface.width = 600;
        surface.height = 300;
        surface.degree = 45;

        // the fit of an application (projection from the current vertices, turn by the surface's angle, write)
        var vertices = surface.mesh!.vertices;
        var fit = BenchReport.PerCall(200, _ =>
        {
            surface.UVMove(vertices, vertices, surface.width, surface.height, surface.newUV);
            for (int i = 0; i < surface.newUV.Length; i++)
                surface.realUV[i] = TextureSpace.UVRotate(surface.newUV[i], surface.width, surface.height, surface.degree);
            surface.mesh.uv = (Vector2[])surface.realUV.Clone();
        }, rounds: 9);
        // a drag step: offset projection, turn and write
        var move = BenchReport.PerCall(200, i => surface.MoveUVFun(new Vector3(i * 0.001f, 0, 0)), rounds: 9);
        // a rotation step of the rotation tool
        var rotate = BenchReport.PerCall(200, _ => surface.NewUVRotate(), rounds: 9);

        report.Info("surface", $"{surface.mesh.vertexCount} vertices, tile 600 × 300 at 45°");
        report.Time("fit and rotate (application)", fit);
        report.Time("offset, fit and rotate (drag step)", move);
        report.Time("45° rotation step", rotate);
        report.Target($"fit and rotate under {BenchReport.Format(Target)}", fit < Target);
        report.Target($"drag step under {BenchReport.Format(Target)}", move < Target);
        GC.KeepAlive(loop);
    }
}
