/*
 * Draws small interfaces in the real window and checks the captured pixels, covering text, fading,
 * clipping, sliced sprites and filtered edges. A test builds its canvas after creating a TestLoop,
 * then calls DrawUi, which steps the loop so that layout is current before the frame is captured.
 * The canvas has one unit per pixel, so positions given to Place can be compared directly with
 * pixel coordinates, apart from y, which is negative downwards there and positive in Pixel. The
 * window outlives each test, so its counters are compared as differences.
 */
using System.Numerics;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;
using UiText = Tessera.Engine.Ui.Text;

namespace Tessera.Render.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiRendererTests(WindowFixture fixture)
{
    /// <summary>Lays the interface out with one frame and draws it (no camera: over black); RGBA rows top down.</summary>
    private byte[] DrawUi(TestLoop loop)
    {
        loop.Step();
        return fixture.Window!.CaptureFrame().Rgba;
    }

    /// <summary>A canvas of one unit per pixel.</summary>
    private static Tessera.Engine.Scene.SceneObject PixelCanvas() => UiKit.Canvas("Canvas", new Vector2(Screen.width, Screen.height));

    private static (int r, int g, int b) Pixel(byte[] rgba, int x, int yFromTop)
    {
        // Four bytes per pixel, rows from the top: in a frame 1000 pixels wide, (50, 2) starts at
        // byte (2 * 1000 + 50) * 4 = 8200.
        int i = (yFromTop * Screen.width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Grey levels of a region, and the bounding box of what is brighter than half.</summary>
    private static (float[,] grey, int x0, int y0, int x1, int y1) Ink(Func<int, int, float> grey, int width, int height)
    {
        var g = new float[width, height];
        // Starts as an inverted box, so a region without ink returns x1 = -1 below x0, which the
        // caller's check for drawn text catches.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            g[x, y] = grey(x, y);
            // Faint edge pixels are kept in the grey levels but do not widen the box, so slight
            // differences in antialiasing hardly move it.
            if (g[x, y] < 128) continue;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return (g, x0, y0, x1, y1);
    }

    [WindowFact]
    public void Chinese_latin_and_digits_in_one_line_match_a_skia_rendering_of_the_string()
    {
        var loop = new TestLoop();
        const string s = "型号ABC-123 瓷砖";
        const int size = 40;
        var text = UiKit.Text(PixelCanvas(), "label", s, size, Color.white, TextAnchor.UpperLeft);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.gameObject.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(600, 80), new Vector2(0, 1));
        var screen = DrawUi(loop);

        const int w = 640, h = 120;
        // White on black has equal channels, so green alone serves as the grey level, here and for
        // the Skia bitmap.
        var drawn = Ink((x, y) => Pixel(screen, x, y).g, w, h);
        Assert.True(drawn.x1 > drawn.x0, "the text draws something");

        // the same string drawn directly with Skia in the family the renderer chose
        using var face = SKFontManager.Default.MatchFamily(fixture.Window!.Ui.FontFamily);
        using var font = new SKFont(face, size) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
        using var shaper = new SKShaper(face);
        using var bitmap = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Black);
            // The baseline at y = 60 need not be the renderer's: sizes are compared first, then
            // the glyphs with the box corners laid over each other.
            canvas.DrawShapedText(shaper, s, 20, 60, SKTextAlign.Left, font, paint);
        }
        var expected = Ink((x, y) => bitmap.GetPixel(x, y).Green, w, h);

