using System.Numerics;
using Raylib_cs;
using Tessera.Engine;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Raylib.Gpu;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Color = Tessera.Engine.Rendering.Color;
using Material = Tessera.Engine.Rendering.Material;
using Shader = Tessera.Engine.Rendering.Shader;
using EngineMesh = Tessera.Engine.Rendering.Mesh;
using EngineTexture = Tessera.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// Frame time of 200 textured paving surfaces (about 100,000 triangles, "Cut/CutGrid") drawn by
/// the scene renderer, against a plain raylib loop drawing the same meshes with the same GLSL
/// program and the same uniforms set per draw, multisampled and filtered as the renderer does.
/// Then what each of the renderer's picture features costs: the frame with it alone switched off.
/// Needs a display (run under xvfb-run).
/// </summary>
public sealed unsafe class SceneDrawBenchmark : IBenchmark
{
    private const double MaxRatio = 1.25;
    private const int Surfaces = 200, Columns = 20, Cells = 16;

    public string Name => "scenedraw";
    public string Description => "200 textured surfaces (~100,000 triangles): scene renderer vs a plain raylib loop";

    public void Run(BenchReport report)
    {
        report.InWindow("Tessera scene draw benchmark", window => Measure(window, report));
    }

    private static void Measure(Window window, BenchReport report)
    {
        _ = new TestLoop();
        var scene = window.Scene;
        var shader = Shader.Find("Cut/CutGrid")!;
        var textures = Enumerable.Range(0, 10).Select(Picture).ToArray();
        var mesh = Grid();
        var surfaces = new List<(Matrix4x4 model, Material material)>();
        for (int i = 0; i < Surfaces; i++)
        {
            var material = new Material(shader);
            material.mainTexture = textures[i % textures.Length];
            material.SetVector("_MainSize", new Vector4(300 + 50 * (i % 4), 300, 0, 0));
            material.SetInt("_CutX", 1 + i % 3);
            material.SetInt("_CutY", 1 + i % 2);
            material.SetFloat("_ZuanFengWidth", i % 4);
            material.SetColor("_ZuanFengColor", new Color(0.3f, 0.3f, 0.3f));
            material.SetColor("_Color", Color.white);
            var o = new SceneObject("surface " + i);
            o.transform.position = new Vector3((i % Columns - Columns / 2f) * 0.52f, (i / Columns - 5f) * 0.52f, 6f);
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = material;
            surfaces.Add((o.transform.localToWorldMatrix, material));
        }
        var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60;
        // let the window take its size before measuring
        for (int i = 0; i < 3; i++) window.RunFrame();
        int width = Screen.width, height = Screen.height;

        report.Info("surfaces, triangles", $"{Surfaces}, {Surfaces * mesh.Triangles.Length / 3:N0}");
        report.Info("drawing size", $"{width} x {height}");
        void Ours()
        {
            scene.ReleaseUnused();
            scene.DrawScreen(width, height);
            Gl.Finish();
        }

        // the baseline: raylib's own mesh and shader path, same GLSL, same GPU textures
        var (vs, fs) = ShaderLibrary.Source(shader.name)!.Value;
        var rlShader = Raylib.LoadShaderFromMemory(vs, fs);
        rlShader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(rlShader, "_MainTex");
        // every sampler the shader has gets a texture, as the renderer binds white to those a
        // material leaves unset: left unbound they would all read the tile (unit 0), and on
        // software GL every face the shader may pick is sampled, so the loop would filter four
        // tile pictures a pixel where the renderer filters one
        string[] whiteSamplers = ["_ZuanFengTex", "_Face2", "_Face3", "_Face4"];
        // map i is bound to texture unit i, its sampler's location kept in the shader's i-th map slot
        for (int i = 0; i < whiteSamplers.Length; i++)
            rlShader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1 + i] = Raylib.GetShaderLocation(rlShader, whiteSamplers[i]);
        int locSize = Raylib.GetShaderLocation(rlShader, "_MainSize"), locCutX = Raylib.GetShaderLocation(rlShader, "_CutX");
        int locCutY = Raylib.GetShaderLocation(rlShader, "_CutY"), locWidth = Raylib.GetShaderLocation(rlShader, "_ZuanFengWidth");
        int locGrout = Raylib.GetShaderLocation(rlShader, "_ZuanFengColor"), locColor = Raylib.GetShaderLocation(rlShader, "_Color");
        var rlMesh = ToRaylib(mesh);
        var rlMaterial = Raylib.LoadMaterialDefault();
        rlMaterial.Shader = rlShader;
        var white = new RlTexture { Id = scene.Resources.White, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i < whiteSamplers.Length; i++) rlMaterial.Maps[(int)MaterialMapIndex.Albedo + 1 + i].Texture = white;
        var rlTextures = textures.Select(t => new RlTexture { Id = scene.Resources.Texture(t), Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }).ToArray();
        var view = camera.worldToCameraMatrix;
        var projection = SceneRenderer.Projection(camera.fieldOfView, (float)width / height, camera.nearClipPlane, camera.farClipPlane);

