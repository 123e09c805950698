using System.Numerics;
using Tessera.Engine.Raylib.Gpu;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Draws the world's mesh renderers for a camera: opaque queues first (front to back), then queue
/// 3000 and above back to front with alpha blending. A camera with image effects
/// (<see cref="Camera.ImageEffects"/>) draws its scene off screen first and then through each
/// effect's material in turn, full-screen, the last pass into the camera's own target. Installed as
/// the engine's graphics backend, so <see cref="Camera.Render"/> and render-texture read-back come here.
/// An off-screen scene picture (a camera's render texture, the frame under the image effects) is
/// drawn again only where something it is drawn from changed (<see cref="PictureInputs"/>). The
/// window's picture under a single effect is kept too, and copied to the screen each frame: while
/// the camera moves it is drawn to the screen directly instead.
/// </summary>
/// <remarks>
/// Handedness: the engine's view space is left-handed with the camera looking along +z. The
/// projection below maps that space straight to GL clip space (clip w = +z, depth grows with z),
/// which amounts to mirroring z before a usual GL projection. Screen x and y come out the same
/// as the engine's own projection (<see cref="Camera.WorldToScreenPoint"/>), so a triangle that is
/// clockwise on the engine's screen is clockwise in GL too: the GL front face is set to clockwise.
/// Opaque surfaces cull back faces; transparent ones (glass) draw both sides.
/// </remarks>
public sealed unsafe class SceneRenderer : IGraphicsBackend, IDisposable
{
    private readonly Dictionary<long, RenderTarget> _targets = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    // off-screen frames of the image-effect passes, and the window's picture kept under a single
    // effect (the last one), made again when the frame size changes
    private readonly RenderTarget?[] _passFrames = new RenderTarget?[5];
    private const int ShownFrame = 2, ScreenFrame = 3, ReducedShownFrame = 4;
    // kept from camera to camera and frame to frame, so collecting what to draw allocates nothing
    private readonly List<MeshRenderer> _renderers = [];
    // what the last frame shown through an effect was drawn from, to tell a moving picture from a settling one
    private PictureInputs _lastEffect = new(), _effect = new();
    private (RenderTarget? Frame, int Generation) _lastFrame;
    private uint _fullScreenVao;
    private GpuProgram? _bound;
    private PictureInputs _inputs = new();
    // made once: a method group passed per draw would allocate a delegate each time
    private readonly Func<Texture2D?, uint> _textureOf;
    private readonly Func<RenderTexture, uint> _pictureOf;
    private readonly Func<RenderTexture, RenderTarget?> _drawnTarget;

    public SceneRenderer()
    {
        Gl.Load();
        MaxSamples = Math.Max(1, Gl.GetInteger(Gl.MAX_SAMPLES));
        Resources.Initialise();
        _textureOf = texture => Resources.Texture(texture, inScene: true);
        _pictureOf = RenderTexture;
        _drawnTarget = DrawnTarget;
        Samples = 4;
        Graphics.Backend = this;
    }

    internal GpuResources Resources { get; } = new();
    internal ShaderLibrary Shaders { get; } = new();

    /// <summary>Most samples per pixel the GL offers for a scene picture.</summary>
    public int MaxSamples { get; }

    /// <summary>
    /// Samples per pixel of every scene picture, the window's and the off-screen ones (4 smooths
    /// the stair-steps of edges; 1 draws without multisampling). Kept within <see cref="MaxSamples"/>.
    /// </summary>
    public int Samples
    {
        get => _samples;
        set => _samples = Math.Clamp(value, 1, MaxSamples);
    }
    private int _samples;

    /// <summary>
    /// Whether scene pictures keep all their <see cref="Samples"/> and their <see cref="Anisotropy"/>
    /// while they move. By default a picture that changes again within a few frames of its last
    /// change (a turning camera, a pattern dragged) is drawn with one sample and plain filtering,
    /// which software GL draws several times faster, and drawn again with both in the first frame
    /// nothing changes, so a still picture is always smooth and sharp. That holds for the window's
    /// picture and for the pictures its effects read (shadow, reflection); as those are read back
    /// by captures, a camera drawn into a render texture through effects first has every picture
    /// drawn rough drawn smooth again.
    /// </summary>
    public bool SmoothWhileMoving { get; set; }

    /// <summary>
    /// Whether an off-screen picture drawn rough while it moves (see <see cref="SmoothWhileMoving"/>)
    /// is drawn at half its size each way, its mirror image read without the gloss blur: the
    /// pictures the window's effects read are soft, and software GL pays for every pixel. The
    /// window's own picture, when all of it moves (a turning camera), is drawn at half its size too,
    /// with all its samples, through its effect there, and scaled up smoothly onto the screen.
    /// </summary>
    public bool ReduceWhileMoving { get; set; } = true;

