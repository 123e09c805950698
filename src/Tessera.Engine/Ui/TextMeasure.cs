using System.Globalization;
using System.Text;

namespace Tessera.Engine.Ui;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>Vertical metrics of a font size, in the same units as the size; a line is their sum.</summary>
public readonly record struct LineMetrics(float ascent, float descent, float leading)
{
    public float height => ascent + descent + leading;
}

/// <summary>
/// Measures text for layout. The window backend installs one that measures with the fonts it draws
/// with; without it <see cref="HeadlessTextMeasurer"/> approximates, so layout runs in tests.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (no line breaks in it) at the size and style.</summary>
    float MeasureWidth(string text, float fontSize, FontStyle style);
    LineMetrics GetLineMetrics(float fontSize, FontStyle style);
}

public static class TextMeasure
{
    private static ITextMeasurer _current = new HeadlessTextMeasurer();

    /// <summary>Changing it changes every text's layout from the next time it is read.</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set { _current = value; Generation++; }
    }

    internal static int Generation { get; private set; }

    /// <summary>East Asian wide characters and emoji take a full em; they also break lines anywhere.</summary>
    public static bool IsWide(string textElement)
    {
        var rune = Rune.GetRuneAt(textElement, 0).Value;
        return rune is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0x303E
            or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F000 and <= 0x1FAFF
            or >= 0x20000 and <= 0x3FFFD
            or >= 0x2600 and <= 0x27BF;
    }

    /// <summary>The user-perceived characters of a string (an emoji sequence is one).</summary>
    public static List<string> TextElements(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add(e.GetTextElement());
        return list;
    }
}

/// <summary>
/// Glyph widths by class: wide characters 1 em, spaces 0.3 em, everything else 0.55 em; lines
/// 1.15 em (ascent 0.8, descent 0.2, leading 0.15). Close enough to real fonts for layout.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        float em = 0f;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var el = e.GetTextElement();
            em += el == " " ? 0.3f : TextMeasure.IsWide(el) ? 1f : 0.55f;
        }
        return em * fontSize;
    }

    public LineMetrics GetLineMetrics(float fontSize, FontStyle style) => new(0.8f * fontSize, 0.2f * fontSize, 0.15f * fontSize);
}
