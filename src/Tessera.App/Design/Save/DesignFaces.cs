using System.Globalization;

namespace Tessera.App.Design.Save;

/// <summary>The design id and the names, object keys and addresses of a design's six panorama faces.</summary>
public static class DesignFaces
{
    /// <summary>Face name suffixes in capture order: front, right, back, left, down, up.</summary>
    public static readonly IReadOnlyList<string> Suffixes = ["_f.jpg", "_r.jpg", "_b.jpg", "_l.jpg", "_d.jpg", "_u.jpg"];

    public const string KeyPrefix = "vr/";

    private const long UnixEpochTicks = 621355968000000000;

    /// <summary>Whole milliseconds since 1970-01-01 UTC of the moment, from its UTC ticks.</summary>
    public static string DesignId(DateTime utcNow) =>
        ((utcNow.ToUniversalTime().Ticks - UnixEpochTicks) / 10000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The id after <paramref name="taken"/>, whose face names another design holds: the moment's
    /// milliseconds, or one past the taken id when the moment is no later (both saved in the same millisecond).
    /// </summary>
    public static string NextDesignId(string taken, DateTime utcNow)
    {
        string now = DesignId(utcNow);
        return long.TryParse(taken, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && id >= long.Parse(now, CultureInfo.InvariantCulture)
            ? (id + 1).ToString(CultureInfo.InvariantCulture)
            : now;
    }

    public static string FaceName(string designId, int index) => designId + Suffixes[index];

    public static string ObjectKey(string faceName) => KeyPrefix + faceName;
}
