using Tessera.Service.Accounts;
using Tessera.Service.Store;

namespace Tessera.Service.Endpoints;

/// <summary>
/// The token rule of authorised endpoints: the whole Authorization header is the token; an
/// unknown or expired one answers -101 before the endpoint runs. The request's small form is read
/// first; then the token check and the endpoint's own reads and writes share one connection,
/// handed back before the answer is written.
/// </summary>
internal static class Authorisation
{
    private const string AccountKey = "tessera.account";
    private const string StoreKey = "tessera.store";
    private const string FormKey = "tessera.form";

    public static RouteGroupBuilder RequireShopToken(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var shop = http.RequestServices.GetRequiredService<ShopContext>();
            string token = http.Request.Headers.Authorization.ToString();
            if (token.Length == 0) return Answer.TokenInvalid();
            // A form may arrive slowly: no pooled connection is kept waiting on it. A small one is in
            // before the request takes its connection; a large one's endpoint takes one per call after reading it.
            bool large = http.GetEndpoint()?.Metadata.GetMetadata<LargeForm>() is not null;
            if (!large) http.Items[FormKey] = await Form.ReadAsync(http.Request, Form.SmallBytes);
            using var held = large ? null : shop.Store.OnOneConnection();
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

    /// <summary>Marks an endpoint whose form may be large: it reads the form itself, and its store calls take a connection each.</summary>
    public static RouteHandlerBuilder ReadsLargeForm(this RouteHandlerBuilder endpoint) => endpoint.WithMetadata(new LargeForm());

    private sealed class LargeForm;

    /// <summary>The shop account whose token the request carried.</summary>
    public static int AccountId(this HttpContext http) => (int)http.Items[AccountKey]!;

    /// <summary>The small form of an authorised request, read before its connection was taken.</summary>
    public static Form SmallForm(this HttpContext http) => (Form)http.Items[FormKey]!;

    /// <summary>The store of an authorised request: on the connection its token was checked on, unless its form is large.</summary>
    public static ShopStore Store(this HttpContext http) => (ShopStore)http.Items[StoreKey]!;
}
