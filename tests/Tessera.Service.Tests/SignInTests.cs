/*
 * Signs in over HTTP against a shop service run by a class fixture, and checks what the returned
 * tokens open. Login takes a mobile and a password and answers with a user_list, whose entries
 * carry one token each; a token is then sent with later requests, and Auth/tk answers with the
 * profile behind it. Outcomes are read from the status in the answer's body: 1 for success, 0 for
 * a refused sign-in, -101 for a token that is not accepted. xUnit builds one fixture per test
 * class, so the tests in a class share a service and its clock.
 */
namespace Tessera.Service.Tests;

public class SignInTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    [Fact]
    public async Task Right_password_gives_one_token_per_shop_account()
    {
        var answer = await shop.PostAsync("/app3dv1/Auth/login", null,
            ("mobile", shop.Options.MultiShopDemo.Mobile), ("password", shop.Options.MultiShopDemo.Password));

        Assert.Equal(1, answer.Status());
        // The keys are compared as a whole sequence, so an added, missing or reordered field fails
        // the test.
        Assert.Equal(["isSuccess", "returnType", "code", "msg", "data"], answer.Keys());
        var user = answer.Data();
        Assert.Equal(["id", "username", "mobile", "app_service_mobile", "user_list"], user.Keys());
        Assert.Equal(shop.Options.MultiShopDemo.Mobile, user.GetProperty("mobile").GetString());
        var accounts = user.GetProperty("user_list").EnumerateArray().ToArray();
        Assert.Equal(3, accounts.Length);
        Assert.Equal(["name", "username", "head", "push_alias", "token", "duties_name", "brand_name", "shop"], accounts[0].Keys());
        Assert.Equal(["name", "logo", "address"], accounts[0].GetProperty("shop").Keys());
        var tokens = accounts.Select(a => a.GetProperty("token").GetString()!).ToArray();
        // Two accounts sharing a token would leave fewer than three distinct values here.
        Assert.Equal(3, tokens.Distinct().Count());
        Assert.All(tokens, t => Assert.Equal(64, t.Length));

        // Each token signs in as its own shop account.
        for (int i = 0; i < accounts.Length; i++)
        {
            var profile = await shop.PostAsync("/app3dv1/Auth/tk", tokens[i]);
            Assert.Equal(1, profile.Status());
            Assert.Equal(["username", "mobile", "head", "ep_name", "shop_name", "shop_address", "duties_name", "app_service_mobile"],
                profile.Data().Keys());
            // Select keeps the order, so tokens[i] came from accounts[i] and the profile must name
            // that account's shop and duties.
            Assert.Equal(accounts[i].GetProperty("shop").GetProperty("name").GetString(), profile.Data().GetProperty("shop_name").GetString());
            Assert.Equal(accounts[i].GetProperty("duties_name").GetString(), profile.Data().GetProperty("duties_name").GetString());
        }
    }

    [Fact]
    public async Task Single_shop_person_gets_one_account_with_reachable_pictures()
    {
        var answer = await shop.PostAsync("/app3dv1/Auth/login", null,
            ("mobile", shop.Options.SingleShopDemo.Mobile), ("password", shop.Options.SingleShopDemo.Password));
        // Assert.Single fails on an empty list as well as on two accounts, and returns the one
        // element.
        var account = Assert.Single(answer.Data().GetProperty("user_list").EnumerateArray());
        foreach (var url in new[] { account.GetProperty("head").GetString()!, account.GetProperty("shop").GetProperty("logo").GetString()! })
        {
            // The picture addresses must be absolute and start with the public base URL, since
            // they are fetched below exactly as given.
            Assert.StartsWith(shop.Service.PublicBaseUrl, url);
            using var response = await shop.Http.GetAsync(url);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// The cases cover a wrong password, an empty one, a different mobile, and both fields empty;
    /// they must all be refused alike, with status 0 and null data.
    /// </summary>
    [Theory]
    [InlineData("13800000001", "wrong")]
    [InlineData("13800000001", "")]
    [InlineData("19900000000", "demo-shop-1")]
    [InlineData("", "")]
    public async Task Wrong_sign_in_is_refused(string mobile, string password)
    {
        var answer = await shop.PostAsync("/app3dv1/Auth/login", null, ("mobile", mobile), ("password", password));
        Assert.Equal(0, answer.Status());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, answer.Data().ValueKind);
    }

    [Fact]
    public async Task Missing_password_field_is_refused()
    {
        // The password field is left out altogether here, not sent empty, and the message must
        // then name it.
        var answer = await shop.PostAsync("/app3dv1/Auth/login", null, ("mobile", shop.Options.SingleShopDemo.Mobile));
        Assert.Equal(0, answer.Status());
        Assert.Contains("password", answer.GetProperty("returnType").GetString());
    }

    [Theory]
    [InlineData("/app3dv1/Auth/tk")]
    [InlineData("/app3dv1/Scene/screenConditions")]
    [InlineData("/app3dv1/Scene/getScenelist")]
    [InlineData("/app3dv1/Scene/getSceneInfo")]
    [InlineData("/app3dv1/Scene/getMySceneList")]
    [InlineData("/app3dv1/Scene/setMySceneVrImg")]
    [InlineData("/app3dv1/Scene/getPavesList")]
    [InlineData("/app3dv1/Sucai/getSucaiList")]
    [InlineData("/app3dv1/Sucai/getSucaiTypeSizeList")]
    public async Task Authorised_endpoints_answer_minus_101_without_a_valid_token(string path)
    {
        // A valid token is needed first because two of the bad ones are built from it: a "Bearer "
        // prefix and a change of case must each spoil it, so the header has to carry the bare
        // token exactly as issued.
        string valid = await shop.TokenAsync();
        foreach (var token in new string?[] { null, "", "0123456789abcdef", "Bearer " + valid, valid.ToUpperInvariant() })
            Assert.Equal(-101, (await shop.PostAsync(path, token)).Status());
    }

    [Fact]
    public async Task Version_and_quick_sign_in_need_no_token()
    {
        var version = await shop.PostAsync("/app3dv1/Auth/getSoftwareRevision", null, ("softwareType", "ANDROID"));
        Assert.Equal(1, version.Status());
        Assert.Equal(["softwareNum", "softwareUrl", "softwareDow"], version.Data().Keys());
        // GetSingle throws on a JSON string, so the revision must arrive as a number; GetBoolean
        // below is just as strict about true or false.
        Assert.Equal(shop.Options.SoftwareNum, version.Data().GetProperty("softwareNum").GetSingle());

        var quick = await shop.PostAsync("/app3dv1/Auth/getkj");
        Assert.Equal(1, quick.Status());
        Assert.Equal(shop.Options.QuickLogin, quick.Data().GetBoolean());
    }
}

/// <summary>Token expiry on a clock the test turns; a class of its own so no other test sees the jump.</summary>
public class TokenExpiryTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    [Fact]
    public async Task Expired_token_answers_minus_101()
    {
        string token = await shop.TokenAsync();
        // With a lifetime L, the clock now stands at L minus one minute after sign-in, so the
        // token must still work.
        shop.Clock.Now += shop.Options.TokenLifetime - TimeSpan.FromMinutes(1);
        Assert.Equal(1, (await shop.PostAsync("/app3dv1/Auth/tk", token)).Status());
        // Two more minutes make it L plus one. The successful call just before must not have
        // extended the token's life, or this one would still be accepted.
        shop.Clock.Now += TimeSpan.FromMinutes(2);
        Assert.Equal(-101, (await shop.PostAsync("/app3dv1/Auth/tk", token)).Status());

        // Signing in again gives a fresh token that works at the new time.
        string fresh = (await shop.SignInAsync(shop.Options.SingleShopDemo))[0];
        Assert.Equal(1, (await shop.PostAsync("/app3dv1/Auth/tk", fresh)).Status());
    }
}
