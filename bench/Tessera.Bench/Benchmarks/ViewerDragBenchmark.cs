/*
 * Times one frame of the design viewer during a drag against a hand-written raylib draw of the
 * same six faces, and sets a target on the ratio of the two. Run asks the report for a window, and
 * Measure does the rest inside it. Measure opens the viewer, gives it six generated textures and
 * begins a drag, then builds the baseline from the viewer's own meshes, shader source and GPU
 * textures. The local functions Ours and Plain are then timed in alternation on the same window.
 * Only after that does the drag end and the clean-up start.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.App.Ui.Viewer;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Raylib.Gpu;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineTexture = Tessera.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;
using Shader = Tessera.Engine.Rendering.Shader;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A frame of the design viewer while it is dragged: the loop's tick (the drag turning the camera,
/// the viewer's interface) and the drawing of six 800 × 800 faces and the interface, against a
/// plain raylib loop drawing the same six faces with the same GLSL program, turning alike. The
/// share of a 60 Hz frame it takes is printed too: on a machine shared with other work both
/// numbers of time grow, their ratio hardly. Needs a display (run under xvfb-run).
/// </summary>
public sealed unsafe class ViewerDragBenchmark : IBenchmark
{
    private const double MaxRatio = 1.5;
    /// <summary>
    /// Edge of a face texture in pixels; the raylib texture descriptions in Measure repeat it, so
    /// both must stay in step.
    /// </summary>
    private const int Side = 800;

    public string Name => "viewerdrag";
    public string Description => "design viewer frame while dragging (tick and draw) vs a plain raylib loop drawing the six faces";

    public void Run(BenchReport report)
    {
        report.InWindow("Tessera viewer benchmark", window => Measure(window, report));
    }

    private static void Measure(Window window, BenchReport report)
    {
        var loop = new TestLoop();
        Panels.RegisterAll();
        UiKit.EventSystem();
        var viewer = DesignViewer.Open(new SaveSceneDataList { brand = "客厅 大理石方案", model = "QM-2026-01", saved_at = 1766700000 });
        var stage = viewer.Stage!;
        var graphics = new PhotoLikeGraphics();
        var faces = Enumerable.Range(0, 6).Select(f => new EngineTexture(Side, Side, graphics.Picture(Side, Side), "face " + f)).ToArray();
        for (int f = 0; f < 6; f++) stage.SetFace(0, f, faces[f]);
        // Three untimed frames run before the screen size is read and before any measurement,
        // which keeps their first-time work out of the result.
        for (int i = 0; i < 3; i++) window.RunFrame();
        int width = Screen.width, height = Screen.height;
        report.Info("drawing size", $"{width} x {height}");

        var pointer = new PointerEventData(null);
        viewer.DragArea.OnBeginDrag(pointer);
        pointer.delta = new Vector2(-6f, 1.5f);
        void Ours()
        {
            loop.Step();
            // Waits until the GPU has finished, so the time covers the drawing itself and no
            // queued work spills into the other side's turn.
            Gl.Finish();
        }

        // the baseline: raylib's mesh path, the same program and GPU textures, the camera turning
        var shader = Shader.Find(PanoramaStage.FaceShader)!;
        var (vs, fs) = ShaderLibrary.Source(shader.name)!.Value;
        var rlShader = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib looks for its own default sampler name when loading a shader, so the location of
        // _MainTex is set by hand; without it DrawMesh would not bind the face texture to this
        // sampler.
        rlShader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(rlShader, "_MainTex");
        int locColor = Raylib.GetShaderLocation(rlShader, "_Color"), locMax = Raylib.GetShaderLocation(rlShader, "_ClipMax");
        int locMin = Raylib.GetShaderLocation(rlShader, "_ClipMin");
        // Mesh f is later drawn with texture f, so this relies on the first six mesh filters being
        // the faces, in face order.
        var meshes = stage.GetComponentsInChildren<MeshFilter>().Take(6).Select(m => SceneDrawBenchmark.ToRaylib(m.sharedMesh!)).ToArray();
        var rlMaterial = Raylib.LoadMaterialDefault();
        rlMaterial.Shader = rlShader;
        var scene = window.Scene;
        // These only wrap the ids of textures the scene's resources hold, so they are not unloaded
        // through raylib below.
        var rlTextures = faces.Select(t => new RlTexture { Id = scene.Resources.Texture(t), Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }).ToArray();
        // The cast keeps the aspect fractional: 1280 by 720 gives 1.78, where integer division
        // would give 1.
        var projection = SceneRenderer.Projection(PanoramaStage.FieldOfView, (float)width / height, 0.05f, 1000f);
        float yaw = 0f;
        void Plain()
        {
            yaw += 1.3f;
            // Target, viewport, depth and culling state are set on each call because the viewer's
            // frames run in between on the same context.
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Gl.Viewport(0, 0, width, height);
            Gl.ClearColor(0, 0, 0, 1);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Gl.FrontFace(Gl.CW);
            // The view matrix is the inverse of the camera's rotation; yaw grows by 1.3 a call, so
            // 20 calls turn it by 26.
            var view = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Tessera.Engine.EngineMath.Euler(5f, yaw, 0f)));
            // System.Numerics matrices multiply row vectors while raylib expects the column-vector
            // layout, hence the transposes.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Raylib.SetShaderValue(rlShader, locColor, Vector4.One, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(rlShader, locMin, -1f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(rlShader, locMax, 1f, ShaderUniformDataType.Float);
            for (int f = 0; f < 6; f++)
            {
                rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = rlTextures[f];
                Raylib.DrawMesh(meshes[f], rlMaterial, Matrix4x4.Identity);
            }
            // Restores OpenGL's default winding, so the clockwise setting does not leak into the
            // viewer's next frame.
            Gl.FrontFace(Gl.CCW);
            Gl.Finish();
        }

        var (ours, plain) = BenchReport.Alternating(Ours, Plain, rounds: 9, calls: 20);
        double frame = ours.TotalSeconds, baseline = plain.TotalSeconds, budget = 1.0 / Window.FramesPerSecond;
        viewer.DragArea.OnEndDrag(pointer);

        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(rlShader);
        // The panel is hidden before the textures its stage was given are disposed.
        UIManager.HidePanel(DesignViewer.PanelName);
        foreach (var t in faces) t.Dispose();

        report.Time("viewer frame while dragging", TimeSpan.FromSeconds(frame));
        report.Time("plain raylib loop per frame (baseline)", TimeSpan.FromSeconds(baseline));
        report.Info("ratio (viewer / baseline)", $"{frame / baseline:0.00}");
        report.Info("share of a 60 Hz frame", $"{frame / budget:0.00}");
        // A frame of 3 ms against a baseline of 2 ms gives 1.5 and still passes.
        report.Target($"a viewer frame within {MaxRatio:0.0}x of the plain loop", frame / baseline <= MaxRatio);
    }
}
