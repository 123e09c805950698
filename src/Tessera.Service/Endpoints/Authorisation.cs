using Tessera.Service.Accounts;
using Tessera.Service.Store;

namespace Tessera.Service.Endpoints;

/// <summary>
/// The token rule of authorised endpoints: the whole Authorization header is the token; an
/// unknown or expired one answers -101 before the endpoint runs. The token check and the
/// endpoint's own reads and writes share one connection, handed back before the answer is written.
/// </summary>
internal static class Authorisation
{
    private const string AccountKey = "tessera.account";
    private const string StoreKey = "tessera.store";

    public static RouteGroupBuilder RequireShopToken(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var shop = http.RequestServices.GetRequiredService<ShopContext>();
            string token = http.Request.Headers.Authorization.ToString();
            if (token.Length == 0) return Answer.TokenInvalid();
            // A large form may take long to arrive: no connection is kept waiting on it.
            using var held = http.GetEndpoint()?.Metadata.GetMetadata<LargeForm>() is null ? shop.Store.OnOneConnection() : null;
            var store = held ?? shop.Store;
            if (store.AccountOfToken(Tokens.Hash(token), shop.Clock.GetUtcNow()) is not { } account) return Answer.TokenInvalid();
            http.Items[AccountKey] = account;
            http.Items[StoreKey] = store;
            try
            {
                return await next(context);
            }
            finally
            {
                http.Items.Remove(StoreKey);
            }
        });
        return group;
    }

    /// <summary>Marks an endpoint whose form may be large: its store calls take a connection each, only once the form is in.</summary>
    public static RouteHandlerBuilder ReadsLargeForm(this RouteHandlerBuilder endpoint) => endpoint.WithMetadata(new LargeForm());

    private sealed class LargeForm;

    /// <summary>The shop account whose token the request carried.</summary>
    public static int AccountId(this HttpContext http) => (int)http.Items[AccountKey]!;

    /// <summary>The store of an authorised request: on the connection its token was checked on, unless its form is large.</summary>
    public static ShopStore Store(this HttpContext http) => (ShopStore)http.Items[StoreKey]!;
}
