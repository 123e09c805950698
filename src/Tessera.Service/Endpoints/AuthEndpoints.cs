using Tessera.Service.Accounts;
using Tessera.Service.Contract;

namespace Tessera.Service.Endpoints;

/// <summary>Sign-in, the quick sign-in switch, the version check and the profile by token.</summary>
internal static class AuthEndpoints
{
    public const string WrongPassword = "账号或密码错误";
    public const string LockedOut = "尝试次数过多,请稍后再试";
    public const string Busy = "服务繁忙,请稍后再试";
    public const string TooFrequent = "请求过于频繁,请稍后再试";
    private static readonly TimeSpan RefusalDelay = TimeSpan.FromSeconds(1);

    public static void Map(IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/app3dv1/Auth");
        auth.MapPost("/login", Login).AddEndpointFilter(LimitPerAddress);
        auth.MapPost("/getkj", (ShopContext shop) => Answer.Ok(shop.Options.QuickLogin, WireJson.Wire.EnvelopeBoolean));
        auth.MapPost("/getSoftwareRevision", (ShopContext shop) =>
            Answer.Ok(new UpdateDataInfo(shop.Options.SoftwareNum, shop.Options.SoftwareUrl, ""), WireJson.Wire.EnvelopeUpdateDataInfo));
        auth.MapGroup("").RequireShopToken()
            .MapPost("/tk", (HttpContext http) => Answer.Ok(http.Store().Profile(http.AccountId()), WireJson.Wire.EnvelopeInfoData));
    }

    /// <summary>
    /// An address past its attempts of the minute is refused with HTTP 429 before its form is read.
    /// A client that waits for each answer is slowed to one attempt a second, costing a timer, not a thread.
    /// </summary>
    private static async ValueTask<object?> LimitPerAddress(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var shop = http.RequestServices.GetRequiredService<ShopContext>();
        if (shop.SignIn.AdmitsAttemptFrom(http.Connection.RemoteIpAddress?.ToString() ?? "")) return await next(context);
        await Task.Delay(RefusalDelay, http.RequestAborted);
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.Headers.RetryAfter = "60";
        return Answer.Refused(TooFrequent);
    }

    /// <summary>
    /// Checks the password and hands out one fresh token per shop account of the person. A locked
    /// number is refused before its password is looked at, so the right one cannot end the lockout.
    /// </summary>
    private static async Task<IResult> Login(HttpRequest request, ShopContext shop)
    {
        var form = await Form.ReadAsync(request, Form.SignInBytes);
        string mobile = form.Text("mobile"), password = form.Text("password");
        if (form.Problem is { } problem) return Answer.Refused(problem);
        if (shop.SignIn.IsLockedOut(mobile)) return Answer.Refused(LockedOut);

        var person = shop.Store.FindPerson(mobile);
        bool? valid = await shop.SignIn.CheckAsync(() => person is null
            ? Passwords.VerifyNobody(password)
            : Passwords.Verify(password, person.Hash, person.Salt, person.Iterations), request.HttpContext.RequestAborted);
        if (valid is null) return Answer.Refused(Busy);
        if (valid == false || person is null)
        {
            shop.SignIn.CountFailure(mobile);
            return Answer.Refused(WrongPassword);
        }

        var accounts = shop.Store.AccountsOf(person.Id).Select(a => (Account: a, Token: Tokens.New())).ToList();
        var now = shop.Clock.GetUtcNow();
        shop.Store.StoreTokens(person.Id, accounts.Select(a => (Tokens.Hash(a.Token), a.Account.Id)), now,
            now + shop.Options.TokenLifetime, shop.Options.SignIn.RevokeOlderTokens);

        var urls = shop.Urls;
        var info = new UserInfo(person.Id, person.Username, person.Mobile, person.ServiceMobile,
            accounts.Select(a => new UserInfoList(a.Account.Name, person.Username, urls.Of(a.Account.HeadKey), "", a.Token,
                a.Account.DutiesName, a.Account.BrandName,
                new Shop(a.Account.ShopName, urls.Of(a.Account.ShopLogoKey), a.Account.ShopAddress))).ToList());
        return Results.Json(new UserData(Status.Success, Answer.Done, 200, Answer.Done, info), WireJson.Wire.UserData);
    }
}
