using System.Globalization;
using Tessera.Engine.Rendering;

namespace Tessera.App.Design;

/// <summary>The grout entry of the scene-state document, and the reading of the grout and lighting entries.</summary>
public static class EntryText
{
    private const string WidthLead = "Width:";
    private const string ColorLead = "Color:";
    // the lighting entry's text, as the save writes it (LightEntry)
    private const string ReflectiveLead = "ReflectiveSlider:";
    private const string LightValueLead = "LightValueSlider:";
    private const string DegreeLead = "Degree:";

    /// <summary>General number form, up to 7 significant digits, "." as the separator (1, 0.8, 2.5).</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>"Width:" + width + "," + "Color:" + RRGGBB.</summary>
    public static string Grout(float width, Color color) => WidthLead + Number(width) + "," + ColorLead + color.ToHexRgb();

    /// <summary>
    /// The width text and colour text of a grout entry, split the way the entry is read back:
    /// the width is the second ":" piece up to its first ",", the colour the third piece.
    /// </summary>
    public static (string width, string color)? SplitGrout(string data)
    {
        var pieces = data.Split(':');
        if (pieces.Length < 3) return null;
        int comma = pieces[1].IndexOf(',');
        return (comma < 0 ? pieces[1] : pieces[1][..comma], pieces[2]);
    }

    /// <summary>Reads a grout entry into its width and colour; false when either part does not read.</summary>
    public static bool TryParseGrout(string data, out float width, out Color color)
    {
        width = 0;
        color = default;
        return SplitGrout(data) is var (w, c)
               && float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out width) && float.IsFinite(width)
               && c.Length == 6 && Color.TryParseHex(c, out color);
    }

    /// <summary>"Degree:" + the pattern's angle.</summary>
    public static string Turn(float degree) => DegreeLead + Number(degree);

    /// <summary>Reads a turn entry into its angle.</summary>
    public static bool TryParseTurn(string data, out float degree)
    {
        degree = 0;
        return data.StartsWith(DegreeLead, StringComparison.Ordinal) && TryNumber(data[DegreeLead.Length..], out degree);
    }

    /// <summary>Reads a lighting entry into its reflective and light values.</summary>
    public static bool TryParseLighting(string data, out float reflective, out float lightValue)
    {
        reflective = lightValue = 0;
        if (!data.StartsWith(ReflectiveLead, StringComparison.Ordinal)) return false;
        int split = data.IndexOf(LightValueLead, ReflectiveLead.Length, StringComparison.Ordinal);
        if (split < 0) return false;
        return TryNumber(data[ReflectiveLead.Length..split], out reflective)
               && TryNumber(data[(split + LightValueLead.Length)..], out lightValue);
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
