/*
 * Asks the running service for rooms, products and plans and compares the answers with the
 * catalogue from TestCatalogue.Build, filtered in memory with the rules the service should follow.
 * This holds only while the service was filled from that same catalogue. CatalogueQueryTests
 * shares one service through ShopFixture and sends it nothing but queries, through Scenes,
 * Products or a direct post. ProductTotalTests imports and removes products, so it opens a
 * ShopStore of its own on a temporary folder and calls it without going through HTTP.
 */
using System.Text.Json;

namespace Tessera.Service.Tests;

/// <summary>Rooms, products and plans as the browser and the catalogue sheet page and filter them.</summary>
public class CatalogueQueryTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    /// <summary>
    /// Static, so it is built once although xUnit makes a new instance of the class for every test
    /// case.
    /// </summary>
    private static readonly Content.Catalogue Fixture = TestCatalogue.Build();

    /// <summary>
    /// The page size is text so that a test can send it empty. A type of -1 and a function or style
    /// of 0 set no filter.
    /// </summary>
    private async Task<JsonElement> Scenes(string token, int page, string pageSize, int type, int function, int style) =>
        await shop.PostAsync("/app3dv1/Scene/getScenelist", token, ("page", page.ToString()), ("page_size", pageSize),
            ("type", type.ToString()), ("function_id", function.ToString()), ("style_id", style.ToString()));

    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(-1, 1, 0)]
    [InlineData(-1, 0, 2)]
    [InlineData(2, 3, 1)]
    [InlineData(-1, 99, 0)]
    public async Task Scene_list_pages_through_exactly_the_filtered_rooms(int type, int function, int style)
    {
        string token = await shop.TokenAsync();
        // The expected rooms in the service's order: by Sort, with the id deciding between equals.
        // Without that second key, rooms of equal Sort could change places between two requests
        // and be seen twice or not at all.
        var expected = Fixture.Rooms
            .Where(r => function == 0 || r.FunctionId == function)
            .Where(r => style == 0 || r.StyleId == style)
            .Where(r => type == -1 || (int)r.Tab == type)
            .OrderBy(r => r.Sort).ThenBy(r => r.Id).Select(r => r.Id).ToList();

        var seen = new List<int>();
        int maxPage = 1;
        // maxPage is read from each answer, so the loop learns its end as it goes and then asks
        // for one page more.
        for (int page = 1; page <= maxPage + 1; page++)
        {
            var data = (await Scenes(token, page, "4", type, function, style)).Data();
            // count is the number of rooms that pass the filters, the same on every page, and not
            // the number on this page.
            Assert.Equal(expected.Count, data.GetProperty("count").GetInt32());
            maxPage = data.GetProperty("maxPage").GetInt32();
            var list = data.GetProperty("list").EnumerateArray().ToList();
            Assert.True(list.Count <= 4);
            seen.AddRange(list.Select(s => s.GetProperty("sceneId").GetInt32()));
        }
        // Rounds up to whole pages of 4: 5 rooms give (5 + 3) / 4 = 2. No rooms would give 0,
        // which is raised to 1, so an empty list still has one page.
        Assert.Equal(Math.Max(1, (expected.Count + 3) / 4), maxPage);
        Assert.Equal(expected, seen); // the page after the last is empty
    }

    [Fact]
    public async Task Scene_record_carries_the_room_and_reachable_files()
    {
        string token = await shop.TokenAsync();
        var data = (await Scenes(token, 1, "", -1, 0, 0)).Data();
        var scenes = data.GetProperty("list").EnumerateArray().ToList();
        Assert.Equal(Endpoints.SceneEndpoints.DefaultScenePageSize, scenes.Count); // empty page_size: the service's size
        var first = scenes[0];
        // Compared in order, so a field added, dropped or moved fails the test.
        Assert.Equal(["sceneId", "sceneName", "sceneImageFileId", "sceneIosModelFileId", "sceneAndroidModelFileId",
            "sceneWinModelFileId", "sceneVersion", "shop_id", "srd_id", "sht_id", "sideLin", "waistLin", "functionId", "styleId",
            "create_time", "is_hot", "sort", "status", "functionTypeId", "functionTypeName", "styleTypeId", "styleTypeName",
            "is_new"], first.Keys());
        var room = Fixture.Rooms.Single(r => r.Id == first.GetProperty("sceneId").GetInt32());
        Assert.Equal(room.Name, first.GetProperty("sceneName").GetString());
        Assert.Equal(TestCatalogue.Functions.Single(f => f.Id == room.FunctionId).Name, first.GetProperty("functionTypeName").GetString());
        // The record holds addresses, not content. Fetching them shows that the links work and
        // lead to the right room's files.
        Assert.Equal(room.Bundle.Bytes, await shop.Http.GetByteArrayAsync(first.GetProperty("sceneAndroidModelFileId").GetString()));
        Assert.Equal(room.Thumbnail.Bytes, await shop.Http.GetByteArrayAsync(first.GetProperty("sceneImageFileId").GetString()));
    }

    [Theory]
    [InlineData("page")]
    [InlineData("type")]
    public async Task Scene_list_without_a_required_field_is_refused(string missing)
    {
        // Starts from a full set of fields and leaves out one, so the refusal can have no other
        // cause. The empty page_size is not one: it is accepted elsewhere.
        var fields = new[] { ("page", "1"), ("page_size", ""), ("type", "-1"), ("function_id", "0"), ("style_id", "0") }
            .Where(f => f.Item1 != missing).ToArray();
        Assert.Equal(0, (await shop.PostAsync("/app3dv1/Scene/getScenelist", await shop.TokenAsync(), fields)).Status());
    }

    /// <summary>
    /// One fault to a row: a page below 1, a page that is no number, a page size of 0 and a type
    /// past the last tab. A page size of 0 is refused, while an empty one means the default.
    /// </summary>
    [Theory]
    [InlineData("0", "", "-1")]
    [InlineData("x", "", "-1")]
    [InlineData("1", "0", "-1")]
    [InlineData("1", "", "3")]
    public async Task Scene_list_out_of_range_is_refused(string page, string pageSize, string type)
    {
        var answer = await shop.PostAsync("/app3dv1/Scene/getScenelist", await shop.TokenAsync(),
            ("page", page), ("page_size", pageSize), ("type", type), ("function_id", "0"), ("style_id", "0"));
        Assert.Equal(0, answer.Status());
    }

    [Fact]
    public async Task Scene_filters_and_scene_by_id()
    {
        string token = await shop.TokenAsync();
        var filters = (await shop.PostAsync("/app3dv1/Scene/screenConditions", token)).Data();
        // Ids and names are compared as pairs and in the catalogue's order.
        Assert.Equal(TestCatalogue.Functions.Select(f => (f.Id, f.Name)),
            filters.GetProperty("fun").EnumerateArray().Select(f => (f.GetProperty("function_id").GetInt32(), f.GetProperty("name").GetString()!)));
        Assert.Equal(TestCatalogue.Styles.Select(f => (f.Id, f.Name)),
            filters.GetProperty("sty").EnumerateArray().Select(f => (f.GetProperty("style_id").GetInt32(), f.GetProperty("name").GetString()!)));

        // The fifth room and not the first, so an answer that ignores the id and gives the first
        // room would fail.
        var room = Fixture.Rooms[4];
        var info = await shop.PostAsync("/app3dv1/Scene/getSceneInfo", token, ("id", room.Id.ToString()), ("type", "1"));
        Assert.Equal(1, info.Status());
        Assert.Equal(["sceneId", "sceneName", "sceneIosModelFileId", "sceneAndroidModelFileId", "sceneWinModelFileId", "sceneVersion"],
            info.Data().Keys());
        Assert.Equal(room.Name, info.Data().GetProperty("sceneName").GetString());
        // The version has to be a JSON number; the same digits sent as text would not do.
        Assert.Equal(JsonValueKind.Number, info.Data().GetProperty("sceneVersion").ValueKind);
        Assert.Equal(room.Version, info.Data().GetProperty("sceneVersion").GetInt32());

        // An id that no room has and a request without any id get the same refusal, status 0.
        Assert.Equal(0, (await shop.PostAsync("/app3dv1/Scene/getSceneInfo", token, ("id", "9999"), ("type", "1"))).Status());
        Assert.Equal(0, (await shop.PostAsync("/app3dv1/Scene/getSceneInfo", token, ("type", "1"))).Status());
    }

    /// <summary>
    /// Gives just the data part, so a test that needs the status has to post for itself.
    /// </summary>
    private async Task<JsonElement> Products(params (string, string)[] form) =>
        (await shop.PostAsync("/app3dv1/Sucai/getSucaiList", await shop.TokenAsync(), form)).Data();

    // Pages past the middle are found from the end: every row comes once, in order, whatever the filters.
    [Theory]
    [InlineData("0", "", "")]
    [InlineData("-1", "", "")]
    [InlineData("1", "", "")]
    [InlineData("1", "800*800", "")]
    [InlineData("2", "200*1200", "")]
    [InlineData("2", "600*600", "")]
    [InlineData("0", "600*600", "")]
    [InlineData("0", "", "mb")]
    [InlineData("1", "", "MB")]
    [InlineData("0", "", "MB_")]
    public async Task Product_list_filters_by_type_and_size_and_pages(string type, string wh, string like)
    {
        // 0 and -1 both ask for products of every type.
        int typeId = int.Parse(type);
        // The size must match exactly, while the search text may stand anywhere in the model
        // number in either case. An empty search text is contained in every model number and so
        // filters nothing. No sorting is done here: the service has to keep the catalogue's order.
        var expected = Fixture.Products.Where(p => typeId <= 0 || p.TypeId == typeId).Where(p => wh == "" || p.SizeLabel == wh)
            .Where(p => p.ModelNumber.Contains(like, StringComparison.OrdinalIgnoreCase)).Select(p => p.Id).ToList();
        int perPage = Endpoints.SucaiEndpoints.ProductPageSize;

        var first = await Products(("type_id", type), ("wh", wh), ("like", like)); // a type choice sends no page
        Assert.Equal(["total", "per_page", "current_page", "last_page", "data"], first.Keys());
        Assert.Equal(expected.Count, first.GetProperty("total").GetInt32());
        int lastPage = first.GetProperty("last_page").GetInt32();
        // Rounds up as for rooms: with a page size of 20, say, 41 products would give (41 + 19) /
        // 20 = 3 pages, and none would still give 1.
        Assert.Equal(Math.Max(1, (expected.Count + perPage - 1) / perPage), lastPage);

        var seen = new List<int>();
        for (int page = 1; page <= lastPage; page++)
        {
            var data = await Products(("type_id", type), ("wh", wh), ("like", like), ("page", page.ToString()));
            Assert.Equal(page, data.GetProperty("current_page").GetInt32());
            seen.AddRange(data.GetProperty("data").EnumerateArray().Select(d => d.GetProperty("productId").GetInt32()));
        }
        // Comparing the joined pages in order catches a row that is repeated, skipped or out of
        // place where one page meets the next.
        Assert.Equal(expected, seen);
    }

    // Pages whose first row passes 2^31: the offset must not wrap round to another page's rows.
    [Theory]
    [InlineData("/app3dv1/Sucai/getSucaiList", "2147483647", "", "data")]
    [InlineData("/app3dv1/Sucai/getSucaiList", "1073741825", "", "data")]
    [InlineData("/app3dv1/Scene/getScenelist", "2147483647", "100", "list")]
    [InlineData("/app3dv1/Scene/getScenelist", "214748366", "10", "list")]
    public async Task Page_far_past_the_end_is_empty(string path, string page, string pageSize, string list)
    {
        // Page 214748366 of size 10 starts at row 214748365 × 10 = 2147483650, just over 2^31 =
        // 2147483648. Page 2147483647 of size 100 starts at 2147483646 × 100, which cut to 32 bits
        // is -200. Page 1073741825 starts at 2^30 times the page size, which becomes 0 for a size
        // divisible by 4, so the first page would come back. The answer must be an empty list with
        // status 1, not a refusal.
        var answer = await shop.PostAsync(path, await shop.TokenAsync(), ("page", page), ("page_size", pageSize), ("type", "-1"));
        Assert.Equal(1, answer.Status());
        Assert.Empty(answer.Data().GetProperty(list).EnumerateArray());
    }

    [Theory]
    [InlineData("MB_07", "")]
    [InlineData("_", "")]
    [InlineData("%", "")]
    [InlineData("mb1", "")]
    [InlineData("MB1", "800*800")]
    [InlineData("nothing", "")]
    public async Task Product_search_matches_the_text_literally(string like, string wh)
    {
        // In an SQL LIKE pattern "_" stands for any one character and "%" for any run of them, so
        // "MB_07" would also find "MB107" and "%" would find everything. Contains takes both as
        // plain characters, and the service must agree.
        var expected = Fixture.Products
            .Where(p => p.ModelNumber.Contains(like, StringComparison.OrdinalIgnoreCase)).Where(p => wh == "" || p.SizeLabel == wh)
            .Select(p => p.ModelNumber).ToList();
        var data = await Products(("page", "1"), ("like", like), ("wh", wh));
        Assert.Equal(expected.Count, data.GetProperty("total").GetInt32());
        // One page is compared here; the total above covers the matches beyond it.
        Assert.Equal(expected.Take(Endpoints.SucaiEndpoints.ProductPageSize),
            data.GetProperty("data").EnumerateArray().Select(d => d.GetProperty("productNum").GetString()));
    }

    [Fact]
    public async Task Product_record_and_type_tree()
    {
        // Takes the first match, so the catalogue must hold at least one product of type 2 in this
        // size.
        var datum = (await Products(("type_id", "2"), ("wh", "200*1200"), ("page", "1"))).GetProperty("data")[0];
        Assert.Equal(["productId", "productNum", "productFileId", "productWidth", "productHeight", "reflect", "ep_id", "shop_id",
            "user_id", "type_id", "create_time", "is_del", "create_timex", "update_timex", "type",
            "piecesPerBox", "m2PerBox", "price", "priceUnit", "thickness", "series", "faces", "quarterTurn"], datum.Keys());
        var product = Fixture.Products.Single(p => p.Id == datum.GetProperty("productId").GetInt32());
        Assert.Equal((product.Width, product.Height), (datum.GetProperty("productWidth").GetInt32(), datum.GetProperty("productHeight").GetInt32()));
        Assert.Equal("木纹", datum.GetProperty("type").GetString());
        Assert.Equal(product.Picture.Bytes, await shop.Http.GetByteArrayAsync(datum.GetProperty("productFileId").GetString()));

        var tree = await shop.PostAsync("/app3dv1/Sucai/getSucaiTypeSizeList", await shop.TokenAsync());
        // Flattens each type to one text of the form id:name:size,size, so a single comparison
        // covers the ids, the names, the sizes and the order of both lists.
        Assert.Equal(Fixture.ProductTypes.Select(t => $"{t.Id}:{t.Name}:{string.Join(",", t.Sizes)}"),
            tree.Data().EnumerateArray().Select(t => $"{t.GetProperty("id").GetInt32()}:{t.GetProperty("name").GetString()}:" +
                string.Join(",", t.GetProperty("size").EnumerateArray().Select(s => s.GetProperty("wh").GetString()))));
    }

    [Fact]
    public async Task Products_give_their_further_faces_quarter_turn_and_series_or_say_none()
    {
        // Keyed by id so that each catalogue product finds its record; ToDictionary throws if an
        // id comes twice. Just the first page is fetched, hence the ContainsKey filter below.
        var data = (await Products(("page", "1"))).GetProperty("data").EnumerateArray()
            .ToDictionary(d => d.GetProperty("productId").GetInt32());
        foreach (var product in Fixture.Products.Where(p => data.ContainsKey(p.Id)))
        {
            var datum = data[product.Id];
            var faces = datum.GetProperty("faces").EnumerateArray().Select(f => f.GetString()!).ToList();
            // A product without further faces has null in the catalogue but an empty array in the
            // answer.
            Assert.Equal(product.Faces?.Count ?? 0, faces.Count);
            for (int f = 0; f < faces.Count; f++)
                Assert.Equal(product.Faces![f].Bytes, await shop.Http.GetByteArrayAsync(faces[f]));
            Assert.Equal(product.QuarterTurn, datum.GetProperty("quarterTurn").GetBoolean());
            Assert.Equal(product.Series, datum.GetProperty("series").GetString());
        }
        // The loop compares whatever the page holds, and would pass if no product had faces or
        // could be turned. These three lines make sure that the page shows two further faces, a
        // quarter turn and a missing series at least once.
        Assert.Contains(data.Values, d => d.GetProperty("faces").GetArrayLength() == 2);
        Assert.Contains(data.Values, d => d.GetProperty("quarterTurn").GetBoolean());
        Assert.Contains(data.Values, d => d.GetProperty("series").ValueKind == JsonValueKind.Null);
    }

    [Fact]
    public async Task Products_say_their_order_figures_or_null()
    {
        var data = (await Products(("page", "1"))).GetProperty("data").EnumerateArray().ToList();
        // In the test catalogue products with an even id have order figures and those with an odd
        // id have none; First throws if the page lacks either.
        var said = data.First(d => d.GetProperty("productId").GetInt32() % 2 == 0);
        int id = said.GetProperty("productId").GetInt32();
        // The figures follow from the id: product 4 has 4 pieces and 0.4 m² in a box and costs 4.5
        // per m2. The doubles are compared exactly, so m2PerBox must come back as the very value
        // of id * 0.1, without rounding.
        Assert.Equal((id, id * 0.1, id + 0.5m, "m2", 9.5), (said.GetProperty("piecesPerBox").GetInt32(), said.GetProperty("m2PerBox").GetDouble(),
            said.GetProperty("price").GetDecimal(), said.GetProperty("priceUnit").GetString(), said.GetProperty("thickness").GetDouble()));
        // The fields are still there with the value null: GetProperty throws if one is left out.
        var silent = data.First(d => d.GetProperty("productId").GetInt32() % 2 == 1);
        Assert.All(new[] { "piecesPerBox", "m2PerBox", "price", "priceUnit", "thickness" },
            key => Assert.Equal(JsonValueKind.Null, silent.GetProperty(key).ValueKind));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Plan_list_gives_the_tabs_plans_with_empty_slots(int style)
    {
        var answer = await shop.PostAsync("/app3dv1/Scene/getPavesList", await shop.TokenAsync(), ("pavesStyle", style.ToString()));
        Assert.Equal(1, answer.Status());
        var plans = answer.Data().EnumerateArray().ToList();
        // The tab numbers sent are the values of the plan's Category.
        var expected = Fixture.Plans.Where(p => (int)p.Category == style).ToList();
        Assert.Equal(expected.Select(p => p.Name), plans.Select(p => p.GetProperty("pavesName").GetString()));
        // Zip stops at the end of the shorter list. The names compared just before have already
        // shown that both are equally long, so no plan is passed over.
        foreach (var (plan, json) in expected.Zip(plans))
        {
            Assert.Equal(["pavesId", "pavesImageId", "pavesColorFileId", "pavesVersion", "pavesColorCount", "pavesName", "pavesType",
                "cutX", "cutY", "pavesWidth", "pavesHeight", "pavesJsonInfos", "materialImgId", "materialWidth", "materialHeight",
                "shaderName", "isOrigin", "rotate"], json.Keys());
            // These four arrays have one slot for each of the plan's colours, so their lengths
            // must all equal ColorCount.
            foreach (var slots in new[] { "materialImgId", "materialWidth", "materialHeight", "rotate" })
                Assert.Equal(plan.ColorCount, json.GetProperty(slots).GetArrayLength());
            // Cells are compared in order by three of their values, which would show cells lost,
            // added or mixed up.
            Assert.Equal(plan.Cells.Select(c => (c.MaterialIndex, c.EndPosX, c.FengType)),
                json.GetProperty("pavesJsonInfos").EnumerateArray().Select(c =>
                    (c.GetProperty("materialIndex").GetInt32(), c.GetProperty("endPosX").GetDouble(), c.GetProperty("fengType").GetInt32())));
            Assert.Equal(plan.Image.Bytes, await shop.Http.GetByteArrayAsync(json.GetProperty("pavesImageId").GetString()));
            string colour = json.GetProperty("pavesColorFileId").GetString()!;
            // A plan without a colour file gives an empty text and not null, so reading its length
            // works either way.
            Assert.Equal(plan.ColorFile is null, colour.Length == 0);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("4")]
    [InlineData("")]
    public async Task Plan_list_of_an_unknown_tab_is_refused(string style) =>
        Assert.Equal(0, (await shop.PostAsync("/app3dv1/Scene/getPavesList", await shop.TokenAsync(), ("pavesStyle", style))).Status());
}

/// <summary>The product list's totals, summed from the products kept per type and size, follow every import and removal.</summary>
public sealed class ProductTotalTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, so stores of tests running at the same time do not
    /// meet.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"))).FullName;
    private readonly Store.ShopStore _store;

    /// <summary>
    /// When ForEveryFixture is set, the store gets a new Postgres database, so no other test's
    /// products enter the totals.
    /// </summary>
    public ProductTotalTests() => _store = new Store.ShopStore(
        Store.StoreEngine.For(PostgresCluster.ForEveryFixture ? PostgresCluster.NewDatabase() : "", _folder), new Files.PublicUrls());

    public void Dispose()
    {
        // The store goes first: on Windows a file it still held open would make deleting the
        // folder fail.
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Fills in what the totals do not depend on, so a test states just the model number, type and
    /// size.
    /// </summary>
    private static Store.ImportedProduct Product(string model, string type, int width, int height) =>
        new(model, type, width, height, "catalogue/p.jpg", Store.ProductColumns.None, 0, null, null, null, null, null, null, [], false);

    [Fact]
    public void Totals_of_every_type_and_size_follow_imports_moves_and_removals()
    {
        var catalogue = TestCatalogue.Build();
        _store.Seed(catalogue, [], DateTimeOffset.UnixEpoch, "seeded");
        // Three different products, one for each kind of change: a new size, a new type and a
        // removal. An import row with one of these model numbers moves the product it names
        // instead of adding another.
        var (first, second, third) = (catalogue.Products[0].ModelNumber, catalogue.Products[1].ModelNumber, catalogue.Products[2].ModelNumber);
        // Checked once before any change, so that a failure below points to the import or the
        // removal and not to the seeding.
        AssertTotals();

        // a new type and size; a product moved to another size, one to the new type; one removed
        _store.ImportProducts([Product("NEW1", "新类型", 300, 600), Product(first, "1", 300, 600), Product(second, "新类型", 200, 1200)],
            DateTimeOffset.UnixEpoch);
        // Removing a product has to lower four totals: its type with its size, its type alone, its
        // size alone and the grand total.
        _store.RemoveProducts([third]);
        AssertTotals();
    }

    // Every type (and every type together) with every size there is (and every size together), against the products listed one by one.
    private void AssertTotals()
    {
        // Read anew on each call, because the import adds a type and a size that must be checked
        // too.
        var types = _store.ProductTypes();
        // The listing gives the type by name in column 2 and the size in column 3, while the
        // product query takes the type's id. Single throws if a listed name belongs to no type or
        // to two.
        var listed = _store.List(Store.ShopStore.Listed.Products).Rows
            .Select(r => (Type: types.Single(t => t.name == r[2]).id, Size: r[3])).ToList();
        // The 0 and the empty size put in front stand for "no filter", so 3 types and 5 sizes
        // would give 4 × 6 = 24 checks. Pairs that no product has are among them and must total 0,
        // which catches a count left behind after a move or removal.
        foreach (int type in types.Select(t => t.id).Prepend(0))
        foreach (string size in types.SelectMany(t => t.size).Select(s => s.wh).Distinct().Prepend(""))
            Assert.True(listed.Count(p => (type == 0 || p.Type == type) && (size == "" || p.Size == size)) == _store.Products(type, size, "", 20, 0).Total,
                $"type {type}, size \"{size}\"");
    }
}