    /// <summary>How many frames after a change a new change still counts as the picture moving.</summary>
    private const int MovingFrames = 2;

    /// <summary>Anisotropic filtering of the scene's pictures (<see cref="GpuResources.Anisotropy"/>); 1 filters plainly.</summary>
    public float Anisotropy
    {
        get => Resources.Anisotropy;
        set => Resources.Anisotropy = value;
    }

    /// <summary>Draw calls of the last camera drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Whether a mesh whose bounds lie wholly outside the view it is drawn for (the camera's, or a
    /// mirror image's mirrored one) is left out: it would colour no pixel, and software GL still
    /// transforms all its vertices. Off only to compare with drawing everything.
    /// </summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>Draws of the last camera drawn left out by <see cref="FrustumCulling"/>.</summary>
    public int DrawsCulled { get; private set; }

    /// <summary>Shader names that drew with the magenta fallback.</summary>
    public IReadOnlyCollection<string> MissingShaders => Shaders.Failed;

    public int MeshUploads => Resources.MeshUploads;
    public int TextureUploads => Resources.TextureUploads;

    /// <summary>Off-screen scene pictures kept because nothing they are drawn from changed.</summary>
    public int PicturesKept { get; private set; }

    /// <summary>Off-screen scene pictures drawn again only where meshes changed.</summary>
    public int PicturesRedrawnInPart { get; private set; }

    /// <summary>Scene pictures drawn with one sample because they were moving (<see cref="SmoothWhileMoving"/>).</summary>
    public int PicturesDrawnRough { get; private set; }

    /// <summary>Of those, pictures drawn at half their size (<see cref="ReduceWhileMoving"/>), the window's among them.</summary>
    public int PicturesDrawnReduced { get; private set; }

    /// <summary>Frees GPU copies of assets the engine released; the window calls it every frame.</summary>
    public void ReleaseUnused()
    {
        while (Assets.TryTakeReleased(out long id)) Resources.Release(id);
    }

