using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One styled piece of a laid-out line; x is from the rectangle's left edge, in canvas units.</summary>
public readonly record struct TextRun(string text, float x, float width, Color color, FontStyle style, float fontSize, string? link);

/// <summary>A laid-out line: top and baseline measured downwards from the rectangle's top edge.</summary>
public sealed record TextLine(float top, float height, float baseline, float width, IReadOnlyList<TextRun> runs);

/// <summary>The lines of a text placed in its rectangle (alignment applied), ready to draw or hit-test.</summary>
public sealed record TextLayout(IReadOnlyList<TextLine> lines, float width, float height)
{
    public static readonly TextLayout Empty = new(Array.Empty<TextLine>(), 0f, 0f);
}

/// <summary>
/// Text with a size, colour, alignment and wrapping; rich-text markup (<see cref="RichText"/>) when
/// <see cref="supportRichText"/> is set. The window backend draws <see cref="GetLayout"/>'s runs
/// (not a rectangle): each run at the rectangle's top left plus (x, line baseline), in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayout? _cached;
    private LayoutKey? _cacheKey;

    /// <summary>Everything a layout depends on; compared as it is, so a frame's look-up allocates nothing.</summary>
    private readonly record struct LayoutKey(string Text, int Size, FontStyle Style, TextAnchor Alignment, bool Wrap,
        VerticalWrapMode Overflow, bool Rich, float LineSpacing, Color Color, float Width, float Height, int Generation);

    public string text { get => _text; set => _text = value ?? ""; }
    public int fontSize { get; set; } = 14;
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool supportRichText { get; set; } = true;
    public float lineSpacing { get; set; } = 1f;

    public override Texture2D? mainTexture => null;
    public override Rect textureUv => new(0, 0, 1, 1);

    /// <summary>The layout in the current rectangle.</summary>
    public TextLayout GetLayout()
    {
        var size = rectTransform.rect.size;
        return Layout(size.X, size.Y);
    }

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float preferredWidth => Layout(float.PositiveInfinity, float.PositiveInfinity, wrap: false).width;

    /// <summary>Height of all lines wrapped at the current width (unwrapped when wrapping is off).</summary>
    public float preferredHeight => Layout(rectTransform.rect.width, float.PositiveInfinity).height;

    /// <summary>The link id (or address) of the text under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, out var local)) return null;
        var r = rectTransform.rect;
        float x = local.X - r.xMin, yDown = r.yMax - local.Y;
        foreach (var line in GetLayout().lines)
        {
            if (yDown < line.top || yDown >= line.top + line.height) continue;
            foreach (var run in line.runs)
                if (run.link != null && x >= run.x && x < run.x + run.width) return run.link;
        }
        return null;
    }

    private TextLayout Layout(float width, float height, bool wrap = true)
    {
        wrap &= horizontalOverflow == HorizontalWrapMode.Wrap;
        var key = new LayoutKey(_text, fontSize, fontStyle, alignment, wrap, verticalOverflow, supportRichText, lineSpacing, color, width, height, TextMeasure.Generation);
        if (_cached != null && _cacheKey == key) return _cached;
        var spans = RichText.Parse(_text, fontStyle, color, fontSize, supportRichText);
        _cached = TextLayoutEngine.Lay(spans, fontSize, fontStyle, lineSpacing, alignment, width, height, wrap,
            verticalOverflow == VerticalWrapMode.Truncate, TextMeasure.Current);
        _cacheKey = key;
        return _cached;
    }
}
