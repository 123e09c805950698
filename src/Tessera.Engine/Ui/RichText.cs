/*
 * Turns marked-up text into a flat list of spans, each carrying its complete style. Parse scans
 * once from left to right, collecting literal characters in a buffer and offering each possible
 * tag to TryApply. A recognised tag flushes the buffer under the old style before it changes the
 * state, so the order of flush and change decides which text gets which style. Strip uses the same
 * parser and joins the span texts, so both agree on what counts as markup.
 */
using System.Text;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Ui;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextSpan(string text, FontStyle style, Color color, float fontSize, string? link);

/// <summary>
/// Splits marked-up text into styled spans. Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; (or a
/// colour name), &lt;size=N&gt;, &lt;link="id"&gt; and &lt;a href="url"&gt;, each closed by its end tag.
/// Anything that is not a well-formed known tag stays as literal text; unclosed tags run to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Consulted only after hex parsing has failed; names match in any letter case.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = Color.green,
        ["blue"] = Color.blue, ["grey"] = Color.gray, ["gray"] = Color.gray, ["magenta"] = Color.magenta,
        ["yellow"] = new Color(1f, 0.92f, 0.016f), ["cyan"] = new Color(0f, 1f, 1f),
    };

    /// <summary>
    /// Without markup the text becomes a single span, tags included. Empty text gives an empty list
    /// in either mode.
    /// </summary>
    public static List<TextSpan> Parse(string text, FontStyle baseStyle, Color baseColor, float baseSize, bool markup)
    {
        var spans = new List<TextSpan>();
        if (!markup)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, baseStyle, baseColor, baseSize, null));
            return spans;
        }

        // Bold and italic are counted, so doubled start tags need as many end tags. Colours, sizes
        // and links are stacked, so an end tag brings back the enclosing value.
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        var pending = new StringBuilder();

        void Flush()
        {
            // Adjacent tags such as a bold start directly followed by an italic start produce no
            // empty span.
            if (pending.Length == 0) return;
            var style = Combine(baseStyle, bold > 0, italic > 0);
            spans.Add(new TextSpan(pending.ToString(), style,
                colors.Count > 0 ? colors.Peek() : baseColor,
                sizes.Count > 0 ? sizes.Peek() : baseSize,
                links.Count > 0 ? links.Peek() : null));
            pending.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    // On refusal only the '<' becomes literal and scanning goes on at the next
                    // character, so in "a < b <b>x</b>" the real bold tag is still found.
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            pending.Append(text[i]);
            i++;
        }
        // Emits the text after the last tag, still styled by any tags left open.
        Flush();
        return spans;

        // Each refusal comes before any flush or state change, so returning false leaves the
        // parser as it was. An end tag with nothing open is refused and stays visible as text.
        // Different kinds of tag may overlap, since each has its own counter or stack.
        bool TryApply(string tag)
        {
            var lower = tag.Trim().ToLowerInvariant();
            switch (lower)
            {
                case "b": Flush(); bold++; return true;
                case "/b": if (bold == 0) return false; Flush(); bold--; return true;
                case "i": Flush(); italic++; return true;
                case "/i": if (italic == 0) return false; Flush(); italic--; return true;
                case "/color": if (colors.Count == 0) return false; Flush(); colors.Pop(); return true;
                case "/size": if (sizes.Count == 0) return false; Flush(); sizes.Pop(); return true;
                // Both link forms share one stack, so either end tag closes the innermost link.
                case "/link" or "/a": if (links.Count == 0) return false; Flush(); links.Pop(); return true;
            }
            // Passes the tag as written and not the lowered copy, because link ids and addresses
            // must keep their letter case.
            if (Value(tag, "color") is { } c)
            {
                if (!Color.TryParseHex(c, out var color) && !Names.TryGetValue(c, out color)) return false;
                Flush(); colors.Push(color); return true;
            }
            if (Value(tag, "size") is { } s)
            {
                // The invariant culture makes "1.5" read the same on every machine. The size
                // replaces the enclosing one and does not scale it.
                if (!float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
                Flush(); sizes.Push(size); return true;
            }
            if (Value(tag, "link") is { } link) { Flush(); links.Push(link); return true; }
            // Drops the leading "a" so that the remainder has the name=value form that Value
            // expects.
            if (lower.StartsWith("a ") && Value(tag.Trim()[1..].Trim(), "href") is { } href) { Flush(); links.Push(href); return true; }
            return false;
        }
    }

    /// <summary>The value of "name=value" or "name="value"", or null when the tag is something else.</summary>
    private static string? Value(string tag, string name)
    {
        var t = tag.Trim();
        if (!t.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = t[name.Length..].TrimStart();
        // Requiring '=' right after the name, spaces aside, rejects longer words: "colorful=red"
        // leaves "ful=red" and gives null.
        if (!rest.StartsWith('=')) return null;
        rest = rest[1..].Trim();
        // Strips only a matching pair of quotes; the length test keeps a lone quote from being
        // taken as both ends.
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        return rest;
    }

    /// <summary>
    /// Tags can add to the base style but not remove from it: an italic tag in bold base text gives
    /// BoldItalic, and its end tag returns to Bold.
    /// </summary>
    private static FontStyle Combine(FontStyle baseStyle, bool bold, bool italic)
    {
        bold |= baseStyle is FontStyle.Bold or FontStyle.BoldItalic;
        italic |= baseStyle is FontStyle.Italic or FontStyle.BoldItalic;
        return bold && italic ? FontStyle.BoldItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) =>
        string.Concat(Parse(text, FontStyle.Normal, Color.white, 1f, true).Select(s => s.text));
}