        // the baseline draws as the renderer does: multisampled off screen and resolved onto the
        // window (the textures are the same GPU ones, filtered alike)
        using var plainFrame = scene.Samples > 1 ? new RenderTarget(width, height, scene.Samples) : null;
        var whole = new PixelRect(0, 0, width, height);
        void Plain()
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, plainFrame?.DrawFramebuffer ?? 0);
            Gl.Viewport(0, 0, width, height);
            Gl.ClearColor(0.19f, 0.3f, 0.47f, 1);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Gl.FrontFace(Gl.CW);
            // raylib multiplies column vectors: the engine's row-vector matrices go in transposed
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            for (int i = 0; i < surfaces.Count; i++)
            {
                var (model, material) = surfaces[i];
                rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = rlTextures[i % rlTextures.Length];
                Raylib.SetShaderValue(rlShader, locSize, material.GetVector("_MainSize"), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(rlShader, locCutX, material.GetInt("_CutX"), ShaderUniformDataType.Int);
                Raylib.SetShaderValue(rlShader, locCutY, material.GetInt("_CutY"), ShaderUniformDataType.Int);
                Raylib.SetShaderValue(rlShader, locWidth, material.GetFloat("_ZuanFengWidth"), ShaderUniformDataType.Float);
                Raylib.SetShaderValue(rlShader, locGrout, material.GetColor("_ZuanFengColor").ToVector4(), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(rlShader, locColor, material.GetColor("_Color").ToVector4(), ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(rlMesh, rlMaterial, Matrix4x4.Transpose(model));
            }
            Gl.FrontFace(Gl.CCW);
            plainFrame?.Resolve(whole, 0);
            Gl.Finish();
        }

        // the two take turns, so a busy machine slows both alike; medians of the rounds
        var (ours, plain) = BenchReport.Alternating(Ours, Plain, rounds: 9, calls: 10);
        Ours();
        report.Info("draw calls per frame", scene.DrawCalls.ToString());
        var costs = FeatureCosts(scene, Ours);
        costs.Add(FacesCost(surfaces.Select(s => s.material).ToList(), textures, Ours));

        Raylib.UnloadMesh(rlMesh);
        Raylib.UnloadShader(rlShader);
        foreach (var t in textures) t.Dispose();

        double ratio = ours.TotalSeconds / plain.TotalSeconds;
        report.Time("scene renderer per frame", ours);
        report.Time("plain raylib loop per frame (baseline)", plain);
        report.Info("ratio (scene renderer / baseline)", $"{ratio:0.00}");
        report.Target($"scene renderer within {MaxRatio:0.00}x of the plain loop", ratio <= MaxRatio);
        foreach (var (label, value) in costs) report.Info(label, value);
    }

    /// <summary>The frame with all features, against the frame with each switched off in turn.</summary>
    private static List<(string, string)> FeatureCosts(SceneRenderer scene, Action draw)
    {
        var (samples, anisotropy) = (scene.Samples, scene.Anisotropy);
        double With(int s, float a)
        {
            (scene.Samples, scene.Anisotropy) = (s, a);
            return BenchReport.PerCall(10, _ => draw(), rounds: 5).TotalSeconds;
        }
        double all = With(samples, anisotropy), withoutSamples = With(1, anisotropy), withoutFiltering = With(samples, 1), neither = With(1, 1);
        (scene.Samples, scene.Anisotropy) = (samples, anisotropy);
        return
        [
            ($"frame with {samples}x multisampling and {anisotropy:0}x anisotropy", $"{all * 1000:0.0} ms"),
            ("frame with neither", $"{neither * 1000:0.0} ms"),
            ($"{samples}x multisampling costs (ratio)", $"{all / withoutSamples:0.00}"),
            ($"{anisotropy:0}x anisotropic filtering costs (ratio)", $"{all / withoutFiltering:0.00}"),
            ("both (ratio to neither)", $"{all / neither:0.00}"),
        ];
    }

    /// <summary>
    /// Every surface laid with four faces of its tile (each tile picking one by its place) against
    /// one: software GL filters every face the shader may pick, so this is the dearest case.
    /// </summary>
    private static (string, string) FacesCost(List<Material> materials, EngineTexture[] pictures, Action draw)
    {
        double Frame() => BenchReport.PerCall(10, _ => draw(), rounds: 5).TotalSeconds;
        double one = Frame();
        for (int i = 0; i < materials.Count; i++)
        {
            for (int n = 2; n <= 4; n++) materials[i].SetTexture("_Face" + n, pictures[(i + n) % pictures.Length]);
            materials[i].SetInt("_FaceCount", 4);
        }
        double four = Frame();
        foreach (var material in materials) material.SetInt("_FaceCount", 1);
        return ("four faces a tile cost (ratio to one)", $"{four / one:0.00}");
    }

    /// <summary>A 0.5 m square of 16 x 16 cells (512 triangles), facing -z, uv in 0.3 m tiles.</summary>
    private static EngineMesh Grid()
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int y = 0; y <= Cells; y++)
        for (int x = 0; x <= Cells; x++)
        {
            var p = new Vector3(0.5f * x / Cells, 0.5f * y / Cells, 0);
            vertices.Add(p);
            uv.Add(new Vector2(p.X, p.Y) / 0.3f);
        }
        var triangles = new List<int>();
        for (int y = 0; y < Cells; y++)
        for (int x = 0; x < Cells; x++)
        {
            int a = y * (Cells + 1) + x, b = a + Cells + 1;
            triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
        }
        return new EngineMesh("grid")
        {
            vertices = vertices.ToArray(),
            normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray(),
            uv = uv.ToArray(),
            triangles = triangles.ToArray(),
        };
    }

    internal static RlMesh ToRaylib(EngineMesh mesh)
    {
        var rl = new RlMesh(mesh.vertexCount, mesh.Triangles.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        var v = rl.VerticesAs<Vector3>();
        var n = rl.NormalsAs<Vector3>();
        var t = rl.TexCoordsAs<Vector2>();
        var idx = rl.IndicesAs<ushort>();
        mesh.Vertices.CopyTo(v);
        mesh.Normals.CopyTo(n);
        mesh.Uv.CopyTo(t);
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)mesh.Triangles[i];
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static EngineTexture Picture(int seed)
    {
        var random = new Random(seed);
        var px = new byte[256 * 256 * 4];
        byte r = (byte)random.Next(120, 255), g = (byte)random.Next(120, 255), b = (byte)random.Next(120, 255);
        for (int i = 0; i < px.Length; i += 4)
        {
            int noise = random.Next(-20, 20);
            px[i] = (byte)Math.Clamp(r + noise, 0, 255);
            px[i + 1] = (byte)Math.Clamp(g + noise, 0, 255);
            px[i + 2] = (byte)Math.Clamp(b + noise, 0, 255);
            px[i + 3] = 255;
        }
        return new EngineTexture(256, 256, px, "picture " + seed);
    }
}