    /// <summary>Draws the main camera's view into the window's back buffer.</summary>
    public void DrawScreen(int width, int height)
    {
        var camera = Camera.main;
        if (camera == null || camera.targetTexture != null)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Gl.Viewport(0, 0, width, height);
            Gl.ClearColor(0, 0, 0, 1);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            return;
        }
        Draw(camera, null, width, height);
    }

    public void RenderCamera(Camera camera)
    {
        if (camera.targetTexture is { } texture) Draw(camera, Target(texture), texture.width, texture.height);
        else Draw(camera, null, Screen.width, Screen.height);
    }

    public byte[] ReadPixels(RenderTexture texture)
    {
        var target = Target(texture);
        return RenderTarget.Read(target.ReadFramebuffer(), target.Width, target.Height);
    }

    public void Release(RenderTexture texture)
    {
        if (_targets.Remove(texture.Id, out var target)) target.Dispose();
    }

    private RenderTarget Target(RenderTexture texture)
    {
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        if (_targets.TryGetValue(texture.Id, out var target) && target.Samples == Samples) return target;
        target?.Dispose();
        return _targets[texture.Id] = new RenderTarget(texture.width, texture.height, Samples);
    }

    /// <summary>
    /// Perspective from the engine's left-handed view space (looking along +z) to GL clip space,
    /// row-vector form (clip = view * P).
    /// </summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * 0.5f * EngineMath.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    private readonly record struct DrawItem(Matrix4x4 Model, GpuMesh Mesh, Bounds Bounds, Material Material, GpuProgram Program, float Distance, int Queue, int ShapeVersion);

    /// <summary>Draws the camera's view into the target, or the window's back buffer when it is null.</summary>
    private void Draw(Camera camera, RenderTarget? target, int width, int height)
    {
        var effects = camera.ImageEffects();
        if (effects.Count == 0 || width <= 0 || height <= 0)
        {
            // a picture read by the window's effects (shadow, reflection) is soft: moving, half its size is enough
            DrawScene(camera, target, width, height, roughWhileMoving: !SmoothWhileMoving,
                reduce: camera.targetTexture is not { shownAsIs: true } ? Reduction.Whole : Reduction.None);
            return;
        }
        if (target != null) SmoothRoughPictures();
        var source = PassFrame(0, width, height, Samples, smoothWhenReduced: true);
        // a part changing (a sliding pattern) is cheaper drawn at full size than all of it at half;
        // only the one-effect window path reads the half-size picture, a chain of passes reads the full one
        bool shownThrough = target == null && effects.Count == 1;
        DrawScene(camera, source, width, height, roughWhileMoving: target == null && !SmoothWhileMoving,
            reduce: shownThrough ? Reduction.WhenAllChanged : Reduction.None);
        if (shownThrough)
        {
            ShowThrough(effects[0], source, width, height);
            return;
        }
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var destination = last ? target : PassFrame((i + 1) % 2, width, height);
            DrawPass(effects[i], source.ColorTexture, destination, width, height, new PixelRect(0, 0, width, height));
            if (!last) source = destination!;
        }
    }

    /// <summary>
    /// The window's picture through one effect. Kept in <see cref="ShownFrame"/> and copied to the
    /// screen: drawn again there only where the frame under it changed, or wholly when the effect
    /// or its pictures did. A picture changing wholly from frame to frame (a turning camera) goes
    /// straight to the screen, and the kept one is made once it settles.
    /// </summary>
    private void ShowThrough(Material effect, RenderTarget frame, int width, int height)
    {
        var shown = PassFrame(ShownFrame, width, height);
        _effect.Clear(width, height, Matrix4x4.Identity, default);
        _effect.Effect(effect, _drawnTarget);
        var whole = new PixelRect(0, 0, width, height);
        bool sameFrame = ReferenceEquals(_lastFrame.Frame, frame);
        bool frameChanged = !sameFrame || frame.Generation != _lastFrame.Generation;
        bool frameInPart = sameFrame && frame.Generation == _lastFrame.Generation + 1 && frame.LastDrawn != whole;
        bool moving = !_effect.ChangedSince(_lastEffect).IsEmpty || (frameChanged && !frameInPart);
        // the kept picture matches the last frame's inputs whenever it has any
        var redraw = _effect.ChangedSince(shown.DrawnFrom);
        if (redraw.IsEmpty && frameChanged) redraw = frameInPart ? frame.LastDrawn : whole;
        (_lastEffect, _effect) = (_effect, _lastEffect);
        _lastFrame = (frame, frame.Generation);

        if (frame.ShowsReduced)
        {
            ShowReduced(effect, frame.Reduced, width, height);
            shown.Drawn(null, whole);
            return;
        }
        if (redraw == whole && moving)
        {
            DrawPass(effect, frame.ColorTexture, null, width, height, whole);
            shown.Drawn(null, whole);
            return;
        }
        if (!redraw.IsEmpty)
        {
            var inputs = shown.DrawnFrom ?? new PictureInputs();
            DrawPass(effect, frame.ColorTexture, shown, width, height, redraw);
            inputs.Clear(width, height, Matrix4x4.Identity, default);
            inputs.Effect(effect, _drawnTarget);
            shown.Drawn(inputs, redraw);
        }
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, shown.Framebuffer);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    /// <summary>
    /// A moving window picture drawn at half size: through the effect at that size, reading the
    /// effect's pictures at their (moving, half) size too, then filtered up onto the screen.
    /// </summary>
    private void ShowReduced(Material effect, RenderTarget reduced, int width, int height)
    {
        var overlaid = PassFrame(ReducedShownFrame, reduced.Width, reduced.Height);
        DrawPass(effect, reduced.ColorTexture, overlaid, reduced.Width, reduced.Height, new PixelRect(0, 0, reduced.Width, reduced.Height));
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, overlaid.Framebuffer);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
        Gl.BlitFramebuffer(0, 0, reduced.Width, reduced.Height, 0, 0, width, height, Gl.COLOR_BUFFER_BIT, Gl.LINEAR);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    /// <summary>
    /// Draws every off-screen picture left rough by a moving frame again with all its samples, by
    /// the camera that drew it, so a capture reads them as a still frame would show them.
    /// </summary>
    // a picture the redraw reads may be made while it runs, so the list is walked as it was
    private void SmoothRoughPictures()
    {
        foreach (var (id, picture) in _targets.ToArray())
        {
            if (picture.Rough.IsEmpty || picture.DrawnBy is not { isActiveAndEnabled: true } camera
                || camera.targetTexture is not { } texture || texture.Id != id || texture.IsDisposed) continue;
            DrawScene(camera, picture, texture.width, texture.height);
        }
    }

    private RenderTarget PassFrame(int index, int width, int height, int samples = 1, bool smoothWhenReduced = false)
    {
        var frame = _passFrames[index];
        if (frame != null && frame.Width == width && frame.Height == height && frame.Samples == samples) return frame;
        frame?.Dispose();
        return _passFrames[index] = new RenderTarget(width, height, samples, smoothWhenReduced: smoothWhenReduced);
    }

    /// <summary>
    /// One image-effect pass: a full-screen triangle through the material, the frame as "_MainTex",
    /// drawn within <paramref name="area"/>. A destination other than the screen is recorded as
    /// drawn from untracked inputs; the caller records better where it knows them.
    /// </summary>
    private void DrawPass(Material material, uint frame, RenderTarget? destination, int width, int height, PixelRect area)
    {
        var program = Shaders.Get(material.shader.name);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, destination?.Framebuffer ?? 0);
        Gl.Viewport(0, 0, width, height);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.Disable(Gl.BLEND);
        Gl.Disable(Gl.CULL_FACE);
        if (area.Width < width || area.Height < height)
        {
            Gl.Enable(Gl.SCISSOR_TEST);
            Gl.Scissor(area.X0, area.Y0, area.Width, area.Height);
        }
        else Gl.Disable(Gl.SCISSOR_TEST);
        Gl.UseProgram(program.Id);
        program.Apply(material, _textureOf, _pictureOf);
        program.BindTexture("_MainTex", frame);
        if (_fullScreenVao == 0) _fullScreenVao = Gl.GenOne(Gl.GenVertexArrays);
        Gl.BindVertexArray(_fullScreenVao);
        Gl.DrawArrays(Gl.TRIANGLES, 0, 3);
        DrawCalls++;
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        destination?.Drawn(null, area);
    }

    /// <summary>
    /// The colour texture a camera drew into, for materials that read it; white once it is disposed.
    /// Read as it was drawn, also after <see cref="Samples"/> changed (only drawing makes it anew).
    /// </summary>
    private uint RenderTexture(RenderTexture texture) =>
        texture.IsDisposed ? Resources.White : (DrawnTarget(texture) ?? Target(texture)).Shown;

    /// <param name="roughWhileMoving">
    /// The target may be drawn with one sample while it moves (<see cref="SmoothWhileMoving"/>).
    /// </param>
    /// <param name="reduce">When, drawn rough, it is drawn whole at half its size (<see cref="RenderTarget.Reduced"/>).</param>
    private void DrawScene(Camera camera, RenderTarget? target, int width, int height, bool roughWhileMoving = false, Reduction reduce = Reduction.None)
    {
        var view = camera.worldToCameraMatrix;
        float aspect = height == 0 ? 1 : (float)width / height;
        var viewProjection = view * Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        var bg = camera.backgroundColor;
        Collect(camera);
        var wall = camera.mirrorPlane is { } floor ? GlossyWall(floor, camera.transform.position, viewProjection) : null;
        var whole = new PixelRect(0, 0, width, height);
        var redraw = whole;
        bool rough = false;
        RenderTarget? reduced = null;
        if (target != null)
        {
            redraw = Changed(target, width, height, viewProjection, bg, camera.mirrorPlane, wall);
            // a mirror image moves where a mesh's own picture does not: drawn whole
            if (!redraw.IsEmpty && camera.mirrorPlane != null) redraw = whole;
            if (!redraw.IsEmpty)
            {
                int now = Time.frameCount;
                // redraws within one frame (a capture) are no motion
                rough = roughWhileMoving && (target.Samples > 1 || Anisotropy > 1)
                    && target.ChangedInFrame < now && target.ChangedInFrame >= now - MovingFrames;
                target.ChangedInFrame = now;
            }
            target.DrawnBy = camera;
            // drawn smoothly, the pixels last drawn rough are drawn again too
            if (rough)
            {
                // a picture shown reduced holds no picture at full size to draw a part of
                if (target.ShowsReduced) redraw = whole;
                if (ReduceWhileMoving && (reduce == Reduction.Whole || reduce == Reduction.WhenAllChanged && redraw == whole))
                {
                    reduced = target.Reduced;
                    redraw = whole;
                    PicturesDrawnReduced++;
                }
                target.Rough = target.Rough.Union(redraw);
                PicturesDrawnRough++;
            }
            else
            {
                redraw = redraw.Union(target.Rough);
                target.Rough = default;
            }
            if (redraw.IsEmpty)
            {
                PicturesKept++;
                _opaque.Clear();
                _transparent.Clear();
                return;
            }
        }

        // the window's picture is drawn multisampled off screen too, and resolved onto the screen
        var frame = target ?? ((Samples > 1 || camera.mirrorPlane != null) && width > 0 && height > 0 ? PassFrame(ScreenFrame, width, height, Samples) : null);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, reduced?.DrawFramebuffer ?? (rough ? target!.SingleSampleFramebuffer() : frame?.DrawFramebuffer ?? 0));
        // a moving picture is filtered plainly too: anisotropy is what software GL spends most on
        float anisotropy = Anisotropy;
        if (rough) Anisotropy = 1;
        Gl.Viewport(0, 0, reduced?.Width ?? width, reduced?.Height ?? height);
        // the rest of the picture is as this draw would leave it: every mesh is still drawn, in
        // order, so the pixels inside come out as in a whole draw
        bool inPart = redraw.Width < width || redraw.Height < height;
        if (inPart)
        {
            Gl.Enable(Gl.SCISSOR_TEST);
            Gl.Scissor(redraw.X0, redraw.Y0, redraw.Width, redraw.Height);
            PicturesRedrawnInPart++;
        }
        else Gl.Disable(Gl.SCISSOR_TEST);
        // a mirror picture is added where it covers, its alpha the share: nothing where nothing is seen
        if (camera.mirrorPlane == null) Gl.ClearColor(bg.r, bg.g, bg.b, 1);
        else Gl.ClearColor(0, 0, 0, 0);
        Gl.DepthMask(1);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);

        DrawCalls = 0;
        DrawsCulled = 0;
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Disable(Gl.BLEND);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CW);
        if (camera.mirrorPlane is { } mirror) DrawReflection(mirror, wall, reduced ?? frame!, rough, quickBlur: reduced != null, bg, camera.transform.position, viewProjection);
        else foreach (var item in _opaque) DrawOne(item, viewProjection);

        Gl.Enable(Gl.BLEND);
        Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.DepthMask(0);
        Gl.Disable(Gl.CULL_FACE);
        // see-through parts are seen, not mirrored, and reflect nothing
        if (camera.mirrorPlane == null)
            foreach (var item in _transparent) DrawOne(item, viewProjection);

        Gl.DepthMask(1);
        Gl.Disable(Gl.BLEND);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.FrontFace(Gl.CCW);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        _bound = null;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (!rough) frame?.Resolve(redraw, target?.Framebuffer ?? 0);
        reduced?.Resolve(new PixelRect(0, 0, reduced.Width, reduced.Height), reduced.Framebuffer);
        Anisotropy = anisotropy;
        _opaque.Clear();
        _transparent.Clear();
        if (target != null)
        {
            // the target keeps this frame's inputs; its previous ones are reused for the next check
            var spare = target.DrawnFrom ?? new PictureInputs();
            target.Drawn(_inputs, redraw, reduced != null);
            _inputs = spare;
        }
    }

    /// <summary>When a picture drawn rough is drawn at half its size instead (<see cref="ReduceWhileMoving"/>).</summary>
    private enum Reduction
    {
        None,
        /// <summary>Always, drawn whole: an off-screen picture read soft.</summary>
        Whole,
        /// <summary>Only when all of it changed (a turning camera): the window's own picture.</summary>
        WhenAllChanged,
    }

    /// <summary>
    /// Notes the inputs of the collected draw in <see cref="_inputs"/>; returns the pixels of the
    /// target's picture that differ from what they would show (empty when none do).
    /// </summary>
    private PixelRect Changed(RenderTarget target, int width, int height, in Matrix4x4 viewProjection, Color background, Plane? mirror, Plane? wall)
    {
        _inputs.Clear(width, height, viewProjection, background);
        foreach (var item in _opaque) _inputs.Mesh(item.Mesh, SeenVersion(item, mirror, wall), item.Model, item.Bounds, item.Material, _drawnTarget);
        foreach (var item in _transparent) _inputs.Mesh(item.Mesh, SeenVersion(item, mirror, wall), item.Model, item.Bounds, item.Material, _drawnTarget);
        return _inputs.ChangedSince(target.DrawnFrom);
    }

    /// <summary>
    /// A mesh lying in a mirror's plane is cut from the mirror image and only its shape weighs the
    /// reflection: its pattern sliding (new texture coordinates) leaves the mirror picture as it is,
    /// unless a wall mirrored too shows it.
    /// </summary>
    private static int SeenVersion(in DrawItem item, Plane? mirror, Plane? wall) =>
        mirror is { } plane && LiesIn(item, plane) && (wall is not { } across || LiesIn(item, across)) ? item.ShapeVersion : item.Mesh.Version;

    private static bool LiesIn(in DrawItem item, Plane plane)
    {
        for (int i = 0; i < 8; i++)
            if (MathF.Abs(Plane.DotCoordinate(plane, Vector3.Transform(Corner(item.Bounds, i), item.Model))) > MirrorClearance) return false;
        return true;
    }

    /// <summary>Corner <paramref name="i"/> (0 to 7) of the box: bit 0 picks max x, bit 1 max y, bit 2 max z.</summary>
    private static Vector3 Corner(in Bounds bounds, int i)
    {
        Vector3 min = bounds.min, max = bounds.max;
        return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }

    /// <summary>
    /// The one wall a mirror camera mirrors the room across besides its own plane: of the flat
    /// surfaces that reflect (their material's "_Reflect" above 0) and stand across that plane, the
    /// plane whose surfaces cover the most of the picture, facing the eye; null when none is in view,
    /// so a room without a glossy wall costs nothing more. The largest rather than the one most
    /// facing the camera: where a wall fills the picture its missing mirror would show most, while a
    /// small glossy panel straight ahead would take the only mirror from a wall beside it.
    /// </summary>
    private Plane? GlossyWall(Plane mirror, Vector3 eye, in Matrix4x4 viewProjection)
    {
        _walls.Clear();
        foreach (var item in _opaque)
        {
            if (item.Material.GetFloat(ReflectProperty) <= 0 || ThinAxis(item.Bounds) is not { } thin
                || FlatPlane(item, thin, eye) is not { } plane || MathF.Abs(Vector3.Dot(plane.Normal, mirror.Normal)) > 0.5f) continue;
            float area = ShareOfPicture(item, thin, viewProjection);
            if (area <= 0) continue;
            int same = 0;
            while (same < _walls.Count && !SameWall(_walls[same].Plane, plane)) same++;
            if (same == _walls.Count) _walls.Add((plane, area, area));
            else
            {
                // a wall in parts is mirrored across the plane of its largest one
                var (known, total, largestPart) = _walls[same];
                _walls[same] = area > largestPart ? (plane, total + area, area) : (known, total + area, largestPart);
            }
        }
        Plane? largest = null;
        float most = 0;
        foreach (var (plane, area, _) in _walls)
            if (area > most) (largest, most) = (plane, area);
        return largest;
    }

    private readonly List<(Plane Plane, float Area, float LargestPart)> _walls = [];

    /// <summary>
    /// Parallel and within <see cref="WallDepth"/> of each other: a backsplash laid a little before
    /// the wall above it is the same wall, the mirror image's error there too small to see.
    /// </summary>
    private static bool SameWall(Plane a, Plane b) => Vector3.Dot(a.Normal, b.Normal) > 0.999f && MathF.Abs(a.D - b.D) < WallDepth;

    /// <summary>How far before or behind a glossy wall's plane its surfaces may lie, in metres (given to Hidden/Reflectance, which fades beyond it).</summary>
    private const float WallDepth = 0.05f;

    /// <summary>The axis (0 x, 1 y, 2 z) across which a mesh is flat (its bounds thinner than a thousandth of their length), or null.</summary>
    private static int? ThinAxis(Bounds bounds)
    {
        var size = bounds.size;
        int thin = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        return size[thin] > 0.001f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) ? null : thin;
    }

    /// <summary>The two long axes of a flat mesh's bounds, in its own space.</summary>
    private static (Vector3 U, Vector3 V) LongAxes(int thin) =>
        (thin == 0 ? Vector3.UnitY : Vector3.UnitX, thin == 2 ? Vector3.UnitY : Vector3.UnitZ);

    /// <summary>The plane of a flat mesh in the world, facing the eye; null when its placement flattens it.</summary>
    private static Plane? FlatPlane(in DrawItem item, int thin, Vector3 eye)
    {
        var (u, v) = LongAxes(thin);
        var across = Vector3.Cross(Vector3.TransformNormal(u, item.Model), Vector3.TransformNormal(v, item.Model));
        if (across.LengthSquared() < 1e-12f) return null;
        var normal = Vector3.Normalize(across);
        var centre = Vector3.Transform(item.Bounds.center, item.Model);
        if (Vector3.Dot(normal, eye - centre) < 0) normal = -normal;
        return new Plane(normal, -Vector3.Dot(normal, centre));
    }

    /// <summary>
    /// The share of the picture (0 to 1) that a flat mesh's bounds rectangle covers: the rectangle
    /// clipped to the view in clip space, then measured on the screen.
    /// </summary>
    private static float ShareOfPicture(in DrawItem item, int thin, in Matrix4x4 viewProjection)
    {
        Span<Vector4> polygon = stackalloc Vector4[12], clipped = stackalloc Vector4[12];
        var (u, v) = LongAxes(thin);
        var extents = item.Bounds.extents;
        u *= extents;
        v *= extents;
        var modelViewProjection = item.Model * viewProjection;
        int count = 0;
        foreach (var (su, sv) in stackalloc (float, float)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            polygon[count++] = Vector4.Transform(new Vector4(item.Bounds.center + su * u + sv * v, 1), modelViewProjection);
        // inside the view: -w <= x, y, z and x, y <= w (GL's near plane is z = -w)
        foreach (var edge in stackalloc Vector4[] { new(1, 0, 0, 1), new(-1, 0, 0, 1), new(0, 1, 0, 1), new(0, -1, 0, 1), new(0, 0, 1, 1) })
        {
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                Vector4 a = polygon[i], b = polygon[(i + 1) % count];
                float da = Vector4.Dot(edge, a), db = Vector4.Dot(edge, b);
                if (da >= 0) clipped[kept++] = a;
                if ((da >= 0) != (db >= 0)) clipped[kept++] = Vector4.Lerp(a, b, da / (da - db));
            }
            clipped[..kept].CopyTo(polygon);
            count = kept;
            if (count == 0) return 0;
        }
        float twiceArea = 0;
        for (int i = 0; i < count; i++)
        {
            Vector4 a = polygon[i], b = polygon[(i + 1) % count];
            twiceArea += a.X / a.W * (b.Y / b.W) - b.X / b.W * (a.Y / a.W);
        }
        // the picture spans 2 by 2 in these coordinates
        return MathF.Abs(twiceArea) / 8;
    }

    /// <summary>The target a render texture was drawn into, if any yet.</summary>
    private RenderTarget? DrawnTarget(RenderTexture texture) => _targets.GetValueOrDefault(texture.Id);

    private void Collect(Camera camera)
    {
        var eye = camera.transform.position;
        World.Current.FindObjectsOfType(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.isActiveAndEnabled || renderer.sharedMaterial is not { } material) continue;
            if ((camera.cullingMask & (1 << renderer.gameObject.layer)) == 0) continue;
            if (renderer.gameObject.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
            var gpu = Resources.Mesh(mesh);
            if (gpu == null) continue;
            var model = renderer.transform.localToWorldMatrix;
            float distance = Vector3.DistanceSquared(Vector3.Transform(mesh.bounds.center, model), eye);
            var item = new DrawItem(model, gpu, mesh.bounds, material, Shaders.Get(material.shader.name), distance, material.renderQueue, mesh.ShapeVersion);
            (item.Queue >= Shader.TransparentQueue ? _transparent : _opaque).Add(item);
        }
        _opaque.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance));
        _transparent.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance));
    }

    /// <summary>
    /// A mirror camera's opaque draw into <paramref name="picture"/>: first the mirror image of what
    /// stands on the plane's front side, into the picture's <see cref="RenderTarget.MirrorImage"/>
    /// with its smaller levels made, and across the glossy <paramref name="wall"/> likewise into
    /// <see cref="RenderTarget.WallImage"/>; then the direct view, each surface showing the image of
    /// the plane it lies along, blurred by its roughness and weighted by how much it reflects, so
    /// furniture hides the reflection behind it and matt surfaces show none. <paramref name="rough"/>
    /// draws with one sample, as a moving picture is; <paramref name="quickBlur"/> reads the images
    /// unblurred (<see cref="MovingReflectanceShader"/>), so their smaller levels are not made.
    /// </summary>
    private void DrawReflection(Plane mirror, Plane? wall, RenderTarget picture, bool rough, bool quickBlur, Color background, Vector3 eye, in Matrix4x4 viewProjection)
    {
        var image = picture.MirrorImage;
        DrawMirrorImage(image, mirror, rough, quickBlur, background, viewProjection);
        var wallImage = wall != null ? picture.WallImage : null;
        if (wallImage != null)
        {
            Gl.Viewport(0, 0, wallImage.Width, wallImage.Height);
            DrawMirrorImage(wallImage, wall!.Value, rough, quickBlur, background, viewProjection);
            Gl.Viewport(0, 0, picture.Width, picture.Height);
        }

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, rough ? picture.SingleSampleFramebuffer() : picture.DrawFramebuffer);
        var share = Shaders.Get(quickBlur ? MovingReflectanceShader : ReflectanceShader);
        Gl.UseProgram(share.Id);
        _bound = share;
        Gl.Uniform3f(share.Eye, eye.X, eye.Y, eye.Z);
        Gl.Uniform3f(share.MirrorNormal, mirror.Normal.X, mirror.Normal.Y, mirror.Normal.Z);
        var w = wall ?? default;
        Gl.Uniform4f(share.WallPlane, w.Normal.X, w.Normal.Y, w.Normal.Z, w.D);
        Gl.Uniform1f(share.WallDepth, WallDepth);
        var matt = Shaders.Get(MattReflectanceShader);
        foreach (var item in _opaque)
        {
            if (item.Material.GetFloat(ReflectProperty) > 0) DrawOne(item, viewProjection, share, image.ColorTexture, wallImage?.ColorTexture ?? 0);
            else DrawOne(item, viewProjection, matt);
        }
    }

    /// <summary>The mirror image across <paramref name="plane"/> of what stands on its front side, into <paramref name="image"/>.</summary>
    private void DrawMirrorImage(RenderTarget image, Plane plane, bool rough, bool quickBlur, Color background, in Matrix4x4 viewProjection)
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, rough ? image.SingleSampleFramebuffer() : image.DrawFramebuffer);
        Gl.ClearColor(background.r, background.g, background.b, 1);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        var mirrored = Matrix4x4.CreateReflection(plane) * viewProjection;
        // the mirror turns every triangle's winding over
        Gl.FrontFace(Gl.CCW);
        Gl.Enable(Gl.CLIP_DISTANCE0);
        // a hair in front of the plane: the surface itself does not mirror into its own reflection
        _clipPlane = new Vector4(plane.Normal, plane.D - MirrorClearance);
        foreach (var item in _opaque) DrawOne(item, mirrored);
        _clipPlane = Vector4.Zero;
        Gl.Disable(Gl.CLIP_DISTANCE0);
        Gl.FrontFace(Gl.CW);
        if (!rough) image.Resolve(new PixelRect(0, 0, image.Width, image.Height), image.Framebuffer);
        if (!quickBlur) image.MakeMipmaps();
    }

    /// <summary>How far above a mirror plane its reflection starts, in metres.</summary>
    private const float MirrorClearance = 0.002f;
    private const string ReflectanceShader = "Hidden/Reflectance", MirrorImageSampler = "_MirrorImage", WallImageSampler = "_WallImage";
    /// <summary>The share of reflection read unblurred: a program of its own, as software GL runs the taps of a branch not taken.</summary>
    private const string MovingReflectanceShader = "Hidden/ReflectanceMoving";
    /// <summary>The share of a surface that reflects nothing: none, drawn cheaply as it only hides what is behind it.</summary>
    private const string MattReflectanceShader = "Hidden/ReflectanceMatt";
    /// <summary>The material property of how much a surface reflects, 0 to 1.</summary>
    private const string ReflectProperty = "_Reflect";
    private Vector4 _clipPlane;

    /// <summary>
    /// Draws one mesh with its material, through its own program or <paramref name="through"/>
    /// (which reads <paramref name="mirrorImage"/> as "_MirrorImage" and <paramref name="wallImage"/>
    /// as "_WallImage" when given).
    /// </summary>
    private void DrawOne(in DrawItem item, in Matrix4x4 viewProjection, GpuProgram? through = null, uint mirrorImage = 0, uint wallImage = 0)
    {
        var program = through ?? item.Program;
        var modelViewProjection = item.Model * viewProjection;
        if (FrustumCulling && program.PlacedByMvp && OutsideView(item.Bounds, modelViewProjection))
        {
            DrawsCulled++;
            return;
        }
        if (!ReferenceEquals(program, _bound))
        {
            Gl.UseProgram(program.Id);
            _bound = program;
        }
        if (program.ClipPlane >= 0) Gl.Uniform4f(program.ClipPlane, _clipPlane.X, _clipPlane.Y, _clipPlane.Z, _clipPlane.W);
        GpuProgram.SetMatrix(program.Mvp, modelViewProjection);
        GpuProgram.SetMatrix(program.Model, item.Model);
        if (program.Normal >= 0)
        {
            Matrix4x4.Invert(item.Model, out var inverse);
            GpuProgram.SetMatrix(program.Normal, Matrix4x4.Transpose(inverse));
        }
        program.Apply(item.Material, _textureOf, _pictureOf);
        if (mirrorImage != 0) program.BindTexture(MirrorImageSampler, mirrorImage);
        if (wallImage != 0) program.BindTexture(WallImageSampler, wallImage);
        Gl.BindVertexArray(item.Mesh.Vao);
        Gl.DrawElements(Gl.TRIANGLES, item.Mesh.IndexCount, Gl.UNSIGNED_INT, 0);
        DrawCalls++;
    }

    /// <summary>
    /// Whether all eight corners of <paramref name="bounds"/> lie outside one and the same side of
    /// the view volume of <paramref name="modelViewProjection"/> (-w &lt;= x, y, z &lt;= w in GL clip
    /// space). The map is linear in clip space, so the whole box lies there too, also where corners
    /// are behind the eye; a hair of slack keeps a mesh touching a side drawn.
    /// </summary>
    private static bool OutsideView(in Bounds bounds, in Matrix4x4 modelViewProjection)
    {
        int allOutside = 0b111111;
        for (int i = 0; i < 8 && allOutside != 0; i++)
        {
            var c = Vector4.Transform(new Vector4(Corner(bounds, i), 1), modelViewProjection);
            float slack = CullSlack * MathF.Abs(c.W);
            int outside = 0;
            if (c.X < -c.W - slack) outside |= 1;
            if (c.X > c.W + slack) outside |= 2;
            if (c.Y < -c.W - slack) outside |= 4;
            if (c.Y > c.W + slack) outside |= 8;
            if (c.Z < -c.W - slack) outside |= 16;
            if (c.Z > c.W + slack) outside |= 32;
            allOutside &= outside;
        }
        return allOutside != 0;
    }

    /// <summary>How far past a side of the view a corner may lie and still count as on it, as a share of its w.</summary>
    private const float CullSlack = 1e-4f;

    public void Dispose()
    {
        if (ReferenceEquals(Graphics.Backend, this)) Graphics.Backend = new HeadlessGraphics();
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        foreach (var f in _passFrames) f?.Dispose();
        Array.Clear(_passFrames);
        Gl.DeleteOne(Gl.DeleteVertexArrays, _fullScreenVao);
        _fullScreenVao = 0;
        Shaders.Dispose();
        Resources.Dispose();
    }
}
