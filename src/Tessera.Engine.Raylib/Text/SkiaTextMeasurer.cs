/*
 * Measures a run by summing the same per-segment advances that move the rasteriser's pen, and
 * caches widths by text, size and style; line metrics are read anew on each call.
 */
using SkiaSharp;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Raylib.Text;

/// <summary>Measures text for the UI layout with the fonts and shaping it is drawn with.</summary>
internal sealed class SkiaTextMeasurer(SkiaFonts fonts) : ITextMeasurer
{
    private const int MaxCached = 20000;
    private readonly Dictionary<(string, float, FontStyle), float> _widths = new();

    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        if (text.Length == 0 || fontSize <= 0) return 0f;
        if (_widths.TryGetValue((text, fontSize, style), out var width)) return width;
        width = 0f;
        foreach (var segment in fonts.Segments(text, style, fontSize)) width += SkiaFonts.Advance(segment);
        // The table is emptied whole: the 20001st distinct key clears it and becomes its only
        // entry.
        if (_widths.Count >= MaxCached) _widths.Clear();
        _widths[(text, fontSize, style)] = width;
        return width;
    }

    public LineMetrics GetLineMetrics(float fontSize, FontStyle style)
    {
        using var font = new SKFont(fonts.Main(style), fontSize) { LinearMetrics = true };
        font.GetFontMetrics(out var m);
        // Skia gives ascent as negative above the baseline, so -12 becomes 12; negative leading
        // counts as 0.
        return new LineMetrics(-m.Ascent, m.Descent, Math.Max(0f, m.Leading));
    }
}
