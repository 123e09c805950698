/*
 * Turns styled spans into positioned lines in several passes, keeping no state between calls.
 * Tokenise cuts the spans into tokens and glues punctuation to its neighbours; Lay fills lines
 * with them by summed token widths; Runs then merges each line's tokens by style and measures the
 * merged strings. Line widths in the result come from that second measurement, and the alignment
 * shifts are added once they are known.
 */
namespace Tessera.Engine.Ui;

/// <summary>
/// Greedy line breaking: lines break at spaces, between wide (CJK, emoji) characters, and inside a
/// word only when the word alone is wider than the line. Closing punctuation never starts a line and
/// opening punctuation never ends one: each moves with its neighbour. Trailing spaces do not count
/// for width or alignment. Truncation drops the lines that do not fit, but never the first.
/// </summary>
internal static class TextLayoutEngine
{
    private enum Kind { Word, Space, Wide, Break }

    private readonly record struct Token(Kind kind, string text, TextSpan span);

    // punctuation that may not begin a line (it closes what stands before it) ...
    private const string NoLineStart = "，。、；：？！）》」』】〕〉〗”’…·～,.;:?!)]}%";
    // ... and punctuation that may not end one (it opens what follows)
    private const string NoLineEnd = "（《「『【〔〈〖“‘([{";

    /// <summary>
    /// An infinite width or height switches off that axis's limit and alignment shift. Text without
    /// tokens still gives one line with no runs, as high as the base font makes it.
    /// </summary>
    public static TextLayout Lay(List<TextSpan> spans, float baseSize, FontStyle baseStyle, float lineSpacing, TextAnchor alignment,
        float width, float height, bool wrap, bool truncate, ITextMeasurer measurer)
    {
        var tokens = Tokenise(spans);
        var lines = new List<List<Token>>();
        var line = new List<Token>();
        float lineWidth = 0f;
        // Spaces leave this false, so a word after leading spaces stays on their line instead of
        // leaving a blank one behind.
        bool lineHasContent = false;

        void Finish()
        {
            lines.Add(line);
            line = new List<Token>();
            lineWidth = 0f;
            lineHasContent = false;
        }

        void Place(Token t, float w)
        {
            // With 10-unit text in the headless measurer, "aaa bbb" needs 16.5 + 3 + 16.5 = 36; at
            // width 30 "bbb" starts a new line and the space stays behind on the first.
            if (wrap && lineHasContent && lineWidth + w > width) Finish();
            line.Add(t);
            lineWidth += w;
            lineHasContent = true;
        }

        foreach (var t in tokens)
        {
            switch (t.kind)
            {
                case Kind.Break:
                    Finish();
                    break;
                case Kind.Space:
                    line.Add(t);
                    lineWidth += measurer.MeasureWidth(t.text, t.span.fontSize, t.span.style);
                    break;
                default:
                    float w = measurer.MeasureWidth(t.text, t.span.fontSize, t.span.style);
                    if (wrap && t.kind == Kind.Word && w > width)
                    {
                        // Each element goes through Place by itself, so a long word first uses the
                        // room left on the current line.
                        foreach (var el in TextMeasure.TextElements(t.text))
                            Place(t with { text = el }, measurer.MeasureWidth(el, t.span.fontSize, t.span.style));
                    }
                    else Place(t, w);
                    break;
            }
        }
        // The last line has no Break to finish it; "a\n" therefore gives two lines, the second
        // empty.
        lines.Add(line);

        var laid = new List<TextLine>();
        float top = 0f, widest = 0f;
        // TextAnchor is ordered row by row: MiddleRight is 5, so 5 % 3 = 2 (right) here and 5 / 3
        // = 1 (middle) for the vertical part.
        var hAlign = (int)alignment % 3;
        foreach (var tokensOfLine in lines)
        {
            var (runs, lineW) = Runs(tokensOfLine, measurer);
            // Starting from the base font gives an empty line its height and keeps small runs from
            // shrinking a line.
            var metrics = measurer.GetLineMetrics(baseSize, baseStyle);
            foreach (var r in runs)
            {
                var m = measurer.GetLineMetrics(r.fontSize, r.style);
                metrics = new LineMetrics(MathF.Max(metrics.ascent, m.ascent), MathF.Max(metrics.descent, m.descent), MathF.Max(metrics.leading, m.leading));
            }
            float h = metrics.height * lineSpacing;
            if (truncate && laid.Count > 0 && top + h > height) break;
            // At width 100 a line of 40 moves by 30 when centred and by 60 when right-aligned; a
            // line wider than the rectangle moves left. Infinity times a zero hAlign would be NaN,
            // hence the check.
            float shift = float.IsFinite(width) ? (width - lineW) * hAlign / 2f : 0f;
            var placed = runs.Select(r => r with { x = r.x + shift }).ToList();
            laid.Add(new TextLine(top, h, top + metrics.ascent, lineW, placed));
            widest = MathF.Max(widest, lineW);
            top += h;
        }

        var vAlign = (int)alignment / 3;
        if (float.IsFinite(height) && vAlign > 0)
        {
            float dy = (height - top) * vAlign / 2f;
            laid = laid.Select(l => l with { top = l.top + dy, baseline = l.baseline + dy }).ToList();
        }
        return new TextLayout(laid, widest, top);
    }

