using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tessera.Engine.Ui;

/// <summary>A piece of a string drawn with one typeface, and its shaped advance.</summary>
public readonly record struct FontSegment(string Text, SKFont Font, SKShaper Shaper);

/// <summary>
/// The fonts text is measured and drawn with: a CJK-capable family found through the system's
/// font manager, and, for characters it lacks, whichever installed font has them (per character).
/// Layout, drawing and printed documents share this, so what is measured is what is drawn and printed.
/// </summary>
public sealed class SkiaFonts : IDisposable
{
    /// <summary>Families tried first, in order; any CJK font the font manager finds serves after them.</summary>
    private static readonly string[] Preferred =
        ["Noto Sans CJK SC", "Source Han Sans SC", "WenQuanYi Micro Hei", "Microsoft YaHei", "PingFang SC", "Noto Sans SC"];

    private readonly SKFontManager _manager = SKFontManager.Default;
    private readonly Dictionary<FontStyle, SKTypeface> _main = new();
    private readonly Dictionary<(FontStyle, int), SKTypeface> _fallback = new();
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();
    private readonly Dictionary<(SKTypeface, FontStyle), SKFont> _fonts = new();
    private readonly Dictionary<SKTypeface, SKFont> _probes = new();

    /// <summary>The family drawn with when a character needs no fallback.</summary>
    public string FamilyName => Main(FontStyle.Normal).FamilyName;

    public SKTypeface Main(FontStyle style)
    {
        if (_main.TryGetValue(style, out var typeface)) return typeface;
        var skStyle = SkStyle(style);
        foreach (var family in Preferred)
        {
            var candidate = _manager.MatchFamily(family, skStyle);
            // font managers substitute a default for unknown families: take only the real one
            if (candidate != null && string.Equals(candidate.FamilyName, family, StringComparison.OrdinalIgnoreCase)) { typeface = candidate; break; }
            candidate?.Dispose();
        }
        typeface ??= _manager.MatchCharacter(null, skStyle, ["zh-Hans"], '中') ?? SKTypeface.Default;
        _main[style] = typeface;
        return typeface;
    }

    /// <summary>Splits a string into runs of one typeface each: the main one where it has the glyph.</summary>
    public List<FontSegment> Segments(string text, FontStyle style, float size)
    {
        var segments = new List<FontSegment>();
        var main = Main(style);
        var current = new StringBuilder();
        SKTypeface? currentFace = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var face = TypefaceFor(rune.Value, style, main);
            if (currentFace != null && !ReferenceEquals(face, currentFace))
            {
                segments.Add(Segment(current.ToString(), currentFace, style, size));
                current.Clear();
            }
            currentFace = face;
            current.Append(rune.ToString());
        }
        if (currentFace != null) segments.Add(Segment(current.ToString(), currentFace, style, size));
        return segments;
    }

    private SKTypeface TypefaceFor(int codePoint, FontStyle style, SKTypeface main)
    {
        // joiners, variation selectors and spaces stay with their neighbours' font
        if (Probe(main).ContainsGlyph(codePoint) || codePoint is 0x200D or (>= 0xFE00 and <= 0xFE0F) || Rune.IsWhiteSpace(new Rune(codePoint))) return main;
        if (_fallback.TryGetValue((style, codePoint), out var face)) return face;
        face = _manager.MatchCharacter(main.FamilyName, SkStyle(style), null, codePoint) ?? main;
        face = Canonical(face);
        _fallback[(style, codePoint)] = face;
        return face;
    }

    private SKFont Probe(SKTypeface face)
    {
        if (!_probes.TryGetValue(face, out var font)) _probes[face] = font = new SKFont(face);
        return font;
    }

    /// <summary>One instance per family and style, so segments of one fallback font join up.</summary>
    private SKTypeface Canonical(SKTypeface face)
    {
        foreach (var known in _fallback.Values.Concat(_main.Values))
            if (known.FamilyName == face.FamilyName && known.FontStyle.Weight == face.FontStyle.Weight && known.FontStyle.Slant == face.FontStyle.Slant)
                return known;
        return face;
    }

    private FontSegment Segment(string text, SKTypeface face, FontStyle style, float size)
    {
        if (!_shapers.TryGetValue(face, out var shaper)) _shapers[face] = shaper = new SKShaper(face);
        if (!_fonts.TryGetValue((face, style), out var font))
        {
            font = new SKFont(face)
            {
                // linear advances: a size measured in canvas units scales exactly to pixels
                LinearMetrics = true,
                Subpixel = true,
                Hinting = SKFontHinting.None,
                Edging = SKFontEdging.Antialias,
                Embolden = style is FontStyle.Bold or FontStyle.BoldItalic && face.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold,
                SkewX = style is FontStyle.Italic or FontStyle.BoldItalic && face.FontStyle.Slant == SKFontStyleSlant.Upright ? -0.2f : 0f,
            };
            _fonts[(face, style)] = font;
        }
        font.Size = size;
        return new FontSegment(text, font, shaper);
    }

    public static float Advance(FontSegment segment) => segment.Shaper.Shape(segment.Text, segment.Font).Width;

    private static SKFontStyle SkStyle(FontStyle style) => style switch
    {
        FontStyle.Bold => SKFontStyle.Bold,
        FontStyle.Italic => SKFontStyle.Italic,
        FontStyle.BoldItalic => SKFontStyle.BoldItalic,
        _ => SKFontStyle.Normal,
    };

    public void Dispose()
    {
        foreach (var s in _shapers.Values) s.Dispose();
        foreach (var f in _fonts.Values.Concat(_probes.Values)) f.Dispose();
        _shapers.Clear();
        _probes.Clear();
        _fonts.Clear();
    }
}
