/*
 * Answers the room, plan and design requests, all behind the token filter, which leaves the
 * account, the store and usually the parsed form on the HttpContext. Each handler that takes
 * fields reads them all, adds its range checks, and answers the first problem noted before it
 * touches the store. Saving a design differs: it reads its own larger form and checks that the
 * room exists before writing.
 */
using Tessera.Service.Contract;
using Tessera.Service.Store;

namespace Tessera.Service.Endpoints;

/// <summary>Rooms, their filters, the plan library and the saved designs of the signed-in account.</summary>
internal static class SceneEndpoints
{
    public const int DefaultScenePageSize = 10;
    public const int MaxPageSize = 100;
    public const int DesignPageSize = 50;

    public static void Map(IEndpointRouteBuilder app)
    {
        var scene = app.MapGroup("/app3dv1/Scene").RequireShopToken();
        scene.MapPost("/screenConditions", (HttpContext http) =>
            Answer.Ok(http.Store().SceneFilters(), WireJson.Wire.EnvelopeSceneFilterData));
        scene.MapPost("/getScenelist", SceneList);
        scene.MapPost("/getSceneInfo", SceneInfo);
        scene.MapPost("/getPavesList", Plans);
        scene.MapPost("/getMySceneList", Designs);
        // The mark makes the token filter skip the form, so SmallForm must not be used in this
        // handler; without it the body would be held to the small bound.
        scene.MapPost("/setMySceneVrImg", SaveDesign).ReadsLargeForm();
    }

    private static IResult SceneList(HttpContext http)
    {
        var form = http.SmallForm();
        int page = form.Int("page");
        int pageSize = form.OptionalInt("page_size", DefaultScenePageSize);
        int tab = form.Int("type");
        int function = form.OptionalInt("function_id", 0);
        int style = form.OptionalInt("style_id", 0);
        // Range checks come after the reads because Form keeps the first problem: a missing page
        // reads as 0 and is still reported as missing, not as out of range.
        if (page < 1) form.Refuse("page 从 1 开始");
        // The lower bound also keeps Answer.Pages from dividing by zero.
        if (pageSize is < 1 or > MaxPageSize) form.Refuse($"page_size 应在 1 到 {MaxPageSize} 之间");
        if (tab is not (-1 or 1 or 2)) form.Refuse("type 应为 -1、1 或 2");
        if (form.Problem is { } problem) return Answer.Refused(problem);

        // Page 3 of size 10 skips 20 rows; a count of 21 then gives 3 pages.
        var (count, list) = http.Store().Scenes(tab, function, style, pageSize, Answer.Offset(page, pageSize));
        return Answer.Ok(new ListData(count, Answer.Pages(count, pageSize), list));
    }

    private static IResult SceneInfo(HttpContext http)
    {
        var form = http.SmallForm();
        int id = form.Int("id");
        if (form.Problem is { } problem) return Answer.Refused(problem);
        return http.Store().Scene(id) is { } scene
            ? Answer.Ok(scene, WireJson.Wire.EnvelopeSceneInfoData)
            : Answer.Refused("场景不存在");
    }

    private static IResult Plans(HttpContext http)
    {
        var form = http.SmallForm();
        int style = form.Int("pavesStyle");
        if (style is < 1 or > 3) form.Refuse("pavesStyle 应为 1、2 或 3");
        if (form.Problem is { } problem) return Answer.Refused(problem);
        return Answer.Ok(http.Store().Plans(style), WireJson.Wire.EnvelopeListCutPave);
    }

    private static IResult Designs(HttpContext http)
    {
        var form = http.SmallForm();
        int page = form.Int("page");
        string like = form.OptionalText("like");
        if (page < 1) form.Refuse("page 从 1 开始");
        if (form.Problem is { } problem) return Answer.Refused(problem);

        // The account comes from the token, never from the form, so the list is limited to the
        // caller's designs.
        var (count, list) = http.Store().Designs(http.AccountId(), like, DesignPageSize, Answer.Offset(page, DesignPageSize));
        return Answer.Ok(new MySaveScene(count, list), WireJson.Wire.EnvelopeMySaveScene);
    }

    /// <summary>Keeps a design for the posting account. Face addresses under our public base are kept as keys.</summary>
    private static async Task<IResult> SaveDesign(HttpContext http, ShopContext shop)
    {
        var form = await Form.ReadAsync(http.Request, shop.Options.MaxDesignBytes);
        // Always six entries, imgs_1 first; an absent face reads as empty text and is no problem.
        string[] images = Enumerable.Range(1, 6).Select(n => shop.Urls.ToKey(form.OptionalText("imgs_" + n))).ToArray();
        string vrId = form.Text("vr_id");
        string brand = form.Text("brand");
        string model = form.Text("model");
        int sceneId = form.Int("sceneID");
        string sceneData = form.Text("sceneData");
        // Text refuses only a missing field, so an empty vr_id needs its own check; brand, model
        // and sceneData may be empty.
        if (vrId.Length == 0) form.Refuse("vr_id 不能为空");
        if (form.Problem is { } problem) return Answer.Refused(problem);
        if (!http.Store().SceneExists(sceneId)) return Answer.Refused("场景不存在");

        int id = http.Store().SaveDesign(new NewDesign(http.AccountId(), vrId, brand, model, images, sceneId, sceneData),
            shop.Clock.GetUtcNow());
        return Answer.Ok(new SavedDesign(id, vrId), WireJson.Wire.EnvelopeSavedDesign);
    }
}
