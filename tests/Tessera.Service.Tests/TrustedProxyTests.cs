/*
 * Checks which address the sign-in limit is counted against when requests carry an X-Forwarded-For
 * header. WithShop starts a separate service for a test case, with a limit of two and a given
 * trusted list, and SignInFrom makes one failing sign-in and returns its HTTP status. A wrong
 * password within the limit still gives 200, so 429 can only mean that the limit was reached. The
 * malformed-entry test starts the service directly, because it expects no service to come up.
 */
using System.Net;

namespace Tessera.Service.Tests;

/// <summary>Whose address the sign-in limit counts behind a load balancer, and who may say so.</summary>
public class TrustedProxyTests
{
    private static async Task<HttpStatusCode> SignInFrom(ShopFixture shop, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, shop.Service.BaseUrl + "/app3dv1/Auth/login")
        {
            Content = new FormUrlEncodedContent([new("mobile", "19900000009"), new("password", "wrong")]),
        };
        // Added without validation so the header goes out just as the test wrote it, lists
        // included.
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await shop.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("10.0.0.5, 127.0.0.0/8")]
    public Task Behind_a_trusted_balancer_each_forwarded_client_has_its_own_limit(string trusted) => WithShop(trusted, async shop =>
    {
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, await SignInFrom(shop, "203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInFrom(shop, "203.0.113.7"));
        Assert.Equal(HttpStatusCode.OK, await SignInFrom(shop, "203.0.113.8"));
        // the balancer's own entry is the last; one the client put before it names nobody
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInFrom(shop, "198.51.100.1, 203.0.113.7"));
    });

    [Theory]
    [InlineData("")]
    [InlineData("10.0.0.5")]
    public Task A_header_from_a_connection_not_trusted_is_ignored_and_its_attempts_share_one_limit(string trusted) =>
        WithShop(trusted, async shop =>
        {
            // Three different forwarded addresses, .0, .1 and .9, use up one allowance of two, so
            // the third attempt is refused.
            for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, await SignInFrom(shop, $"203.0.113.{i}"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignInFrom(shop, "203.0.113.9"));
        });

    /// <summary>
    /// A prefix longer than IPv4's 32 bits, an address with three parts, and a host name after a
    /// valid entry.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1/33")]
    [InlineData("10.0.0")]
    [InlineData("10.0.0.5, balancer.example")]
    public async Task A_malformed_entry_stops_the_start_in_one_line_naming_the_setting(string trusted)
    {
        var options = ShopFixture.NewOptions(Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N")),
            TimeProvider.System);
        options.TrustedProxies = trusted;
        var refused = await Assert.ThrowsAsync<ShopStartException>(() => ShopService.StartAsync(options));
        Assert.StartsWith("The shop service cannot read Shop:TrustedProxies: ", refused.Message);
        Assert.DoesNotContain("\n", refused.Message);
        // The setting must be rejected before the data folder is created, so a refused start
        // leaves no folder behind.
        Assert.False(Directory.Exists(options.DataFolder));
    }

    /// <summary>Runs a test on its own service allowing two sign-ins per address and minute, trusting the given balancers.</summary>
    private static async Task WithShop(string trusted, Func<ShopFixture, Task> test)
    {
        var shop = new ShopFixture();
        // Both settings go in before InitializeAsync, and a fresh fixture keeps one case's
        // attempts out of the next one's count.
        shop.Options.SignIn.AttemptsPerAddressPerMinute = 2;
        shop.Options.TrustedProxies = trusted;
        try
        {
            // xUnit does not manage this fixture, so it is started and disposed by hand; starting
            // inside the try means a failed start is cleaned up too.
            await shop.InitializeAsync();
            await test(shop);
        }
        finally
        {
            await shop.DisposeAsync();
        }
    }
}
