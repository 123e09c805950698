/*
 * Pins down the text forms in which a design is kept: SceneDocument's JSON object of surface
 * names, each holding numbered string entries, and the grout and lighting strings that EntryText
 * reads. The tests write a value, compare the exact text and, where there is a reader, parse it
 * back. Whole texts that do not fit are refused with false, while a bad part inside a readable
 * document is skipped and reported. Order and number format are part of the contract, so a change
 * to either fails here.
 */
using Tessera.App.Design;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Design;

[Collection(nameof(SceneDocumentTests))]
public class SceneDocumentTests
{
    /// <summary>
    /// A key keeps the place of its first addition at both levels. Floor_01 gets entry 1, then 0,
    /// then 1 again, and is written as 1, 0 with the newer text in the first place. AddKey alone
    /// yields an empty object, and the plan's quotes are escaped because it is stored as a string.
    /// </summary>
    [Fact]
    public void The_document_is_written_in_first_added_order_with_plans_embedded_as_strings()
    {
        var d = new SceneDocument();
        d.Write("Floor_01", 1, "Width:1,Color:F2F0F1");
        d.AddKey("Wall_01");
        d.Write("Floor_01", 0, "{\"pavesName\":\"大板连纹\"}");
        d.Write("Light", 2, "ReflectiveSlider:0.8LightValueSlider:1");
        d.Write("Floor_01", 1, "Width:2,Color:FFFFFF"); // replaced in place

        Assert.Equal(
            "{\"Floor_01\":{\"1\":\"Width:2,Color:FFFFFF\",\"0\":\"{\\\"pavesName\\\":\\\"大板连纹\\\"}\"}," +
            "\"Wall_01\":{},\"Light\":{\"2\":\"ReflectiveSlider:0.8LightValueSlider:1\"}}",
            d.ToJson());
    }

    [Fact]
    public void Reading_gives_back_the_same_document()
    {
        var d = new SceneDocument();
        d.Write("B", 0, "{\"a\":1}");
        d.Write("A", 1, "Width:0,Color:000000");
        d.AddKey("C");
        Assert.True(SceneDocument.TryParse(d.ToJson(), out var back, out _, out var skipped));
        Assert.Empty(skipped);
        Assert.Equal(d.ToJson(), back.ToJson());
        // The keys are deliberately out of alphabetical order, so a reader that sorted them would
        // fail.
        Assert.Equal(["B", "A", "C"], back.Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"A\":")]
    [InlineData("\"text\"")]
    public void A_text_that_is_not_one_object_is_refused(string text) =>
        Assert.False(SceneDocument.TryParse(text, out _, out _, out _));

    /// <summary>
    /// One bad part per row: a surface that is not an object, an index that is not a number, a
    /// value that is not a string, and a negative index. Parsing still succeeds, and the surface
    /// named by kept holds exactly its one good entry.
    /// </summary>
    [Theory]
    [InlineData("{\"A\":5,\"B\":{\"0\":\"x\"}}", "B", 1)]
    [InlineData("{\"A\":{\"zero\":\"x\",\"0\":\"y\"}}", "A", 1)]
    [InlineData("{\"A\":{\"1\":3,\"0\":\"y\"}}", "A", 1)]
    [InlineData("{\"A\":{\"-1\":\"x\",\"0\":\"y\"}}", "A", 1)]
    public void Malformed_keys_and_entries_are_left_out_and_named(string text, string kept, int skippedCount)
    {
        Assert.True(SceneDocument.TryParse(text, out var d, out _, out var skipped));
        Assert.Equal(skippedCount, skipped.Count);
        Assert.Single(d[kept]);
    }
}

[Collection(nameof(EntryTextTests))]
public class EntryTextTests
{
    /// <summary>
    /// Each channel is clamped to 0..1, multiplied by 255 and rounded. In the fourth row 1.4
    /// becomes FF, -0.2 becomes 00, and 0.5 gives 127.5, which rounds to 128, or 80 in hex.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9490196f, 0.9411765f, 0.94509804f, "Width:1,Color:F2F0F1")]
    [InlineData(2f, 1f, 1f, 1f, "Width:2,Color:FFFFFF")]
    [InlineData(0f, 0f, 0f, 0f, "Width:0,Color:000000")]
    [InlineData(2.5f, 1.4f, -0.2f, 0.5f, "Width:2.5,Color:FF0080")]
    [InlineData(3f, 0.2f, 0.44705883f, 0.88235295f, "Width:3,Color:3372E1")]
    public void Grout_text_has_the_width_and_the_clamped_rounded_colour(float width, float r, float g, float b, string expected)
    {
        Assert.Equal(expected, EntryText.Grout(width, new Color(r, g, b)));
    }

    /// <summary>
    /// With no separator, the first number ends only where the label LightValueSlider begins. The
    /// values must come back exactly equal, so the text has to carry enough digits, as 0.3333333
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f, "ReflectiveSlider:0.8LightValueSlider:1")]
    [InlineData(0.25f, 0.3333333f, "ReflectiveSlider:0.25LightValueSlider:0.3333333")]
    [InlineData(0f, 2.5f, "ReflectiveSlider:0LightValueSlider:2.5")]
    public void Lighting_text_joins_both_slider_values_without_a_separator(float r, float l, string expected)
    {
        Assert.Equal(expected, Tessera.App.Tools.Lighting.LightEntry.Text(r, l));
        Assert.True(EntryText.TryParseLighting(expected, out var rr, out var ll));
        Assert.Equal((r, l), (rr, ll));
    }

    [Theory]
    [InlineData("Width:2,Color:FFFFFF", true, 2f, "FFFFFF")]
    [InlineData("Width:1.5,Color:F2F0F1", true, 1.5f, "F2F0F1")]
    [InlineData("Width:2", false, 0f, "")]
    [InlineData("Width:x,Color:FFFFFF", false, 0f, "")]
    [InlineData("Width:1,Color:FFF", false, 0f, "")]
    [InlineData("Width:NaN,Color:FFFFFF", false, 0f, "")]
    [InlineData("", false, 0f, "")]
    public void Grout_text_reads_back_or_is_refused(string text, bool reads, float width, string hex)
    {
        Assert.Equal(reads, EntryText.TryParseGrout(text, out var w, out var c));
        // A refused text is checked for the false result only; its out values are left unexamined.
        if (!reads) return;
        Assert.Equal(width, w);
        Assert.Equal(hex, c.ToHexRgb());
    }

    [Theory]
    [InlineData("ReflectiveSlider:0.8")]
    [InlineData("LightValueSlider:1ReflectiveSlider:0.8")]
    [InlineData("ReflectiveSlider:aLightValueSlider:1")]
    public void Malformed_lighting_text_is_refused(string text) => Assert.False(EntryText.TryParseLighting(text, out _, out _));
}
