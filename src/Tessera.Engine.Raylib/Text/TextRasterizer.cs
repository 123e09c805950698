using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Raylib.Text;

/// <summary>
/// A single-line run rasterised in white (coverage in alpha; the UI shader tints it), with where
/// its pen origin lies in the picture.
/// </summary>
internal sealed class TextImage(Texture2D texture, float originX, float originY)
{
    public Texture2D Texture { get; } = texture;
    /// <summary>Pen origin (start of the baseline) in pixels from the picture's top left.</summary>
    public float OriginX { get; } = originX;
    public float OriginY { get; } = originY;
    public int LastUsedFrame { get; set; }
}

/// <summary>
/// Rasterises runs of text with SkiaSharp and HarfBuzz shaping into textures cached by
/// (text, style, pixel size). Colour is not part of the key: runs are drawn white and tinted, so
/// fading or recolouring text costs no rasterisation. Pictures unused for a while are dropped.
/// </summary>
internal sealed class TextRasterizer(SkiaFonts fonts) : IDisposable
{
    private const int Padding = 2;
    private const int KeepFrames = 300;

    private readonly Dictionary<(string, FontStyle, float), TextImage> _cache = new();
    private int _frame;

    /// <summary>How many pictures were rasterised so far (a steady frame adds none).</summary>
    public int Rasterisations { get; private set; }
    public int CachedCount => _cache.Count;

    public TextImage? Get(string text, FontStyle style, float pixelSize)
    {
        if (string.IsNullOrWhiteSpace(text) || pixelSize < 1f) return null;
        // sizes a hair apart (a scale factor's rounding) share a picture
        float size = MathF.Round(pixelSize * 8f) / 8f;
        var key = (text, style, size);
        if (!_cache.TryGetValue(key, out var image))
        {
            image = Rasterise(text, style, size);
            if (image == null) return null;
            _cache[key] = image;
        }
        image.LastUsedFrame = _frame;
        return image;
    }

    private TextImage? Rasterise(string text, FontStyle style, float size)
    {
        var segments = fonts.Segments(text, style, size);
        float ascent = 0f, descent = 0f, width = 0f;
        foreach (var s in segments)
        {
            s.Font.GetFontMetrics(out var m);
            ascent = MathF.Max(ascent, -m.Ascent);
            descent = MathF.Max(descent, m.Descent);
            width += SkiaFonts.Advance(s);
        }
        // italic slant and emboldening reach a little past the advance
        int w = (int)MathF.Ceiling(width + size * 0.25f) + 2 * Padding;
        int h = (int)MathF.Ceiling(ascent + descent) + 2 * Padding;
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[] pixels;
        using (var bitmap = new SKBitmap(info))
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            float x = Padding, baseline = Padding + ascent;
            foreach (var s in segments)
            {
                canvas.DrawShapedText(s.Shaper, s.Text, x, baseline, SKTextAlign.Left, s.Font, paint);
                x += SkiaFonts.Advance(s);
            }
            canvas.Flush();
            pixels = bitmap.GetPixelSpan().ToArray();
        }
        Rasterisations++;
        var texture = new Texture2D(w, h, pixels, "text: " + text) { wrapMode = TextureWrapMode.Clamp };
        return new TextImage(texture, Padding, Padding + ascent);
    }

    /// <summary>Ends a frame: pictures not drawn for a while are freed.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (key, image) in _cache.ToArray())
        {
            if (_frame - image.LastUsedFrame <= KeepFrames) continue;
            image.Texture.Dispose();
            _cache.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var image in _cache.Values) image.Texture.Dispose();
        _cache.Clear();
    }
}
