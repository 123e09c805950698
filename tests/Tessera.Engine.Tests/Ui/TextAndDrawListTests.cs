/*
 * Checks how rich text is parsed, wrapped, aligned and hit-tested, and how a canvas tree is
 * flattened into a draw list. The constructor gives each test its own loop and portrait canvas,
 * and the tests then hang their elements on that canvas. No test steps a frame: layouts and draw
 * items are asked for directly. Expected numbers are worked out by hand from the fixed headless
 * glyph widths, so a change to those widths or to the line height breaks them.
 */
using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Tests.Ui;

public class TextAndDrawListTests
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the loop exists by the time the canvas
    /// is made.
    /// </summary>
    private readonly TestLoop _loop = new();
    private readonly SceneObject _canvas;

    public TextAndDrawListTests()
    {
        // Screen size is static state, so it is set for each test, before the canvas is built.
        Screen.width = 750;
        Screen.height = 1624;
        _canvas = UiKit.Canvas("Canvas", CanvasScaler.Portrait);
    }

    [Fact]
    public void Rich_text_splits_into_styled_spans_and_leaves_unknown_tags_as_text()
    {
        var spans = RichText.Parse("a<b>b</b><color=#FF0000>c</color><link=\"terms\">d</link><a href=\"https://x.test/p\">e</a><x>f</i>",
            FontStyle.Normal, Color.white, 20f, true);
        // The unknown opening tag and the unmatched closing one stay in a single span with the
        // text between them.
        Assert.Equal(["a", "b", "c", "d", "e", "<x>f</i>"], spans.Select(s => s.text));
        Assert.Equal(FontStyle.Bold, spans[1].style);
        Assert.Equal(Color.red, spans[2].color);
        Assert.Equal("terms", spans[3].link);
        Assert.Equal("https://x.test/p", spans[4].link);
        Assert.Null(spans[5].link);
    }

    [Fact]
    public void Wraps_latin_at_spaces_and_cjk_anywhere_and_keeps_emoji_whole()
    {
        // headless widths at size 20: letters 11, space 6, wide 20
        var text = UiKit.Text(_canvas, "T", "aaaa bbbb 请阅读条款😀😀", 20, alignment: TextAnchor.UpperLeft);
        text.rectTransform.sizeDelta = new Vector2(60f, 400f);
        var lines = text.GetLayout().lines.Select(l => string.Concat(l.runs.Select(r => r.text))).ToList();
        // "aaaa" takes 44 and a space with one more letter makes 61, over 60, so the line breaks
        // there and drops the space. Three wide characters fill 60 exactly and still fit.
        Assert.Equal(["aaaa", "bbbb", "请阅读", "条款😀", "😀"], lines);
        Assert.Equal(44f, text.GetLayout().lines[0].width, 3);
        Assert.Equal(23f, text.GetLayout().lines[1].top, 3); // 1.15 em lines
    }

    /// <summary>
    /// In the first case five characters fill 100, but the full stop would then open the next line,
    /// so 款 moves down with it. An opening mark left at a line's end moves down likewise.
    /// </summary>
    [Theory]
    // headless widths at size 20: wide 20, letters and ASCII punctuation 11
    [InlineData("请阅读条款。", 100f, new[] { "请阅读条", "款。" })]
    [InlineData("设计保存。」", 80f, new[] { "设计保", "存。」" })]
    [InlineData("阅读《条款", 60f, new[] { "阅读", "《条款" })]
    [InlineData("登录失败,请检查", 80f, new[] { "登录失", "败,请检", "查" })]
    [InlineData("条款（必读）", 60f, new[] { "条款", "（必", "读）" })]
    public void Punctuation_never_starts_or_ends_a_line_alone(string content, float width, string[] expected)
    {
        var text = UiKit.Text(_canvas, "T", content, 20, alignment: TextAnchor.UpperLeft);
        text.rectTransform.sizeDelta = new Vector2(width, 400f);
        var lines = text.GetLayout().lines.Select(l => string.Concat(l.runs.Select(r => r.text))).ToList();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Alignment_shifts_lines_and_find_link_at_hits_only_the_link()
    {
        var text = UiKit.Text(_canvas, "Terms", "read <link=\"privacy\">policy</link>", 20, alignment: TextAnchor.MiddleCenter);
        text.gameObject.Place(new(0f, 0f), Vector2.Zero, new(300f, 100f), Vector2.Zero);
        var line = text.GetLayout().lines.Single();
        // "read " 50 + "policy" 66 = 116 wide, centred in 300
        Assert.Equal(92f, line.runs[0].x, 3);
        Assert.Equal(142f, line.runs[1].x, 3);
        // The offset counts down from the top: half of 100, less half the 23-unit line.
        Assert.Equal(50f - 11.5f, line.top, 3);

        Assert.Equal("privacy", text.FindLinkAt(new Vector2(150f, 50f)));
        Assert.Null(text.FindLinkAt(new Vector2(100f, 50f)));   // on "read"
        Assert.Null(text.FindLinkAt(new Vector2(150f, 80f)));   // above the line
    }

    [Fact]
    public void Draw_list_runs_depth_first_with_group_alpha_and_mask_clipping()
    {
        UiKit.Image(_canvas, "Back", Color.blue);
        var panel = UiKit.Element(_canvas, "Panel").Place(Vector2.Zero, Vector2.Zero, new(200f, 200f), Vector2.Zero);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiKit.Element(panel, "Inner");
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        inner.AddComponent<RectMask2D>();
        var innerImage = inner.AddComponent<Image>();
        innerImage.color = new Color(1f, 1f, 1f, 0.8f);
        UiKit.Image(inner, "Child").gameObject.Place(Vector2.Zero, Vector2.Zero, new(500f, 500f), Vector2.Zero);
        UiKit.Image(_canvas, "Hidden").gameObject.SetActive(false);
        var top = UiKit.Canvas("Top", CanvasScaler.Portrait, sortingOrder: 5);
        UiKit.Image(top, "Above");

        var items = UiDrawList.Collect();

        // Panel has no graphic and Hidden is inactive, so neither is listed.
        Assert.Equal(["Back", "Inner", "Child", "Above"], items.Select(i => i.graphic.name));
        // Inner's own group counts as well as Panel's: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.8f * 0.25f, items[1].color.a, 4);
        Assert.False(items[1].clipped); // a mask clips what is below it, not itself
        Assert.True(items[2].clipped);
        Assert.Equal(inner.Rect().worldRect, items[2].clip);
        // Bounds keep the full 500 size; the mask is reported only through the clip.
        Assert.Equal(new Rect(50f, 50f, 500f, 500f), items[2].bounds);
    }
}
