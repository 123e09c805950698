/*
 * Fetches the terms and privacy pages over HTTP from the shared fixture's service and checks
 * status, content type and the main pieces of markup, with the service name taken from the
 * fixture's options.
 */
using System.Net;

namespace Tessera.Service.Tests;

/// <summary>The terms and privacy pages the sign-in screen links to, served as plain HTML.</summary>
public class PageTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    [Theory]
    [InlineData(Endpoints.ShopPages.TermsPath, "服务条款")]
    [InlineData(Endpoints.ShopPages.PrivacyPath, "隐私政策")]
    public async Task Each_page_is_readable_html_in_chinese_naming_the_service(string path, string title)
    {
        using var response = await shop.Http.GetAsync(shop.Service.BaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(("text/html", "utf-8"), (response.Content.Headers.ContentType?.MediaType, response.Content.Headers.ContentType?.CharSet));
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("<html lang=\"zh-CN\">", html);
        Assert.Contains($"<title>{title} · {shop.Options.Name}</title>", html);
        Assert.Contains($"<h1>{shop.Options.Name} {title}</h1>", html);
        // Split returns one part more than there are separators, so a length above 3 means at
        // least three paragraphs.
        Assert.True(html.Split("<p>").Length > 3, "the page has its paragraphs");
        Assert.DoesNotContain("<script", html);
    }
}
