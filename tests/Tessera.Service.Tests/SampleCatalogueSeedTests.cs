/*
 * Starts a service on the sample catalogue and walks its rooms, product types, products and plans
 * through the HTTP API. Counts in the answers are compared with a second build of the same
 * catalogue, while the file addresses gather in one list. That list must have the expected length
 * before its addresses are requested, so a record that lost a file cannot pass unseen.
 */
using System.Net;
using Tessera.Content;

namespace Tessera.Service.Tests;

/// <summary>The real sample catalogue seeds whole: every record is listed and every file it names is served.</summary>
public sealed class SampleCatalogueSeedTests : IAsyncLifetime
{
    private readonly ShopFixture _shop = new();

    public Task InitializeAsync()
    {
        // Must come before the fixture's InitializeAsync, which starts the service from these
        // options.
        _shop.Options.Catalogue = SampleCatalogue.Build;
        return _shop.InitializeAsync();
    }

    public Task DisposeAsync() => _shop.DisposeAsync();

    [Fact]
    public async Task Every_record_and_file_of_the_sample_catalogue_is_served()
    {
        var sample = SampleCatalogue.Build();
        string token = await _shop.TokenAsync();
        var urls = new List<string>();

        // A page size of 100 is meant to bring the whole room list in one answer; the address
        // count further down fails if it does not.
        var scenes = (await _shop.PostAsync("/app3dv1/Scene/getScenelist", token, ("page", "1"), ("page_size", "100"),
            ("type", "-1"), ("function_id", "0"), ("style_id", "0"))).Data();
        Assert.Equal(sample.Rooms.Count, scenes.GetProperty("count").GetInt32());
        // At the service's own page size the browser has a second page to fetch by scrolling.
        var firstPage = (await _shop.PostAsync("/app3dv1/Scene/getScenelist", token, ("page", "1"), ("page_size", ""),
            ("type", "-1"), ("function_id", "0"), ("style_id", "0"))).Data();
        Assert.True(firstPage.GetProperty("maxPage").GetInt32() >= 2, "the sample rooms fit on one page");
        urls.AddRange(scenes.GetProperty("list").EnumerateArray()
            .SelectMany(s => new[] { s.GetProperty("sceneImageFileId").GetString()!, s.GetProperty("sceneAndroidModelFileId").GetString()! }));

        var types = (await _shop.PostAsync("/app3dv1/Sucai/getSucaiTypeSizeList", token)).Data();
        Assert.Equal(sample.ProductTypes.Select(t => t.Sizes.Count), types.EnumerateArray().Select(t => t.GetProperty("size").GetArrayLength()));
        // The service's own last_page ends the loop, and total must be the full product count on
        // whichever page is asked for.
        for (int page = 1; ; page++)
        {
            var products = (await _shop.PostAsync("/app3dv1/Sucai/getSucaiList", token, ("page", page.ToString()))).Data();
            Assert.Equal(sample.Products.Count, products.GetProperty("total").GetInt32());
            urls.AddRange(products.GetProperty("data").EnumerateArray().SelectMany(d =>
                d.GetProperty("faces").EnumerateArray().Select(f => f.GetString()!).Prepend(d.GetProperty("productFileId").GetString()!)));
            if (page >= products.GetProperty("last_page").GetInt32()) break;
        }

        foreach (var category in Enum.GetValues<PlanCategory>())
        {
            var plans = (await _shop.PostAsync("/app3dv1/Scene/getPavesList", token, ("pavesStyle", ((int)category).ToString()))).Data();
            Assert.Equal(sample.Plans.Count(p => p.Category == category), plans.GetArrayLength());
            urls.AddRange(plans.EnumerateArray().SelectMany(p => new[] { p.GetProperty("pavesImageId").GetString()!, p.GetProperty("pavesColorFileId").GetString()! })
                .Where(u => u.Length > 0));
        }

        // Two files for a room, the pictures of a product, and one or two for a plan: 3 rooms and
        // one plan without a colour file make 3 * 2 + 1 = 7.
        Assert.Equal(sample.Rooms.Count * 2 + sample.Products.Sum(p => p.Pictures.Count()) + sample.Plans.Sum(p => p.ColorFile is null ? 1 : 2), urls.Count);
        foreach (var url in urls)
        {
            // HEAD gets the status without downloading the file; the failing address is the
            // assertion's message.
            using var response = await _shop.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.True(response.StatusCode == HttpStatusCode.OK, url);
        }
    }
}
