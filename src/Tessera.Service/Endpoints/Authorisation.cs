using Tessera.Service.Accounts;

namespace Tessera.Service.Endpoints;

/// <summary>
/// The token rule of authorised endpoints: the whole Authorization header is the token; an
/// unknown or expired one answers -101 before the endpoint runs.
/// </summary>
internal static class Authorisation
{
    private const string AccountKey = "tessera.account";

    public static RouteGroupBuilder RequireShopToken(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var shop = http.RequestServices.GetRequiredService<ShopContext>();
            string token = http.Request.Headers.Authorization.ToString();
            int? account = token.Length == 0 ? null : shop.Store.AccountOfToken(Tokens.Hash(token), shop.Clock.GetUtcNow());
            if (account is null) return Answer.TokenInvalid();
            http.Items[AccountKey] = account.Value;
            return await next(context);
        });
        return group;
    }

    /// <summary>The shop account whose token the request carried.</summary>
    public static int AccountId(this HttpContext http) => (int)http.Items[AccountKey]!;
}
