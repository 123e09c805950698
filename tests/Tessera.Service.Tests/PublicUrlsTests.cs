/*
 * Checks two conversions that need no running service: storage keys to public addresses and back,
 * and Unix seconds to the product time text.
 */
using System.Globalization;
using Tessera.Service.Store;
using Tessera.Service.Files;

namespace Tessera.Service.Tests;

public sealed class PublicUrlsTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("catalogue/tiles/a-1_b.2~c.png", "http://shop.test:5000/catalogue/tiles/a-1_b.2~c.png")]
    [InlineData("catalogue/瓷砖 1.png", "http://shop.test:5000/catalogue/%E7%93%B7%E7%A0%96%201.png")]
    [InlineData("rooms/a+b/50%.glb", "http://shop.test:5000/rooms/a%2Bb/50%25.glb")]
    [InlineData("designs/x?y#z", "http://shop.test:5000/designs/x%3Fy%23z")]
    [InlineData("https://cdn.test/a b.png", "https://cdn.test/a b.png")]
    public void A_key_becomes_its_address_with_each_segment_escaped(string key, string address)
    {
        // Slashes stay as separators while each segment is escaped, so "a+b" becomes "a%2Bb" and
        // "50%" becomes "50%25".
        var urls = new PublicUrls { Base = "http://shop.test:5000" };

        Assert.Equal(address, urls.Of(key));
        // The way back is checked for relative keys only: an empty key has no address, and a full
        // address passes through unchanged.
        if (key.Length > 0 && !key.Contains("://")) Assert.Equal(key, urls.ToKey(address));
    }
}

public sealed class ProductTimeTests
{
    /// <summary>
    /// The rows include a leap day's last second and both ends of DateTimeOffset's range, where the
    /// year needs zeros in front.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01 00:00:00")]
    [InlineData(951_868_799L, "2000-02-29 23:59:59")]
    [InlineData(1_700_000_000L, "2023-11-14 22:13:20")]
    [InlineData(-62_135_596_800L, "0001-01-01 00:00:00")]
    [InlineData(253_402_300_799L, "9999-12-31 23:59:59")]
    public void A_product_time_is_written_in_utc_with_every_field_padded(long unixSeconds, string written)
    {
        Assert.Equal(written, ShopStore.Stamp(unixSeconds));
        // This checks the expected text itself against .NET's own formatting, so a mistyped row
        // cannot pass.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), written);
    }
}
