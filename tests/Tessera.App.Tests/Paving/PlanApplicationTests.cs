/*
 * Applies tile plans to surfaces of a fixture room and checks the resulting material, the undo
 * list and the saved scene data. A test usually serves pictures with Tile, puts a plan in
 * GlobalData.cutPaveMaterialData, taps the surface and calls Settle to drive the loop until the
 * pictures are in; the restore tests feed a SceneDocument to SceneRestore instead. Pictures come
 * over HTTP from the stub, so nothing is laid until the loop runs, and tests use that gap to look
 * at half-finished applications. Pictures differ in pixel size, which lets an assertion tell which
 * one landed where.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Paving;

public sealed class PlanApplicationTests : IClassFixture<StubService>, IDisposable
{
    private readonly StubService _stub;
    private readonly AppRig _app;
    private readonly FixtureRoom _room;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so rig and room are fresh, while the
    /// stub is shared by the whole class. Its files and request log outlive a test, which is why
    /// picture names differ from test to test.
    /// </summary>
    public PlanApplicationTests(StubService stub)
    {
        _stub = stub;
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// w and h are the tile size the plan states; px and py are the pixels of the served picture.
    /// They are kept apart so that a test can see which of the two a shader value came from. The
    /// picture is served from this call on, and a repeated name replaces the earlier one.
    /// </summary>
    private (string url, int w, int h) Tile(string name, int w = 600, int h = 600, int px = 6, int py = 6, SKColor? colour = null)
    {
        _stub.Files[name] = FixtureRoom.Picture(px, py, colour ?? SKColors.Orange);
        return (_stub.BaseUrl + "/files/" + name, w, h);
    }

    /// <summary>
    /// The plane is 2.4 by 1.2 m, so a 600 mm tile repeats 4 times along it. The two steps let the
    /// new surface start up before a test taps it.
    /// </summary>
    private MaterialOperation Floor(string name = "Floor", intGroup group = intGroup.none)
    {
        var s = _room.Surface(name, FixtureRoom.Plane(2.4f, 1.2f, 4, 2), group);
        _app.Loop.Step(2);
        return s;
    }

    /// <summary>
    /// Also ends at once when there is no application and no fetch under way. A picture that fails
    /// keeps Awaited above 0, so the loop then runs to its limit of 600; the result is dropped, and
    /// a test that needs proof of completion must assert it itself.
    /// </summary>
    private void Settle() => _app.Loop.RunUntil(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted, 600);

    /// <summary>
    /// Reads the material anew at each call, so an assertion sees the one in place at that moment
    /// and not one held from before the plan was laid.
    /// </summary>
    private static Material M(MaterialOperation s) => s.currentMaterial!;

    [Fact]
    public void A_one_slot_qiege_plan_lays_its_tile_at_the_tile_size_with_the_plans_cut_grid()
    {
        var floor = Floor();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", Tile("q600.png", px: 7, py: 5));
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle();

        // The 7 by 5 pixel picture is used with a 600 by 600 tile, so the next check proves that
        // _MainSize holds the plan's tile size and not the picture's.
        Assert.Equal((7, 5), (M(floor).mainTexture!.width, M(floor).mainTexture!.height));
        Assert.Equal(new Vector4(600, 600, 0, 0), M(floor).GetVector("_MainSize"));
        // The grid of 2 by 3 comes with the fixture's QIEGE plan.
        Assert.Equal((2, 3), (M(floor).GetInt("_CutX"), M(floor).GetInt("_CutY")));
        Assert.Equal(0, M(floor).GetInt("_ShaderType"));
        Assert.Equal(Color.white, M(floor).color);
        // 2.4 m of 600 mm tiles: the coordinates span 4 repeats.
        Assert.Equal(4f, floor.mesh!.uv.Max(p => p.X) - floor.mesh.uv.Min(p => p.X), 4);
    }

    /// <summary>A surface mirrors the room as much as its products reflect, as the catalogue listed them: matt when unknown.</summary>
    [Theory]
    [InlineData(70, 0.7f)]
    [InlineData(0, 0f)]
    [InlineData(250, 1f)]
    [InlineData(-1, 0f)]
    public void A_laid_product_makes_the_surface_as_glossy_as_it_is(int reflect, float expected)
    {
        var floor = Floor();
        var tile = Tile($"gloss{reflect}.png");
        // The looks are keyed by the picture's address and must be listed before the tap that lays
        // it. The reflect value is a percentage held to 0–1: 70 gives 0.7, 250 gives 1 and −1
        // gives 0.
        ListedProducts.Looks.Remember(new Datum { productFileId = tile.url, reflect = reflect });
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", tile);
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle();
        Assert.Equal(expected, M(floor).GetFloat(PavingMaterial.Reflect), 3);

        // Laying an unlisted product on the same floor must bring the gloss back to 0, or the
        // earlier product's shine would stay behind.
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", Tile("unlisted.png"));
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle();
        Assert.Equal(0f, M(floor).GetFloat(PavingMaterial.Reflect));
    }

    /// <summary>The product as the catalogue answer lists it, with its further faces and quarter-turn flag.</summary>
    private static void List(string picture, string[] faces, string quarterTurn) =>
        ListedProducts.Looks.Remember(ServiceJson.Decode<Datum>(
            $$"""{"productFileId":"{{picture}}","reflect":70,"faces":[{{string.Join(",", faces.Select(f => $"\"{f}\""))}}],"quarterTurn":{{quarterTurn}}}"""));

    /// <summary>
    /// A cut plan of a product printed with several faces lays them all, in the product's order,
    /// and turns its tiles when the product allows; a face that cannot be had leaves the others.
    /// </summary>
    [Theory]
    [InlineData(new[] { "face2.png", "face3.png" }, "true", new[] { 4, 5 }, 1)]
    [InlineData(new[] { "face2.png", "gone.png", "face3.png" }, "false", new[] { 4, 5 }, 0)]
    [InlineData(new[] { "face2.png", "face3.png", "face4.png", "face5.png" }, "false", new[] { 4, 5, 6 }, 0)]
    [InlineData(new string[0], "true", new int[0], 1)]
    public void A_cut_plan_of_a_product_with_several_faces_lays_each_of_them(string[] faces, string quarterTurn, int[] widths, int turns)
    {
        var floor = Floor();
        var tile = Tile("face1.png", px: 3, py: 3);
        // face2.png to face5.png are 4 to 7 pixels wide, so a width names the face. gone.png is
        // not served: the face after it moves up, and slots 2 and 3 hold widths 4 and 5 with no
        // gap.
        for (int k = 0; k < 4; k++) Tile($"face{k + 2}.png", px: 4 + k, py: 4 + k);
        List(tile.url, [.. faces.Select(f => _stub.BaseUrl + "/files/" + f)], quarterTurn);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", tile);
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle();

        Assert.Equal(3, M(floor).mainTexture!.width);
        // The main texture counts as face 1, so two further faces give 3. With four further faces
        // the count is 4 and widths 4, 5, 6 are laid; the last one, 7 wide, is left out.
        Assert.Equal(1 + widths.Length, M(floor).GetInt(PavingMaterial.FaceCount));
        Assert.Equal(widths, Enumerable.Range(2, widths.Length).Select(n => M(floor).GetTexture(PavingMaterial.Face(n))!.width));
        Assert.Equal(turns, M(floor).GetInt(PavingMaterial.QuarterTurn));

        // a plan of a tile with one face afterwards lays that one alone
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", Tile("single.png", px: 2, py: 2));
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        Settle();
        Assert.Equal(1, M(floor).GetInt(PavingMaterial.FaceCount));
        Assert.Equal(0, M(floor).GetInt(PavingMaterial.QuarterTurn));
        // Slots 2 to 4 must be emptied as well as the count lowered, so no picture of the earlier
        // product stays on the material.
        Assert.All(Enumerable.Range(2, 3), n => Assert.Null(M(floor).GetTexture(PavingMaterial.Face(n))));
    }

    /// <summary>A saved design restored lays the product's faces as the tap did, so each tile shows the face it showed.</summary>
    [Fact]
    public void A_restored_cut_plan_lays_the_faces_of_its_product()
    {
        var floor = Floor();
        var tile = Tile("rface1.png", px: 3, py: 3);
        Tile("rface2.png", px: 5, py: 5);
        List(tile.url, [_stub.BaseUrl + "/files/rface2.png"], "true");
        var document = new SceneDocument();
        // The entry is keyed by the surface's name, which is how the restore finds the floor to
        // pave.
        document.Write("Floor", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", tile)));

        var restore = SceneRestore.Run(document.ToJson());
        // The restore fetches its pictures over the network and advances only while the loop runs,
        // so it is driven here and its completion asserted.
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));

        Assert.Equal(2, M(floor).GetInt(PavingMaterial.FaceCount));
        Assert.Equal(5, M(floor).GetTexture(PavingMaterial.Face(2))!.width);
        Assert.Equal(1, M(floor).GetInt(PavingMaterial.QuarterTurn));
    }

    /// <summary>
    /// A design restored in a later run, before the catalogue has listed its product again, lays
    /// the product's faces and gloss as the run that laid it did.
    /// </summary>
    [Fact]
    public void A_design_restored_in_a_later_run_lays_its_products_faces_and_gloss()
    {
        var floor = Floor();
        var tile = Tile("lface1.png", px: 3, py: 3);
        Tile("lface2.png", px: 5, py: 5);
        List(tile.url, [_stub.BaseUrl + "/files/lface2.png"], "true");
        var document = new SceneDocument();
        // The plan is built from the first face's tile alone; the second face and the quarter turn
        // have to come from the remembered looks.
        document.Write("Floor", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", tile)));

        ListedProducts.NewRun(); // the next run starts with only what the data folder keeps
        var restore = SceneRestore.Run(document.ToJson());
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));

        Assert.Equal(2, M(floor).GetInt(PavingMaterial.FaceCount));
        Assert.Equal(5, M(floor).GetTexture(PavingMaterial.Face(2))!.width);
        Assert.Equal(1, M(floor).GetInt(PavingMaterial.QuarterTurn));
        // List gives its products a reflect of 70, hence 0.7.
        Assert.Equal(0.7f, M(floor).GetFloat(PavingMaterial.Reflect), 3);
    }

    /// <summary>A kept file that does not read is taken as no looks, and the next product listed writes it anew.</summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"x.png\":{\"Reflect\":0.5}}")]
    public void An_unreadable_looks_file_reads_as_none_and_is_written_anew(string text)
    {
        // Written before NewRun, so that the new run meets this text when it reads its looks. The
        // cases are text that is no JSON, JSON of the wrong shape, and an entry that has a Reflect
        // but no Faces.
        File.WriteAllText(Path.Combine(Tessera.Engine.Platform.Device.DataFolder, ProductLooks.FileName), text);
        ListedProducts.NewRun();
        Assert.Null(ListedProducts.Looks.Find("x.png"));

        List("y.png", ["y2.png"], "false");
        // Starting another run drops what is held in memory, so the faces found next can only have
        // come from the rewritten file.
        ListedProducts.NewRun();
        Assert.Equal(["y2.png"], ListedProducts.Looks.Find("y.png")!.Faces);
    }

    /// <summary>Only a cut tile is varied: the slots of other plans keep their one picture each.</summary>
    [Fact]
    public void A_plan_of_several_slots_lays_each_slot_with_its_first_face_only()
    {
        var floor = Floor();
        var first = Tile("mf1.png", px: 3, py: 3);
        Tile("mf1-2.png", px: 7, py: 7);
        List(first.url, [_stub.BaseUrl + "/files/mf1-2.png"], "true");
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("MOFANG", first, Tile("mf2.png", 300, 600, 4, 4));
        floor.ApplyCurrentPlanByTap();
        Settle();

        Assert.Equal(3, M(floor).GetTexture("_Tex1")!.width);
        Assert.False(M(floor).HasProperty(PavingMaterial.FaceCount));
        // The further face must not even be requested. The stub's log covers the whole class, so
        // this picture name has to stay unused by other tests.
        Assert.DoesNotContain(_stub.PathsRequested(), p => p.Contains("mf1-2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_two_slot_mofang_plan_sets_slot_sizes_and_textures_and_no_cut_grid()
    {
        var floor = Floor();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("MOFANG", Tile("m1.png", 600, 600, 3, 3), Tile("m2.png", 300, 600, 4, 4));
        floor.ApplyCurrentPlanByTap();
        Settle();

        Assert.Equal(new Vector4(600, 600, 0, 0), M(floor).GetVector("_Size1"));
        Assert.Equal(new Vector4(300, 600, 0, 0), M(floor).GetVector("_Size2"));
        // Widths 3 and 4 show that the slots keep the plan's order; the shader numbers them from
        // 1.
        Assert.Equal((3, 4), (M(floor).GetTexture("_Tex1")!.width, M(floor).GetTexture("_Tex2")!.width));
        // The cut grid belongs to QIEGE plans; the absence of the properties, rather than a zero,
        // is what is checked.
        Assert.False(M(floor).HasProperty("_CutX"));
        Assert.False(M(floor).HasProperty("_CutY"));
        Assert.Equal(1, M(floor).GetInt("_ShaderType"));
    }

    /// <summary>
    /// Each axis is the slot's tile size divided by the cell's share, rounded down and then raised
    /// to the next even number if odd. So 600 / 0.25 = 2400 stays, while 600 / 0.7 = 857.14 becomes
    /// 857 and then 858. The last row shows why the raise matters: a quotient just under 3000
    /// rounds down to 2999 and is brought back to 3000.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.5, 600, 600, 2400, 1200)]
    [InlineData(0.3, 0.7, 600, 600, 2000, 858)]    // 2000 even; floor(857.14) = 857 odd, raised
    [InlineData(0.5, 0.25, 900, 300, 1800, 1200)]
    [InlineData(1.0 / 3, 0.2, 1000, 1000, 3000, 5000)] // floor(2999.99…) = 2999 odd, raised
    public void A_layout_plan_counts_even_repeats_of_its_first_cell_in_slot_0s_tile(double cw, double ch, int w, int h, float gx, float gy)
    {
        var floor = Floor();
        var plan = FixtureRoom.Plan("LAYOUT", Tile("l1.png", w, h));
        // A single cell starting at 0,0, so its end position equals its width and height. Its
        // values reach the shader under names ending in 1.
        plan.pavesJsonInfos = [new Layout { startPosX = 0, startPosY = 0, endPosX = cw, endPosY = ch, directionIndex = 1, fengType = 1 }];
        GlobalData.cutPaveMaterialData = plan;
        floor.ApplyCurrentPlanByTap();
        Settle();

        Assert.Equal(new Vector4(gx, gy, 0, 0), M(floor).GetVector("_MainSize"));
        Assert.Null(M(floor).mainTexture); // no grout-pattern texture: the main texture is cleared
        Assert.Equal(new Vector4((float)cw, (float)ch, 0, 0), M(floor).GetVector("_EndPos1"));
        Assert.Equal(1, M(floor).GetInt("_Direction1"));
        Assert.Equal(1, M(floor).GetInt("_AddZuanfengAreaType1"));
        Assert.Equal(3, M(floor).GetInt("_ShaderType"));
    }

    [Fact]
    public void A_plan_with_a_secondary_image_changes_the_surface_only_after_the_last_image()
    {
        var floor = Floor();
        var plan = FixtureRoom.Plan("PINHUA", Tile("p1.png"), Tile("p2.png"));
        _stub.Files["index.png"] = FixtureRoom.Picture(12, 10, SKColors.Red);
        plan.pavesColorFileId = _stub.BaseUrl + "/files/index.png";
        GlobalData.cutPaveMaterialData = plan;
        floor.ApplyCurrentPlanByTap();
        // Two tiles and the secondary image make three. The count is read straight after the tap,
        // before the loop has run, so none can have arrived yet and the old shader must still be
        // in place.
        Assert.Equal(3, EditingSession.Current.Application!.Awaited);
        Assert.Equal("Cut/CutGrid", M(floor).shader.name);
        Settle();

        Assert.Equal("Cut/Pinhua", M(floor).shader.name);
        Assert.Equal(3000, M(floor).renderQueue);
        Assert.Equal(12, M(floor).mainTexture!.width);
        // Here _MainSize is the pixel size of the secondary image, 12 by 10, and not the 600 by
        // 600 of the tiles.
        Assert.Equal(new Vector4(12, 10, 0, 0), M(floor).GetVector("_MainSize"));
    }

    /// <summary>
    /// Pictures named in <paramref name="atOnce"/> are handed over before their request returns, as
    /// a cache hit that decodes faster than the main thread reaches its await does; the rest come
    /// over the network.
    /// </summary>
    private PictureFetch HandingOverAtOnce(params string[] atOnce) => (url, arrived, message, suffix) =>
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        // A picture not named takes the ordinary network path, so one application can mix both
        // kinds of arrival.
        if (!atOnce.Contains(name)) return NetWorkRequest.instance!.GetSprite(url, arrived, message, suffix);
        // The callback runs inside the fetch call itself, so the application gets the picture
        // while it is still sending out its requests.
        arrived(Texture2D.Decode(_stub.Files[name], name)!);
        return Task.CompletedTask;
    };

    /// <summary>
    /// An early picture could bring the count of awaited pictures to zero before the rest are
    /// requested, laying the plan too soon or twice, or it could be missed so that the plan is
    /// never laid. The rows let all pictures, just the first, just the last or just the secondary
    /// one come early.
    /// </summary>
    [Theory]
    [InlineData("QIEGE", 1, false, new[] { "s1.png" })]
    [InlineData("MOFANG", 2, false, new[] { "s1.png", "s2.png" })]
    [InlineData("MOFANG", 2, false, new[] { "s1.png" })]
    [InlineData("MOFANG", 2, false, new[] { "s2.png" })]
    [InlineData("PINHUA", 2, true, new[] { "s1.png", "s2.png", "s-index.png" })]
    [InlineData("PINHUA", 2, true, new[] { "s-index.png" })]
    public void Pictures_handed_over_while_the_application_is_still_starting_are_laid(string type, int slots, bool secondary, string[] atOnce)
    {
        var floor = Floor();
        // Slot i gets a tile of 300 · i and a picture 2 + i pixels wide: slot 1 is 3 wide, slot 2
        // is 4 wide.
        var plan = FixtureRoom.Plan(type, [.. Enumerable.Range(1, slots).Select(i => Tile($"s{i}.png", 300 * i, 300 * i, 2 + i, 2 + i))]);
        if (secondary)
        {
            _stub.Files["s-index.png"] = FixtureRoom.Picture(12, 10, SKColors.Red);
            plan.pavesColorFileId = _stub.BaseUrl + "/files/s-index.png";
        }
        // Built directly rather than by a tap, because the fetch has to be passed in. That is also
        // why the wait below looks at this application's own IsLaid and does not use Settle.
        var application = new PlanApplication(floor, plan, HandingOverAtOnce(atOnce));

        Assert.True(application.Start());
        Assert.True(_app.Loop.RunUntil(() => application.IsLaid, 600), "the application was never laid");

        Assert.Equal(1, floor.TimesSet);
        Assert.Equal(0, application.Awaited);
        // A one-slot plan shows its picture as the main texture; plans with more slots use _Tex1,
        // _Tex2 and so on.
        var slotPictures = slots == 1 ? [M(floor).mainTexture] : Enumerable.Range(1, slots).Select(i => M(floor).GetTexture("_Tex" + i)).ToArray();
        Assert.Equal(Enumerable.Range(1, slots).Select(i => 2 + i), slotPictures.Select(t => t!.width));
        if (secondary) Assert.Equal(12, M(floor).mainTexture!.width);
    }

    /// <summary>
    /// With slot 0 empty the message gives the plan's number of slots, 3 in the first row although
    /// just one is empty. With a later slot empty it says 更多, "more", instead of a number.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "当前还需要3块砖，才能铺贴")]
    [InlineData(1, 0, "当前还需要1块砖，才能铺贴")]
    [InlineData(3, 2, "当前还需要更多块砖，才能铺贴")]
    [InlineData(2, 1, "当前还需要更多块砖，才能铺贴")]
    public void An_empty_slot_stops_the_tap_with_its_message_and_records_nothing(int slots, int empty, string message)
    {
        var floor = Floor();
        var tiles = Enumerable.Range(0, slots).Select(i => i == empty ? ("", 600, 600) : Tile($"e{i}.png")).ToArray();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("MOFANG", tiles);
        // Set to something other than None beforehand, so the check below shows that the stopped
        // tap resets it.
        _room.Manager.function = Function.Change;

        var result = floor.ApplyCurrentPlanByTap();
        Settle();

        Assert.False(result.Started);
        Assert.Equal(message, result.Message);
        Assert.Equal(Function.None, _room.Manager.function);
        Assert.Equal(0, floor.CutPaveIndex);
        Assert.Empty(_room.Undo.listUndo);
        Assert.Equal("Cut/CutGrid", M(floor).shader.name);
        Assert.False(_room.Manager.objectData.ContainsKey("Floor"));
    }

    [Fact]
    public void A_tap_records_the_plan_for_undo_with_the_grown_application_count()
    {
        var floor = Floor();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", Tile("u.png"));
        // The two taps follow each other without waiting, so the count and the undo records must
        // grow at the tap and not when the pictures arrive.
        floor.ApplyCurrentPlanByTap();
        floor.ApplyCurrentPlanByTap();
        Settle();

        Assert.Equal(2, floor.CutPaveIndex);
        Assert.Equal([1, 2], _room.Undo.listUndo.Select(r => r.index));
        var record = _room.Undo.listUndo[^1];
        Assert.Equal(OperationClassify.ChangeTexture, record.operationClassify);
        Assert.Same(floor.gameObject, record.targetObj);
        // The record holds the plan as encoded text, so it can be compared with a fresh encoding
        // of the current plan.
        Assert.Equal(PlanJson.Encode(GlobalData.cutPaveMaterialData), record.cutPaveData);
        Assert.Contains("\"isOrigin\":false", record.cutPaveData);
    }

    [Fact]
    public void A_tap_on_a_group_member_paves_every_member_and_writes_entry_0_under_each_name()
    {
        var members = new[] { Floor("F1", intGroup.three), Floor("F2", intGroup.three), Floor("F3", intGroup.three) };
        var outsider = Floor("Other", intGroup.one);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", Tile("g.png"));
        // The middle member is tapped, so paving only the tapped surface, or only the first of the
        // group, would fail.
        members[1].ApplyCurrentPlanByTap();
        Settle();

        var json = PlanJson.Encode(GlobalData.cutPaveMaterialData);
        foreach (var m in members)
        {
            Assert.Equal(new Vector4(600, 600, 0, 0), M(m).GetVector("_MainSize"));
            Assert.True(_room.Manager.objectData.TryGet(m.name, SceneDocument.Paving, out var entry));
            Assert.Equal(json, entry);
        }
        Assert.False(_room.Manager.objectData.ContainsKey("Other"));
        // The outsider sits in another group and must keep its own tile size as well as stay out
        // of the saved data.
        Assert.NotEqual(new Vector4(600, 600, 0, 0), M(outsider).GetVector("_MainSize"));
    }

    [Fact]
    public void The_last_application_started_wins()
    {
        var floor = Floor();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", Tile("first.png", 300, 300, 2, 2));
        // The loop is not run between the two calls, so both applications are under way when
        // Settle starts.
        floor.OnClickPutie();
        var second = FixtureRoom.Plan("QIEGE", Tile("second.png", 900, 900, 9, 9));
        GlobalData.cutPaveMaterialData = second;
        floor.OnClickPutie();
        Settle();
        // The condition is never true, so this runs the full 30 and gives a late picture of the
        // first plan the chance to overwrite the second.
        _app.Loop.RunUntil(() => false, 30);

        Assert.Equal(new Vector4(900, 900, 0, 0), M(floor).GetVector("_MainSize"));
        Assert.Equal((900, 900), (floor.width, floor.height));
        Assert.True(_room.Manager.objectData.TryGet("Floor", 0, out var entry));
        Assert.Equal(PlanJson.Encode(second), entry);
    }

    [Fact]
    public void A_missing_image_leaves_the_surface_unchanged_until_a_later_application()
    {
        var floor = Floor();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/absent.png", 600, 600));
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        // absent.png is not served, so its place in the count is never filled and Settle runs to
        // its limit.
        Settle();
        Assert.Equal(1, EditingSession.Current.Application!.Awaited);
        Assert.Equal("Cut/CutGrid", M(floor).shader.name);
        Assert.Equal(0, floor.TimesSet);

        // The application left waiting must not block the next one. A plan of another type is used
        // so that the change of shader proves the new one was laid.
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("MOFANG", Tile("later.png"));
        floor.ApplyCurrentPlanByTap();
        Settle();
        Assert.Equal("Cut/Mofang", M(floor).shader.name);
    }

    [Fact]
    public void A_plan_without_tiles_fetches_nothing_and_records_nothing_to_undo()
    {
        var floor = Floor();
        // With no slots there is nothing to lay: the tap reports not started, and neither the
        // application count nor the undo list moves.
        GlobalData.cutPaveMaterialData = new CutPave { pavesType = "QIEGE" };
        Assert.False(floor.ApplyCurrentPlanByTap().Started);
        Settle();
        Assert.Equal(0, floor.CutPaveIndex);
        Assert.Empty(_room.Undo.listUndo);
        Assert.Equal(0, floor.TimesSet);
    }

    [Fact]
    public void A_plan_picked_while_the_pictures_of_the_last_load_lays_nothing_of_its_own()
    {
        var floor = Floor();
        // Holds back the answer for this picture until release is called, which keeps the first
        // plan loading while the current plan is swapped.
        var release = _stub.Hold("slow.png");
        var started = FixtureRoom.Plan("QIEGE", Tile("slow.png", 300, 300, 2, 2));
        GlobalData.cutPaveMaterialData = started;
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        _app.Loop.Step(3);
        // the user picks a two-tile plan: its slots are still empty
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("MOFANG", ("", 600, 600), ("", 600, 600));
        release();
        // Waits for the surface to be set and asserts it: the plan already started must still be
        // laid after the swap.
        Assert.True(_app.Loop.RunUntil(() => floor.TimesSet > 0, 600));

        Assert.Equal("Cut/CutGrid", M(floor).shader.name);
        // CutGrid is also the shader an unpaved floor has, so the size and the 2 pixel picture are
        // what prove that the started plan was laid.
        Assert.Equal(new Vector4(300, 300, 0, 0), M(floor).GetVector("_MainSize"));
        Assert.Equal(2, M(floor).mainTexture!.width);
        Assert.True(_room.Manager.objectData.TryGet("Floor", SceneDocument.Paving, out var entry));
        // The saved entry must be the plan that was laid, although GlobalData now holds another.
        Assert.Equal(PlanJson.Encode(started), entry);
    }

    [Fact]
    public void A_restore_entry_stopped_by_an_empty_slot_leaves_its_pictures_out_of_the_next_entry()
    {
        var first = Floor("First");
        var second = Floor("Second");
        var releaseFirst = _stub.Hold("first-slot.png");
        var releaseSecond = _stub.Hold("second-slot.png");
        var document = new SceneDocument();
        // The first slot has a picture and the second none, so this entry has something to fetch
        // but can never be complete.
        document.Write("First", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("MOFANG", Tile("first-slot.png", 300, 300, 3, 3), ("", 600, 600))));
        var secondPlan = FixtureRoom.Plan("QIEGE", Tile("second-slot.png", 900, 900, 9, 9));
        document.Write("Second", SceneDocument.Paving, PlanJson.Encode(secondPlan));

        var restore = SceneRestore.Run(document.ToJson());
        _app.Loop.Step(3);
        releaseFirst();
        // Not expected to come true: it gives the first entry's picture up to 60 to arrive and do
        // harm before the second is released, so the result is not asserted.
        _app.Loop.RunUntil(() => first.TimesSet > 0, 60);
        releaseSecond();
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));
        _app.Loop.RunUntil(() => false, 30);

        Assert.Equal(0, first.TimesSet);
        Assert.Equal("Cut/CutGrid", M(first).shader.name);
        // An entry that was not laid must not appear in the saved data either.
        Assert.False(_room.Manager.objectData.TryGet("First", SceneDocument.Paving, out _));
        Assert.Equal(1, second.TimesSet);
        // 9 is the width of the second entry's own picture; 3 would mean that the first entry's
        // picture had leaked into it.
        Assert.Equal(9, M(second).mainTexture!.width);
        Assert.Equal(new Vector4(900, 900, 0, 0), M(second).GetVector("_MainSize"));
    }
}
