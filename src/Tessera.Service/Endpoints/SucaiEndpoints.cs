using Tessera.Service.Contract;

namespace Tessera.Service.Endpoints;

/// <summary>The tile catalogue: product types with their sizes, and the paged, filtered product list.</summary>
internal static class SucaiEndpoints
{
    public const int ProductPageSize = 20;

    public static void Map(IEndpointRouteBuilder app)
    {
        var sucai = app.MapGroup("/app3dv1/Sucai").RequireShopToken();
        sucai.MapPost("/getSucaiTypeSizeList", (HttpContext http) =>
            Answer.Ok(http.Store().ProductTypes(), WireJson.Wire.EnvelopeListProductTypeAndSpecificationData));
        sucai.MapPost("/getSucaiList", Products);
    }

    // Every field is optional: a type choice sends no page, a search sends no type.
    // Type 0 and -1 both mean every type; an empty size every size.
    private static IResult Products(HttpContext http)
    {
        var form = http.SmallForm();
        int type = form.OptionalInt("type_id", 0);
        string wh = form.OptionalText("wh");
        int page = form.OptionalInt("page", 1);
        string like = form.OptionalText("like");
        if (page < 1) form.Refuse("page 从 1 开始");
        if (form.Problem is { } problem) return Answer.Refused(problem);

        var (total, list) = http.Store().Products(type == -1 ? 0 : type, wh, like, ProductPageSize, Answer.Offset(page, ProductPageSize));
        return Answer.Ok(new Product(total, ProductPageSize, page, Answer.Pages(total, ProductPageSize), list));
    }
}
