using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// An interface element's rectangle asked for (as layout, drawing and pointer casts do every frame)
/// at the bottom of a chain of nested elements under a screen canvas, against one element right
/// under the canvas. Bringing an element up to date brings its parents up to date first, so the
/// cost should grow with the depth, not double with every level.
/// </summary>
public sealed class UiLayoutBenchmark : IBenchmark
{
    private const int Depth = 16;
    // one walk up the chain: about the depth times the shallow element, with room for noise
    private const double MaxRatio = 2.0 * Depth;

    public string Name => "uilayout";
    public string Description => $"rectangle of an element {Depth} levels deep under a screen canvas vs one right under it (target: linear in the depth)";

    public void Run(BenchReport report)
    {
        _ = new TestLoop();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var shallow = Child(canvas);
        var deep = shallow;
        for (int level = 1; level < Depth; level++) deep = Child(deep.gameObject);

        // a hundred asks a call: one is shorter than the timer's tick
        float sink = 0f;
        void Ask(RectTransform element)
        {
            for (int i = 0; i < 100; i++) sink += element.rect.width;
        }
        var (deepTime, shallowTime) = BenchReport.Alternating(() => Ask(deep), () => Ask(shallow), rounds: 7, calls: 200);
        double ratio = deepTime.TotalSeconds / shallowTime.TotalSeconds;

        report.Info("chain", $"{Depth} nested elements, each stretched inside its parent with a margin ({sink > 0})");
        report.Time($"100 rectangles at depth {Depth}", deepTime);
        report.Time("100 rectangles at depth 1 (baseline)", shallowTime);
        report.Ratio("ratio", ratio);
        report.Target($"at most {MaxRatio}x the element right under the canvas", ratio <= MaxRatio);
    }

    private static RectTransform Child(SceneObject parent)
    {
        var child = new SceneObject("Element");
        child.SetParent(parent, worldPositionStays: false);
        var rect = child.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = new Vector2(-4f, -4f);
        return rect;
    }
}