    /// <summary>Joins neighbouring tokens of one style into runs and measures them as drawn.</summary>
    private static (List<TextRun> runs, float width) Runs(List<Token> tokens, ITextMeasurer measurer)
    {
        // Trailing spaces neither draw nor count.
        int end = tokens.Count;
        while (end > 0 && tokens[end - 1].kind == Kind.Space) end--;
        var runs = new List<TextRun>();
        float x = 0f;
        int i = 0;
        while (i < end)
        {
            var span = tokens[i].span;
            var sb = new System.Text.StringBuilder();
            while (i < end && SameStyle(tokens[i].span, span)) sb.Append(tokens[i++].text);
            var s = sb.ToString();
            // Measured as one string, since a measurer need not make a string as wide as the sum
            // of its parts.
            float w = measurer.MeasureWidth(s, span.fontSize, span.style);
            runs.Add(new TextRun(s, x, w, span.color, span.style, span.fontSize, span.link));
            x += w;
        }
        return (runs, x);
    }

    private static bool SameStyle(TextSpan a, TextSpan b) =>
        a.style == b.style && a.color == b.color && a.fontSize == b.fontSize && a.link == b.link;

    private static List<Token> Tokenise(List<TextSpan> spans)
    {
        var tokens = new List<Token>();
        foreach (var span in spans)
        {
            var word = new System.Text.StringBuilder();
            var kind = Kind.Word;
            void Flush()
            {
                if (word.Length > 0) tokens.Add(new Token(kind, word.ToString(), span));
                word.Clear();
            }
            // "\r\n" is a single text element, so left as it is it would not match the "\n" test
            // below.
            foreach (var el in TextMeasure.TextElements(span.text.Replace("\r\n", "\n")))
            {
                if (el == "\n") { Flush(); tokens.Add(new Token(Kind.Break, "", span)); continue; }
                var k = el == " " || el == "\t" ? Kind.Space : TextMeasure.IsWide(el) ? Kind.Wide : Kind.Word;
                if (k == Kind.Wide) { Flush(); tokens.Add(new Token(Kind.Wide, el, span)); continue; }
                // Flush reads kind, so it has to run before kind changes.
                if (k != kind) { Flush(); kind = k; }
                word.Append(el);
            }
            Flush();
        }
        return KeepPunctuationWithNeighbours(tokens);
    }

    private static List<Token> KeepPunctuationWithNeighbours(List<Token> tokens)
    {
        var kept = new List<Token>(tokens.Count);
        foreach (var t in tokens)
        {
            if (kept.Count > 0 && Joins(kept[^1], t))
            {
                // The merged token is what the next one is tested against, so "「你」" grows into a
                // single token.
                var last = kept[^1];
                // a joined pair with a word in it may still split when wider than a line
                var kind = last.kind == Kind.Word || t.kind == Kind.Word ? Kind.Word : Kind.Wide;
                kept[^1] = new Token(kind, last.text + t.text, last.span);
            }
            else kept.Add(t);
        }
        return kept;
    }

    /// <summary>
    /// The kind tests come first because a Break has empty text, on which the indexing would throw.
    /// Spans must be equal too, so punctuation in a differently styled span stays a token of its
    /// own.
    /// </summary>
    private static bool Joins(Token before, Token after) =>
        before.kind is Kind.Word or Kind.Wide && after.kind is Kind.Word or Kind.Wide && before.span.Equals(after.span)
        && (NoLineStart.Contains(after.text[0]) || NoLineEnd.Contains(before.text[^1]));
}