        // one line, as wide and as tall as Skia draws it
        Assert.InRange(drawn.x1 - drawn.x0, expected.x1 - expected.x0 - 2, expected.x1 - expected.x0 + 2);
        Assert.InRange(drawn.y1 - drawn.y0, expected.y1 - expected.y0 - 2, expected.y1 - expected.y0 + 2);
        // and the same glyphs: compare with both ink boxes aligned
        double diff = 0;
        int n = 0;
        for (int y = 0; y <= expected.y1 - expected.y0; y++)
        for (int x = 0; x <= expected.x1 - expected.x0; x++)
        {
            int dx = drawn.x0 + x, dy = drawn.y0 + y;
            // Shifting the expected box to the drawn corner can run past the 640 x 120 region.
            // Such pixels are left out of both the sum and the count, so the mean stays that of
            // the pixels compared.
            if (dx >= w || dy >= h) continue;
            diff += Math.Abs(drawn.grey[dx, dy] - expected.grey[expected.x0 + x, expected.y0 + y]);
            n++;
        }
        Assert.True(diff / n < 20, $"mean difference {diff / n:F1} of 255");
        // layout measured with the same fonts: the measured width is the drawn advance
        Assert.InRange(text.preferredWidth, drawn.x1 - drawn.x0 - 4, drawn.x1 - drawn.x0 + size * 0.3f);
    }

    [WindowFact]
    public void A_steady_frame_rasterises_no_text_and_fading_costs_none_either()
    {
        var loop = new TestLoop();
        var canvas = PixelCanvas();
        var group = canvas.AddComponent<CanvasGroup>();
        var a = UiKit.Text(canvas, "a", "当前还需要3块砖，才能铺贴", 30, Color.white);
        a.gameObject.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        var b = UiKit.Text(canvas, "b", "<color=#FF0000>网络错误</color> retry 2", 24, Color.white);
        b.gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(600, 60));
        DrawUi(loop);
        // Read after the first draw has rasterised both labels. The counter belongs to the shared
        // window and may already hold other tests' work, so only its change means anything.
        int first = fixture.Window!.Ui.TextRasterisations;
        DrawUi(loop);
        DrawUi(loop);
        Assert.Equal(first, fixture.Window.Ui.TextRasterisations);

        group.alpha = 0.5f;
        a.color = Color.gray;
        DrawUi(loop);
        // Neither the group's alpha nor the label's own colour may be baked into the cached text,
        // or this count would rise.
        Assert.Equal(first, fixture.Window.Ui.TextRasterisations);

        a.text = "当前还需要4块砖，才能铺贴";
        DrawUi(loop);
        // Exactly one more: the label whose string changed is rasterised again and the other one
        // is reused.
        Assert.Equal(first + 1, fixture.Window.Ui.TextRasterisations);
    }

    [WindowFact]
    public void Canvas_group_alpha_fades_and_masks_clip_what_lies_outside()
    {
        var loop = new TestLoop();
        var canvas = PixelCanvas();
        var faded = UiKit.Element(canvas, "faded");
        faded.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(100, 100), new Vector2(0, 1));
        faded.AddComponent<CanvasGroup>().alpha = 0.5f;
        UiKit.Image(faded, "red", Color.red).gameObject.Stretch();

        var mask = UiKit.Image(canvas, "viewport", new Color(0, 0, 1));
        // The viewport covers x 200 to 300 and y 0 to 100 from the top. The content starts 50
        // further in and is 200 wide and high, so it would cover x 250 to 450 and y 50 to 250;
        // only the overlap, x 250 to 300 and y 50 to 100, may show green.
        mask.gameObject.Place(new Vector2(0, 1), new Vector2(200, 0), new Vector2(100, 100), new Vector2(0, 1));
        mask.gameObject.AddComponent<RectMask2D>();
        // content twice the viewport's size, hanging out to the right and below
        UiKit.Image(mask.gameObject, "content", Color.green).gameObject.Place(new Vector2(0, 1), new Vector2(50, -50), new Vector2(200, 200), new Vector2(0, 1));
        var px = DrawUi(loop);

        var (r, _, _) = Pixel(px, 50, 50);
        // Full red at half alpha over black gives about 127; the range leaves room for rounding.
        Assert.InRange(r, 120, 135);
        Assert.Equal((0, 0, 255), Pixel(px, 220, 20)); // viewport not covered by the content
        Assert.Equal((0, 255, 0), Pixel(px, 280, 80)); // content inside the viewport
        Assert.Equal((0, 0, 0), Pixel(px, 320, 80));   // content beyond the viewport is clipped
        Assert.Equal((0, 0, 0), Pixel(px, 280, 120));
    }

    [WindowFact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        var loop = new TestLoop();
        // 32 x 32 picture: an 8-pixel red frame around white
        var px = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
        {
            bool frame = x < 8 || y < 8 || x >= 24 || y >= 24;
            int i = (y * 32 + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = frame ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255);
        }
        var texture = new Texture2D(32, 32, px) { wrapMode = TextureWrapMode.Clamp };
        // The border of 8 on each side matches the red frame, so the slices cut exactly where red
        // meets white.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f), new Vector4(8, 8, 8, 8));
        var image = UiKit.Image(PixelCanvas(), "frame", Color.white, sprite);
        image.type = ImageType.Sliced;
        image.gameObject.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 100), new Vector2(0, 1));
        var shot = DrawUi(loop);

        Assert.Equal((255, 0, 0), Pixel(shot, 100, 0));        // top border, one pixel in
        Assert.Equal((255, 255, 255), Pixel(shot, 100, 50));   // stretched middle
        // Stretched as a whole, the picture would grow 200 / 32 = 6.25 times in width and its left
        // border would reach x = 50. Sliced, that border stays 8 pixels wide and x = 20 is already
        // in the white middle.
        Assert.Equal((255, 255, 255), Pixel(shot, 20, 50));    // a stretched picture would be red here
        Assert.Equal((255, 0, 0), Pixel(shot, 199, 50));       // right border
    }

    [WindowFact]
    public void White_shapes_on_white_show_no_dark_fringe_where_they_fade_out()
    {
        var loop = new TestLoop();
        var canvas = PixelCanvas();
        UiKit.Image(canvas, "paper", Color.white).gameObject.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100), new Vector2(0, 1));
        // 4 x 4 picture: a white 2 x 2 core in transparent black, as a cleared canvas leaves it
        var px = new byte[4 * 4 * 4];
        // Only the core is written; the other twelve texels stay zero in colour and in alpha.
        foreach (var (x, y) in new[] { (1, 1), (2, 1), (1, 2), (2, 2) })
            px[(y * 4 + x) * 4] = px[(y * 4 + x) * 4 + 1] = px[(y * 4 + x) * 4 + 2] = px[(y * 4 + x) * 4 + 3] = 255;
        var texture = new Texture2D(4, 4, px) { wrapMode = TextureWrapMode.Clamp };
        // magnified twenty times: the filter blends the core with its transparent neighbours
        UiKit.Image(canvas, "dot", Color.white, Sprite.Create(texture))
            .gameObject.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(80, 80), new Vector2(0, 1));
        var shot = DrawUi(loop);

        // White at any opacity over white paper must stay white, so one dark channel anywhere
        // betrays a fringe. Halfway between core and neighbour, plain filtering gives a grey of
        // 128 at half alpha; blended as straight alpha over white, that comes to about 191, well
        // below the limit of 250.
        int darkest = 255;
        for (int y = 10; y < 90; y++)
        for (int x = 10; x < 90; x++)
        {
            var (r, g, b) = Pixel(shot, x, y);
            darkest = Math.Min(darkest, Math.Min(r, Math.Min(g, b)));
        }
        Assert.True(darkest >= 250, $"darkest pixel {darkest}: the transparent texels' black bled into the edge");
    }
}
