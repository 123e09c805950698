using Tessera.Service.Accounts;
using Tessera.Service.Contract;

namespace Tessera.Service.Endpoints;

/// <summary>Sign-in, the quick sign-in switch, the version check and the profile by token.</summary>
internal static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/app3dv1/Auth");
        auth.MapPost("/login", Login);
        auth.MapPost("/getkj", (ShopContext shop) => Answer.Ok(shop.Options.QuickLogin, WireJson.Wire.EnvelopeBoolean));
        auth.MapPost("/getSoftwareRevision", (ShopContext shop) =>
            Answer.Ok(new UpdateDataInfo(shop.Options.SoftwareNum, shop.Options.SoftwareUrl, ""), WireJson.Wire.EnvelopeUpdateDataInfo));
        auth.MapGroup("").RequireShopToken()
            .MapPost("/tk", (HttpContext http, ShopContext shop) =>
                Answer.Ok(shop.Store.Profile(http.AccountId()), WireJson.Wire.EnvelopeInfoData));
    }

    /// <summary>Checks the password and hands out one fresh token per shop account of the person.</summary>
    private static async Task<IResult> Login(HttpRequest request, ShopContext shop)
    {
        var form = await Form.ReadAsync(request, Form.SignInBytes);
        string mobile = form.Text("mobile"), password = form.Text("password");
        if (form.Problem is { } problem) return Answer.Refused(problem);

        var person = shop.Store.FindPerson(mobile);
        bool valid = person is null
            ? Passwords.VerifyNobody(password)
            : Passwords.Verify(password, person.Hash, person.Salt, person.Iterations);
        if (!valid || person is null) return Answer.Refused("账号或密码错误");

        var accounts = shop.Store.AccountsOf(person.Id).Select(a => (Account: a, Token: Tokens.New())).ToList();
        var now = shop.Clock.GetUtcNow();
        shop.Store.StoreTokens(accounts.Select(a => (Tokens.Hash(a.Token), a.Account.Id)), now, now + shop.Options.TokenLifetime);

        var urls = shop.Urls;
        var info = new UserInfo(person.Id, person.Username, person.Mobile, person.ServiceMobile,
            accounts.Select(a => new UserInfoList(a.Account.Name, person.Username, urls.Of(a.Account.HeadKey), "", a.Token,
                a.Account.DutiesName, a.Account.BrandName,
                new Shop(a.Account.ShopName, urls.Of(a.Account.ShopLogoKey), a.Account.ShopAddress))).ToList());
        return Results.Json(new UserData(Status.Success, Answer.Done, 200, Answer.Done, info), WireJson.Wire.UserData);
    }
}
