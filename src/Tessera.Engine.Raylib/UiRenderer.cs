using System.Numerics;
using Tessera.Engine.Raylib.Gpu;
using Tessera.Engine.Raylib.Text;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;
using UiText = Tessera.Engine.Ui.Text;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Draws the canvases over the scene: images (simple and nine-sliced), raw images and text, in
/// the toolkit's draw order, with the canvas groups' alpha and masks clipped by scissor. Quads are
/// batched while texture and clip stay the same. Text is shaped and rasterised by SkiaSharp, and
/// the same fonts measure it for layout (installed as <see cref="TextMeasure.Current"/>).
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int FloatsPerVertex = 8; // x y u v r g b a

    private readonly GpuResources _resources;
    private readonly GpuProgram _program;
    private readonly SkiaFonts _fonts = new();
    private readonly TextRasterizer _text;
    private readonly List<float> _vertices = new();
    private float[] _upload = new float[FloatsPerVertex * 6 * 64];
    private uint _vao, _vbo;
    private uint _batchTexture;
    private bool _batchClipped;
    private (int x, int y, int w, int h) _batchClip;

    public UiRenderer(SceneRenderer scene)
    {
        _resources = scene.Resources;
        _program = scene.Shaders.Get("UI/Default");
        _text = new TextRasterizer(_fonts);
        TextMeasure.Current = new SkiaTextMeasurer(_fonts);
        _vao = Gl.GenOne(Gl.GenVertexArrays);
        _vbo = Gl.GenOne(Gl.GenBuffers);
        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbo);
        int stride = FloatsPerVertex * sizeof(float);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(0, 2, Gl.FLOAT, 0, stride, 0);
        Gl.EnableVertexAttribArray(1);
        Gl.VertexAttribPointer(1, 2, Gl.FLOAT, 0, stride, 2 * sizeof(float));
        Gl.EnableVertexAttribArray(3);
        Gl.VertexAttribPointer(3, 4, Gl.FLOAT, 0, stride, 4 * sizeof(float));
        Gl.BindVertexArray(0);
    }

    /// <summary>Text pictures rasterised so far; a frame whose interface did not change adds none.</summary>
    public int TextRasterisations => _text.Rasterisations;

    /// <summary>The family text is drawn with when no fallback is needed.</summary>
    public string FontFamily => _fonts.FamilyName;

    // kept from frame to frame: the interface's items are collected anew each frame without allocating
    private readonly List<UiDrawItem> _items = [];

    /// <summary>Quads drawn in the last frame and the GL draw calls they took.</summary>
    public int Quads { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Draws every canvas into the bound framebuffer of the given pixel size.</summary>
    public void Draw(int width, int height)
    {
        Quads = DrawCalls = 0;
        var items = _items;
        UiDrawList.Collect(items);
        if (items.Count > 0)
        {
            Gl.Viewport(0, 0, width, height);
            Gl.Disable(Gl.DEPTH_TEST);
            Gl.DepthMask(0);
            Gl.Disable(Gl.CULL_FACE);
            Gl.Enable(Gl.BLEND);
            Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
            Gl.UseProgram(_program.Id);
            // pixels (origin bottom left) to clip space
            var pixelsToClip = Matrix4x4.CreateScale(2f / width, 2f / height, 1f) * Matrix4x4.CreateTranslation(-1f, -1f, 0f);
            GpuProgram.SetMatrix(_program.Mvp, pixelsToClip);
            Gl.ActiveTexture(Gl.TEXTURE0);
            Gl.BindVertexArray(_vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbo);
            _batchTexture = 0;
            _batchClipped = false;

            foreach (var item in items)
            {
                if (!item.visible) continue;
                switch (item.graphic)
                {
                    case UiText text: DrawText(item, text); break;
                    case Image { type: ImageType.Sliced, sprite: { } sprite } when sprite.border != Vector4.Zero: DrawSliced(item, sprite); break;
                    default: Quad(item, _resources.Texture(item.texture), item.bottomLeft, item.topLeft, item.topRight, item.bottomRight, item.uv, item.color); break;
                }
            }
            Flush();

            Gl.Disable(Gl.SCISSOR_TEST);
            Gl.Disable(Gl.BLEND);
            Gl.DepthMask(1);
            Gl.BindVertexArray(0);
            Gl.UseProgram(0);
        }
        _text.EndFrame();
    }

    private void DrawText(in UiDrawItem item, UiText text)
    {
        var rect = text.rectTransform.rect;
        // canvas units to pixels along the element's own axes (it may be turned)
        var right = rect.width > 0 ? (item.topRight - item.topLeft) / rect.width : new Vector2(item.scale, 0);
        var down = rect.height > 0 ? (item.bottomLeft - item.topLeft) / rect.height : new Vector2(0, -item.scale);
        float pixelsPerUnit = right.Length();
        if (pixelsPerUnit <= 0) return;
        var ux = right / pixelsPerUnit;
        var uy = down.LengthSquared() > 0 ? Vector2.Normalize(down) : new Vector2(ux.Y, -ux.X);
        bool upright = MathF.Abs(ux.Y) < 1e-4f;
        float groupAlpha = text.color.a > 0 ? item.color.a / text.color.a : 0f;

        // by index: the layout's lists are read-only interfaces, whose enumerators would be allocated every frame
        var lines = text.GetLayout().lines;
        for (int l = 0; l < lines.Count; l++)
        for (int r = 0; r < lines[l].runs.Count; r++)
        {
            var line = lines[l];
            var run = line.runs[r];
            var image = _text.Get(run.text, run.style, run.fontSize * pixelsPerUnit);
            if (image == null) continue;
            var pen = item.topLeft + right * run.x + down * line.baseline;
            // upright text on whole pixels stays crisp
            if (upright) pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
            var topLeft = pen - ux * image.OriginX - uy * image.OriginY;
            var across = ux * image.Texture.width;
            var downwards = uy * image.Texture.height;
            var color = run.color with { a = run.color.a * groupAlpha };
            Quad(item, _resources.Texture(image.Texture), topLeft + downwards, topLeft, topLeft + across, topLeft + across + downwards, new Rect(0, 0, 1, 1), color);
        }
    }

    /// <summary>Nine quads: corners at the sprite's border size in canvas units, the middle stretched.</summary>
    private void DrawSliced(in UiDrawItem item, Sprite sprite)
    {
        var rect = item.graphic.rectTransform.rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        var b = sprite.border; // left, bottom, right, top in pixels
        // borders shrink together when the element is smaller than they are
        float sx = MathF.Min(1f, rect.width / MathF.Max(1e-4f, b.X + b.Z));
        float sy = MathF.Min(1f, rect.height / MathF.Max(1e-4f, b.Y + b.W));
        float[] xs = [0, b.X * sx / rect.width, 1 - b.Z * sx / rect.width, 1];
        float[] ys = [0, b.Y * sy / rect.height, 1 - b.W * sy / rect.height, 1];
        var uvr = sprite.uvRect;
        float[] us = [uvr.xMin, uvr.xMin + b.X / sprite.texture.width, uvr.xMax - b.Z / sprite.texture.width, uvr.xMax];
        float[] vs = [uvr.yMin, uvr.yMin + b.Y / sprite.texture.height, uvr.yMax - b.W / sprite.texture.height, uvr.yMax];
        uint texture = _resources.Texture(sprite.texture);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            var uv = new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
            Quad(item, texture, At(item, xs[i], ys[j]), At(item, xs[i], ys[j + 1]), At(item, xs[i + 1], ys[j + 1]), At(item, xs[i + 1], ys[j]), uv, item.color);
        }
    }

    /// <summary>A point of the element's quad at fractions (fx across, fy up).</summary>
    private static Vector2 At(in UiDrawItem item, float fx, float fy)
    {
        var bottom = Vector2.Lerp(item.bottomLeft, item.bottomRight, fx);
        var top = Vector2.Lerp(item.topLeft, item.topRight, fx);
        return Vector2.Lerp(bottom, top, fy);
    }

    private void Quad(in UiDrawItem item, uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Rect uv, Color color)
    {
        var clip = item.clipped ? Scissor(item.clip) : default;
        if (texture != _batchTexture || item.clipped != _batchClipped || (item.clipped && clip != _batchClip))
        {
            Flush();
            _batchTexture = texture;
            _batchClipped = item.clipped;
            _batchClip = clip;
        }
        Vertex(bl, uv.xMin, uv.yMin, color);
        Vertex(tl, uv.xMin, uv.yMax, color);
        Vertex(tr, uv.xMax, uv.yMax, color);
        Vertex(bl, uv.xMin, uv.yMin, color);
        Vertex(tr, uv.xMax, uv.yMax, color);
        Vertex(br, uv.xMax, uv.yMin, color);
        Quads++;
    }

    private static (int, int, int, int) Scissor(Rect clip)
    {
        int x0 = (int)MathF.Floor(clip.xMin), y0 = (int)MathF.Floor(clip.yMin);
        int x1 = (int)MathF.Ceiling(clip.xMax), y1 = (int)MathF.Ceiling(clip.yMax);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Vertex(Vector2 p, float u, float v, Color c)
    {
        _vertices.Add(p.X); _vertices.Add(p.Y); _vertices.Add(u); _vertices.Add(v);
        _vertices.Add(c.r); _vertices.Add(c.g); _vertices.Add(c.b); _vertices.Add(c.a);
    }

    private void Flush()
    {
        if (_vertices.Count == 0) return;
        if (_batchClipped)
        {
            Gl.Enable(Gl.SCISSOR_TEST);
            Gl.Scissor(_batchClip.x, _batchClip.y, _batchClip.w, _batchClip.h);
        }
        else Gl.Disable(Gl.SCISSOR_TEST);
        Gl.BindTexture(Gl.TEXTURE_2D, _batchTexture);
        if (_upload.Length < _vertices.Count) _upload = new float[Math.Max(_vertices.Count, _upload.Length * 2)];
        _vertices.CopyTo(_upload);
        fixed (float* p = _upload) Gl.BufferData(Gl.ARRAY_BUFFER, _vertices.Count * sizeof(float), p, Gl.DYNAMIC_DRAW);
        Gl.DrawArrays(Gl.TRIANGLES, 0, _vertices.Count / FloatsPerVertex);
        DrawCalls++;
        _vertices.Clear();
    }

    public void Dispose()
    {
        if (TextMeasure.Current is SkiaTextMeasurer) TextMeasure.Current = new HeadlessTextMeasurer();
        _text.Dispose();
        _fonts.Dispose();
        Gl.DeleteOne(Gl.DeleteVertexArrays, _vao);
        Gl.DeleteOne(Gl.DeleteBuffers, _vbo);
        _vao = _vbo = 0;
    }
}
