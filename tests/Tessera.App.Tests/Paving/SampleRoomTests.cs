using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Quantities;
using Tessera.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Paving;

/// <summary>A sample room of the catalogue opened through the bundle cache from the real service, then paved and restored.</summary>
public sealed class SampleRoomTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static readonly Catalogue Catalogue = SampleCatalogue.BesideProgram();
    // the living room's floor is split in two surfaces of one group
    private static readonly Room LivingRoom = Catalogue.Rooms[0];

    private sealed class OpenRoom : IDisposable
    {
        public required AppRig App { get; init; }
        public required VRSceneManager Manager { get; init; }
        public required SceneObject Room { get; init; }
        public List<MaterialOperation> Surfaces => Room.GetComponentsInChildren<MaterialOperation>();
        public MaterialOperation Surface(string name) => Surfaces.Single(s => s.name == name);
        public void Dispose() => App.Dispose();
    }

    private string ProductPicture(int index) => service.BaseUrl + "/files/catalogue/" + Catalogue.Products[index].Picture.FileName;

    private OpenRoom Open()
    {
        var app = new AppRig(service.BaseUrl);
        FixtureRoom.FindShaders();
        GlobalData.cutPaveDefaultMaterialData = new CutPave();
        GlobalData.curentProductStruct = default;
        var manager = new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        new SceneObject("LoadScene").AddComponent<LoadScene>();

        return new OpenRoom { App = app, Manager = manager, Room = Enter(app, LivingRoom.Name) };
    }

    /// <summary>Opens the catalogue's room of that name through the bundle cache, as the browser does.</summary>
    private SceneObject Enter(AppRig app, string roomName)
    {
        SceneData? scene = null;
        app.SignedIn(service);
        app.Finish(app.Net.GetSceneList(app.Token, "1", "20", "-1", (_, list) => scene = list.data!.list.Single(d => d.sceneName == roomName), 0, 0));
        Assert.NotNull(scene);

        bool opened = false;
        app.Finish(app.Net.EnterScene(scene.sceneName!, scene.sceneAndroidModelFileId, () => opened = true));
        Assert.True(opened, "the room did not open: " + string.Join(" | ", app.LogLinesWith("出错")));
        var room = GlobalData.ObjNewScene!;
        room.SetActive(true);
        app.Loop.Step(2);
        return room;
    }

    /// <summary>Lists the catalogue's page of <paramref name="product"/>, as the product sheet does.</summary>
    private static void ListPage(AppRig app, Tessera.Content.Product product) =>
        app.Finish(app.Net.GetProductData(app.Token, ConfigureData.NetInternet + NetInterface.ProductList,
            new Tessera.Engine.Net.WebForm().Add("page", 1).Add("like", product.ModelNumber), (_, p) => ListedProducts.Remember(p.data!.data)));

    private static void Settle(OpenRoom r) =>
        Assert.True(r.App.Loop.RunUntil(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted, 60 * 60));

    [Fact]
    public void Every_surface_of_the_opened_room_starts_and_a_group_floor_paves_every_member()
    {
        using var r = Open();
        Assert.NotEmpty(r.Surfaces);
        foreach (var s in r.Surfaces)
        {
            Assert.NotNull(s.mesh);
            Assert.NotNull(s.infoRecord);
            Assert.Equal("Cut/CutGrid", s.currentMaterial!.shader.name);
            Assert.Equal(1, s.currentMaterial.GetInt("_IsOutWall"));
            Assert.Equal(s.mesh!.vertexCount, s.newUV.Length);
        }
        Assert.Contains(r.Surfaces, s => s.intMeshType == 2);
        var zoom = r.Room.GetComponentInChildren<PinchZoom>()!;
        Assert.Equal((20f, -40f), (zoom.maxAmount, zoom.minAmount));
        Assert.Equal(0.8f, r.Room.GetComponentInChildren<PictureOverlay>()!.intensityR);

        var group = r.Surfaces.Where(s => s.nowGroupNum != intGroup.none && s.classify_model == Classify_Model.dimian)
            .GroupBy(s => s.nowGroupNum).First(g => g.Count() >= 2).ToList();
        Assert.Equal(group.Count, EditingSession.Current.Groups.Members(group[0].nowGroupNum).Count);

        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(0), 600, 600));
        Assert.True(group[^1].OnClickPutie());
        Settle(r);

        var json = PlanJson.Encode(GlobalData.cutPaveMaterialData);
        foreach (var member in group)
        {
            Assert.NotNull(member.currentMaterial!.mainTexture);
            Assert.Equal(new Vector4(600, 600, 0, 0), member.currentMaterial.GetVector("_MainSize"));
            Assert.True(r.Manager.objectData.TryGet(member.name, SceneDocument.Paving, out var entry));
            Assert.Equal(json, entry);
            Assert.All(member.mesh!.uv, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
        }
    }

    [Fact]
    public void A_three_surface_document_restores_each_surfaces_own_plan_then_its_grout_and_the_lighting()
    {
        string[] names;
        using (var first = Open())
            names = first.Surfaces.Where(s => s.intMeshType == 1).GroupBy(s => s.nowGroupNum == intGroup.none ? s.name : s.nowGroupNum.ToString())
                .Select(g => g.First().name).Take(3).ToArray();
        Assert.Equal(3, names.Length);

        var document = new SceneDocument();
        int[] sizes = [300, 600, 900];
        for (int i = 0; i < 3; i++)
        {
            var plan = FixtureRoom.Plan(i == 1 ? "MOFANG" : "QIEGE", (ProductPicture(i), sizes[i], sizes[i]));
            document.Write(names[i], SceneDocument.Paving, PlanJson.Encode(plan));
            document.Write(names[i], SceneDocument.TileGap, EntryText.Grout(i + 1, new Color(1, 1, 1)));
        }
        document.Write("NoSuchSurface", SceneDocument.Paving, "{}");
        document.Write("Light", 2, "ReflectiveSlider:0.5LightValueSlider:0.7");
        document.Write(names[0], 7, "ignored");

        using var r = Open();
        var restore = LoadScene.instance!.RestoreScene(document.ToJson());
        Assert.True(r.App.Loop.RunUntil(() => restore.IsCompleted, 60 * 60));

        for (int i = 0; i < 3; i++)
        {
            var m = r.Surface(names[i]).currentMaterial!;
            Assert.Equal(i == 1 ? "Cut/Mofang" : "Cut/CutGrid", m.shader.name);
            var size = i == 1 ? m.GetVector("_Size1") : m.GetVector("_MainSize");
            Assert.Equal(new Vector4(sizes[i], sizes[i], 0, 0), size);
            Assert.Equal(i + 1, m.GetFloat("_ZuanFengWidth"));
            Assert.Equal(new Color(1, 1, 1), m.GetColor("_ZuanFengColor"));
            Assert.True(r.Manager.objectData.TryGet(names[i], SceneDocument.TileGap, out var grout));
            Assert.Equal($"Width:{i + 1},Color:FFFFFF", grout);
        }
        var overlay = r.Room.GetComponentInChildren<PictureOverlay>()!;
        Assert.Equal((0.7f, 0.5f), (overlay.intensityR, overlay.intensityS));
        Assert.NotEmpty(r.App.LogLinesWith("当前光照数据是：ReflectiveSlider:0.5LightValueSlider:0.7"));
        Assert.NotEmpty(r.App.LogLinesWith("当前数据是：2"));
    }

    /// <summary>
    /// A design restored on a data folder whose catalogue never listed its product (another machine,
    /// a new installation) lays the product's faces, gloss and quarter turns as the run that laid it.
    /// </summary>
    [Theory]
    [InlineData("爵士白")]
    [InlineData("米白水磨石")]
    public void A_design_restored_where_its_product_was_never_listed_lays_its_faces_and_gloss(string name)
    {
        int index = Catalogue.Products.ToList().FindIndex(p => p.Name == name);
        var product = Catalogue.Products[index];
        var document = new SceneDocument();
        document.Write("Floor_01", SceneDocument.Paving,
            PlanJson.Encode(FixtureRoom.Plan("QIEGE", (ProductPicture(index), product.Width, product.Height))));

        using var r = Open();
        Assert.Null(ListedProducts.Looks.Find(ProductPicture(index)));
        var restore = LoadScene.instance!.RestoreScene(document.ToJson());
        Assert.True(r.App.Loop.RunUntil(() => restore.IsCompleted, 60 * 60));

        var m = r.Surface("Floor_01").currentMaterial!;
        Assert.Equal(1 + (product.Faces?.Count ?? 0), m.GetInt(PavingMaterial.FaceCount));
        Assert.All(Enumerable.Range(2, product.Faces?.Count ?? 0), n => Assert.NotNull(m.GetTexture(PavingMaterial.Face(n))));
        Assert.Equal(product.QuarterTurn ? 1 : 0, m.GetInt(PavingMaterial.QuarterTurn));
        Assert.Equal(product.Reflect / 100f, m.GetFloat(PavingMaterial.Reflect), 3);
    }

    /// <summary>
    /// Undoing the only paving of a floor with a glossy product (of several faces, or whose tiles
    /// turn) gives the floor back the material it opened with: none of the product's faces, gloss,
    /// turns or cut is left on it, and the compare finds nothing changed. The grout drawn meanwhile
    /// is the design's own and stays.
    /// </summary>
    [Theory]
    [InlineData("爵士白")]
    [InlineData("米白水磨石")]
    public void Undoing_the_only_paving_of_a_floor_leaves_nothing_of_the_product_on_it(string name)
    {
        int index = Catalogue.Products.ToList().FindIndex(p => p.Name == name);
        var product = Catalogue.Products[index];
        Assert.True(product is { Reflect: > 0 } and ({ Faces.Count: > 0 } or { QuarterTurn: true }));
        using var r = Open();
        var undo = RepealControl.instance ?? new SceneObject("RepealControl").AddComponent<RepealControl>();
        var floor = r.Surface("Floor_01");
        var opened = new Material(floor.currentMaterial!);

        // the product's listed page tells its faces, gloss and turns
        ListPage(r.App, product);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(index), product.Width, product.Height));
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle(r);
        Assert.True(floor.currentMaterial!.GetFloat(PavingMaterial.Reflect) > 0);
        undo.Revoke();
        Assert.Empty(undo.listUndo);

        var m = floor.currentMaterial;
        Assert.Equal(opened.Properties.OrderBy(p => p.Key), m.Properties.OrderBy(p => p.Key));
        Assert.Equal((opened.shader, opened.renderQueue), (m.shader, m.renderQueue));
        Assert.False(OwnLook.Of(r.Room).Differs);

        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle(r);
        Tessera.App.Tools.Grout.TileGap.instance.ManagerTileGap(floor.gameObject, 0, 3, Color.white);
        undo.Revoke();
        Assert.Equal(3, m.GetFloat(PavingMaterial.ZuanFengWidth));
        Assert.Equal(opened.Properties.OrderBy(p => p.Key), m.Properties.Where(p => p.Key != PavingMaterial.ZuanFengWidth).OrderBy(p => p.Key));
    }

    /// <summary>
    /// A design saved in one run and reopened in a later one, nothing listed yet, is quoted as the
    /// run that laid it: the order names the product and counts its boxes and price. The later run
    /// either has a new data folder or the same one, whose kept looks leave only the order to ask for.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_design_reopened_in_a_later_run_is_quoted_with_its_products_model_boxes_and_price(bool sameDataFolder)
    {
        var (index, document, looks, laid) = QuotedInRunA();

        using var b = Open();
        if (sameDataFolder)
        {
            File.WriteAllBytes(Path.Combine(b.App.Folder, ProductLooks.FileName), looks);
            ListedProducts.NewRun();
            Assert.NotNull(ListedProducts.Looks.Find(ProductPicture(index)));
        }
        Assert.Null(ListedProducts.Facts.Find(ProductPicture(index)));
        var restore = LoadScene.instance!.RestoreScene(document);
        Assert.True(b.App.Loop.RunUntil(() => restore.IsCompleted, 60 * 60));
        Assert.Equal(laid, Assert.Single(Quote(b).Totals));
    }

    /// <summary>
    /// Run A lists 爵士白's page, lays it on a floor and is quoted with its model, boxes and price:
    /// the document it saved, its looks file and its order line.
    /// </summary>
    private (int Index, string Document, byte[] Looks, ProductLine Laid) QuotedInRunA()
    {
        int index = Catalogue.Products.ToList().FindIndex(p => p.Name == "爵士白");
        var product = Catalogue.Products[index];
        Assert.True(product.Order is { PiecesPerBox: not null, Price: not null });

        string document;
        byte[] looks;
        ProductLine laid;
        using (var a = Open())
        {
            // the salesperson lists the product's page, then lays it
            ListPage(a.App, product);
            GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(index), product.Width, product.Height));
            Assert.True(a.Surface("Floor_01").OnClickPutie());
            Settle(a);
            laid = Assert.Single(Quote(a).Totals);
            document = a.Manager.objectData.ToJson();
            looks = File.ReadAllBytes(Path.Combine(a.App.Folder, ProductLooks.FileName));
        }
        Assert.Equal((product.ModelNumber, product.Order.PiecesPerBox, product.Order.Price),
            (laid.Product.Number, laid.Product.PiecesPerBox, laid.Product.Price));
        Assert.NotNull(laid.Boxes);
        Assert.NotNull(laid.Price);
        return (index, document, looks, laid);
    }

    /// <summary>
    /// A design reopened on the data folder that keeps its product's looks is laid while the
    /// catalogue is still slow to tell the order facts: the order says it is asking and prices
    /// nothing, then quotes as the run that laid it once the catalogue answers, or says the facts
    /// could not be had when it drops the request.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restore_lays_while_the_catalogue_is_slow_and_the_order_follows_its_answer(bool answers)
    {
        var (index, document, looks, laid) = QuotedInRunA();
        var product = Catalogue.Products[index];

        using var b = Open();
        File.WriteAllBytes(Path.Combine(b.App.Folder, ProductLooks.FileName), looks);
        ListedProducts.NewRun();
        using var slow = new HeldRelay(service.BaseUrl);
        // the room is open: only the catalogue's look-ups go through the slow relay
        ConfigureData.NetInternet = slow.BaseUrl;
        var restore = LoadScene.instance!.RestoreScene(document);
        Assert.True(b.App.Loop.RunUntil(() => restore.IsCompleted), "the restore waited for the order facts");
        Assert.True(slow.Taken > 0, "the catalogue was not asked");
        Assert.Equal(product.Reflect / 100f, b.Surface("Floor_01").currentMaterial!.GetFloat(PavingMaterial.Reflect), 3);

        // one counter throughout, as the open quantities panel has: it counts again when the facts come
        var counter = new QuantityCounter();
        var asked = Quote(b, counter, untilAnswered: false);
        var asking = Assert.Single(asked.Totals);
        Assert.Equal((null, FactsMissing.Asking, null, null), (asking.Product.Number, asking.Product.Missing, asking.Boxes, asking.Price));
        Assert.Equal(OrderSheetText.Asking, OrderSheetText.Cells(asking)[0]);
        Assert.EndsWith(OrderSheetText.AskingNote, OrderSheetText.Totals(asked));

        if (answers) slow.Open();
        else slow.Drop();
        var sheet = Quote(b, counter);
        var line = Assert.Single(sheet.Totals);
        if (answers)
        {
            Assert.Equal(laid, line);
            return;
        }
        Assert.Equal((null, FactsMissing.Unanswered, null, null), (line.Product.Number, line.Product.Missing, line.Boxes, line.Price));
        Assert.Equal(OrderSheetText.Unanswered, OrderSheetText.Cells(line)[0]);
        Assert.EndsWith(OrderSheetText.UnansweredNote, OrderSheetText.Totals(sheet));
    }

    /// <summary>
    /// A restore's search the catalogue answers only after a new run has started tells the run that
    /// asked: the new run's book, which has asked nothing, stays without the late answer.
    /// </summary>
    [Fact]
    public void A_search_answered_after_a_new_run_started_tells_the_run_that_asked()
    {
        var (index, document, looks, _) = QuotedInRunA();
        var picture = ProductPicture(index);

        using var b = Open();
        File.WriteAllBytes(Path.Combine(b.App.Folder, ProductLooks.FileName), looks);
        ListedProducts.NewRun();
        using var slow = new HeldRelay(service.BaseUrl);
        ConfigureData.NetInternet = slow.BaseUrl;
        var asking = ListedProducts.Facts;
        var restore = LoadScene.instance!.RestoreScene(document);
        Assert.True(b.App.Loop.RunUntil(() => restore.IsCompleted && slow.Taken > 0), "the catalogue was not asked");

        ListedProducts.NewRun();
        var next = ListedProducts.Facts;
        slow.Open();
        Assert.True(b.App.Loop.RunUntil(() => asking.Find(picture) is not null, 60 * 60), "the search never told the run that asked");
        Assert.Null(next.Find(picture));
        Assert.Null(next.Of(picture, 600, 600).Missing);
    }

    /// <summary>
    /// The order sheet of the room as it is, counted as the quantities panel counts it; by default
    /// once the catalogue has answered what it was asked.
    /// </summary>
    private static QuantitySheet Quote(OpenRoom r, QuantityCounter? counter = null, bool untilAnswered = true)
    {
        counter ??= new QuantityCounter();
        Assert.True(r.App.Loop.RunUntil(() =>
        {
            counter.Poll(r.Room, r.Manager.objectData);
            return !counter.Counting && counter.Sheet.Totals.Count > 0
                && !(untilAnswered && counter.Sheet.Totals.Any(t => t.Product.Missing == FactsMissing.Asking));
        }, 60 * 60), "the order was never counted");
        return counter.Sheet;
    }

    /// <summary>
    /// The product a restore asks after may be listed late among many of its size; a picture that
    /// no product of the catalogue has any more is laid plain once the size's pages have run out.
    /// </summary>
    [Fact]
    public async Task A_restore_finds_a_product_on_a_later_page_of_its_size_and_lays_a_vanished_one_plain()
    {
        // more products of one size than a page holds, the sought one last: on the second page
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tessera-looks-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var rows = new List<string> { "model,picture,width_mm,height_mm,type,glossy,faces,quarter_turn" };
            for (int i = 1; i <= 25; i++)
            {
                File.WriteAllBytes(Path.Combine(folder, $"p{i}.png"), FixtureRoom.Picture(30, 90, new SKColor((byte)(i * 9), 90, 40)));
                rows.Add($"PAGED-{i:D2},p{i}.png,300,900,条砖,{(i == 25 ? "40%" : "no")},{(i == 25 ? "p1.png" : "")},{(i == 25 ? "yes" : "no")}");
            }
            File.WriteAllLines(Path.Combine(folder, "paged.csv"), rows);
            await service.AdminAsync("", "import-products", Path.Combine(folder, "paged.csv"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        using var r = Open();
        string? picture = null;
        r.App.Finish(r.App.Net.GetProductData(r.App.Token, ConfigureData.NetInternet + NetInterface.ProductList,
            new Tessera.Engine.Net.WebForm().Add("page", 1).Add("like", "PAGED-25"), (_, p) => picture = p.data!.data.Single().productFileId));
        var flat = r.Surfaces.Where(s => s.intMeshType == 1 && s.nowGroupNum == intGroup.none).Take(2).ToList();
        var document = new SceneDocument();
        document.Write(flat[0].name, SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (picture!, 300, 900))));
        document.Write(flat[1].name, SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (ProductPicture(0) + "?gone", 300, 900))));

        var restore = LoadScene.instance!.RestoreScene(document.ToJson());
        Assert.True(r.App.Loop.RunUntil(() => restore.IsCompleted, 60 * 60));

        var found = flat[0].currentMaterial!;
        Assert.Equal((2, 1), (found.GetInt(PavingMaterial.FaceCount), found.GetInt(PavingMaterial.QuarterTurn)));
        Assert.Equal(0.4f, found.GetFloat(PavingMaterial.Reflect), 3);
        Assert.Equal(0f, flat[1].currentMaterial!.GetFloat(PavingMaterial.Reflect));
        Assert.NotEmpty(r.App.LogLinesWith("目录中没有这些产品"));
    }

    [Fact]
    public void A_second_room_starts_with_an_empty_document_though_its_floor_has_the_first_rooms_floor_name()
    {
        using var r = Open();
        var floor = r.Surface("Floor_01");
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(0), 600, 600));
        Assert.True(floor.OnClickPutie());
        Settle(r);
        Assert.True(r.Manager.objectData.ContainsKey("Floor_01"));

        SceneObject.Destroy(r.Room);
        var next = Enter(r.App, Catalogue.Rooms[1].Name);

        Assert.Contains(next.GetComponentsInChildren<MaterialOperation>(), s => s.name == "Floor_01");
        Assert.Equal("{}", r.Manager.objectData.ToJson());
    }

    [Theory]
    [InlineData("not a document")]
    [InlineData("{\"Floor_01\":{\"0\":\"{broken\",\"1\":\"Width:x\"},\"Light\":{\"2\":\"nonsense\"}}")]
    [InlineData("{\"Floor_01\":[1,2,3]}")]
    public void A_malformed_document_or_entry_is_skipped_with_a_log_line(string text)
    {
        using var r = Open();
        var floor = r.Surfaces[0];
        var restore = LoadScene.instance!.RestoreScene(text);
        Assert.True(r.App.Loop.RunUntil(() => restore.IsCompleted, 600));
        Assert.Null(restore.Exception);
        Assert.Equal("Cut/CutGrid", floor.currentMaterial!.shader.name);
        Assert.Contains(r.App.LogLines(), l => l.Contains("无法读取"));
    }
}
