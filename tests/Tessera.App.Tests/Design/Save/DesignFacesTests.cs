/*
 * Checks how DesignFaces turns a moment into a design id, and an id into face file names and
 * storage keys. The calls are direct, on fixed inputs, with no rig or frame loop. NextDesignId is
 * tried with moments equal to, before and after the taken id.
 */
using Tessera.App.Design.Save;

namespace Tessera.App.Tests.Design.Save;

[Collection(nameof(DesignFacesTests))]
public sealed class DesignFacesTests
{
    /// <summary>
    /// Parts of a millisecond are cut off, not rounded: 46.1239999 seconds ends in 123, not 124.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.0000000Z", "0")]
    [InlineData("1970-01-01T00:00:00.0009999Z", "0")]
    [InlineData("2026-12-22T21:34:46.1239999Z", "1797975286123")]
    [InlineData("2001-09-09T01:46:40.0000000Z", "1000000000000")]
    public void Design_id_is_whole_milliseconds_since_1970(string moment, string expected)
    {
        // RoundtripKind keeps the trailing Z as UTC; a plain Parse would convert the moment to
        // local time.
        var utc = DateTime.Parse(moment, null, System.Globalization.DateTimeStyles.RoundtripKind);

        Assert.Equal(expected, DesignFaces.DesignId(utc));
        // a local time names the same moment
        Assert.Equal(expected, DesignFaces.DesignId(utc.ToLocalTime()));
    }

    // 2001-09-09T01:46:40Z is 1000000000000
    [Theory]
    [InlineData("1000000000000", "2001-09-09T01:46:40.0000000Z", "1000000000001")] // the same millisecond
    [InlineData("1000000000000", "2001-09-09T01:46:40.0005000Z", "1000000000001")]
    [InlineData("1000000000005", "2001-09-09T01:46:40.0010000Z", "1000000000006")] // the clock went back
    [InlineData("1000000000000", "2001-09-09T01:46:40.0070000Z", "1000000000007")] // a later moment is its own id
    public void The_id_after_a_taken_one_is_the_moment_or_one_past_it(string taken, string moment, string expected) =>
        Assert.Equal(expected, DesignFaces.NextDesignId(taken, DateTime.Parse(moment, null, System.Globalization.DateTimeStyles.RoundtripKind)));

    /// <summary>
    /// The index alone picks the letter, in the order f, r, b, l, d, u.
    /// </summary>
    [Theory]
    [InlineData(0, "1766440000000_f.jpg")]
    [InlineData(1, "1766440000000_r.jpg")]
    [InlineData(2, "1766440000000_b.jpg")]
    [InlineData(3, "1766440000000_l.jpg")]
    [InlineData(4, "1766440000000_d.jpg")]
    [InlineData(5, "1766440000000_u.jpg")]
    public void Faces_are_named_by_id_and_direction(int index, string name)
    {
        Assert.Equal(name, DesignFaces.FaceName("1766440000000", index));
        Assert.Equal("vr/" + name, DesignFaces.ObjectKey(name));
    }
}
