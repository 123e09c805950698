/*
 * Drives the quantities panel through the running application: surfaces are paved by the real plan
 * application, the panel recounts them, and its sheet, texts, number fields and CSV export are
 * checked against hand-worked figures. A typical test publishes a picture on the stub service,
 * builds a surface in the fixture room, lays a plan with Lay, opens the panel and reads the result
 * through Figures or the counter's sheet. Nothing advances by itself: the loop has to be stepped
 * before fetches, counts and exports finish. Plans, flower pieces, product facts and the picture
 * folder are passed through static members, so each must be set before the call that relies on it.
 */
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Device;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.App.Tools.Quantities;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Tools.Quantities;

/// <summary>The panel on a real surface paved through the real plan application, following what the user does.</summary>
public sealed class QuantitiesPanelTests : IClassFixture<StubService>, IDisposable
{
    /// <summary>
    /// xUnit makes one stub for the class and a new instance of the class for each test, so
    /// pictures put on the stub outlast a test while the rig, room and panel do not.
    /// </summary>
    private readonly StubService _stub;
    private readonly AppRig _app;
    private readonly FixtureRoom _room;
    private readonly QuantitiesPanel _panel;

    public QuantitiesPanelTests(StubService stub)
    {
        _stub = stub;
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
        var canvas = UiKit.Canvas("Editing", new Vector2(1624f, 750f));
        _panel = QuantitiesPanel.Build(canvas, UiKit.Element(canvas, "Tools"), Vector2.Zero);
    }

    /// <summary>
    /// Ends the rig this instance made; the stub belongs to xUnit, which disposes the fixture after
    /// the last test.
    /// </summary>
    public void Dispose() => _app.Dispose();

    private (int Whole, int Cut, int Tiles) Figures()
    {
        // Stepping comes first because Counting may still be false just after a change; waiting at
        // once could then return the sheet from before it.
        _app.Loop.Step(2);
        _app.Loop.RunUntil(() => !_panel.Counter.Counting, 600);
        // Fails unless the sheet totals exactly one product, so tests that lay a second product
        // have to pick their line by its key instead.
        var line = Assert.Single(_panel.Counter.Sheet.Totals);
        return (line.Whole, line.Cut, line.Tiles);
    }

    /// <summary>Applies the plan to the surface as a tap does, and waits until it is laid.</summary>
    private void Lay(MaterialOperation surface, CutPave plan)
    {
        // The tap takes no plan argument; it applies whatever plan this static field holds at that
        // moment.
        GlobalData.cutPaveMaterialData = plan;
        Assert.True(surface.ApplyCurrentPlanByTap().Started);
        // The pattern also holds when there is no application at all, and the fetches are checked
        // separately, so the wait ends when neither pictures nor surfaces are outstanding.
        _app.Loop.RunUntil(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted, 600);
    }

    /// <summary>
    /// Gives the texts as separate strings, so Contains on the result matches a complete text: "13"
    /// is not found inside "135".
    /// </summary>
    private string[] Shown() => _panel.Rows.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();

    [Fact]
    public void Figures_follow_a_plan_a_slide_a_turn_and_an_undo()
    {
        _stub.Files["t600.png"] = FixtureRoom.Picture(6, 6, SKColors.Orange);
        var url = _stub.BaseUrl + "/files/t600.png";
        // The facts are filed under the picture's address, the same string the plan carries as its
        // material; that match is what lets the panel show T600 and work out boxes.
        ListedProducts.Facts.Remember(new Datum
        {
            productFileId = url, productNum = "T600", productWidth = 600, productHeight = 600,
            piecesPerBox = JsonDocument.Parse("4").RootElement,
        });
        var floor = _room.Surface("Floor", FixtureRoom.Plane(2.4f, 1.2f, 4, 2));
        // Opened before anything is paved, so the later figures also show that an open panel
        // follows changes without being reopened.
        _panel.Open();
        _app.Loop.Step(3);
        _app.Loop.RunUntil(() => !_panel.Counter.Counting, 600);
        Assert.Empty(_panel.Counter.Sheet.Groups);
        Assert.Contains(QuantitiesPanel.NothingPaved, Shown());

        // the fixture's plans cut each 600 × 600 tile 2 × 3 into 300 × 200 pieces: the 2.4 × 1.2 m floor
        // takes 8 × 6 = 48 whole pieces, six to a tile: 8 tiles
        Lay(floor, FixtureRoom.Plan("QIEGE", (url, 600, 600)));
        Assert.Equal((48, 0, 8), Figures());

        // slid by half a piece both ways: 9 columns (7 whole) by 7 rows (5 whole) = 63 pieces, 35 whole,
        // 28 cut; 63 / 6 = 10.5 → 11 tiles, 12.1 → 13 with waste, 4 boxes
        floor.MoveUVFun(new Vector3(0.15f, 0.1f, 0f));
        Assert.Equal((35, 28, 11), Figures());
        Assert.Contains("T600", Shown());
        Assert.Contains("13", Shown());
        Assert.Contains("4", Shown());

        Assert.True(floor.RotateByTap());
        // The turned figures are not worked out by hand; they need only differ, which shows that
        // the turn caused a recount.
        Assert.NotEqual((35, 28, 11), Figures());
        // One step back takes away the turn and leaves the slide, hence 35, 28 and 11 again and
        // not the first 48, 0 and 8.
        _room.Undo.Revoke();
        Assert.Equal((35, 28, 11), Figures());
    }

    [Fact]
    public void A_herringbone_applied_to_a_floor_is_counted_as_its_shader_lays_it()
    {
        // the hand-worked herringbone of the counting tests, laid through the real application: the
        // layout's cells and repeat are read back from the floor's material
        _stub.Files["plank.png"] = FixtureRoom.Picture(4, 8, SKColors.Peru);
        var url = _stub.BaseUrl + "/files/plank.png";
        var sample = Tessera.Content.SampleCatalogue.BesideProgram().Plans.First(p => p.Name.StartsWith("人字拼"));
        var plan = FixtureRoom.Plan("LAYOUT", (url, 250, 500));
        // Overrides the fixture's 2 × 3 cut, so a plank stays one piece and pieces and tiles can
        // be counted one to one.
        plan.cutX = plan.cutY = 1;
        plan.pavesJsonInfos = sample.Cells.Select(c => new Layout
        {
            materialIndex = c.MaterialIndex, directionIndex = c.DirectionIndex, startPosX = c.StartPosX, startPosY = c.StartPosY,
            endPosX = c.EndPosX, endPosY = c.EndPosY, startAreaX = c.StartAreaX, startAreaY = c.StartAreaY, fengType = c.FengType,
        }).ToList();
        var floor = _room.Surface("Floor", FixtureRoom.Plane(4f, 3f, 8, 6));
        _app.Loop.Step(2);
        Lay(floor, plan);
        _panel.Open();
        // Each cut plank is charged as a full one: 89 + 14 = 103. Reusing the 14 halves in pairs
        // would save 7, but that setting is off here.
        Assert.Equal((89, 14, 103), Figures());
    }

    [Fact]
    public void Groups_are_named_by_what_they_are_never_by_the_names_of_the_room_s_objects()
    {
        _stub.Files["t600.png"] = FixtureRoom.Picture(6, 6, SKColors.Orange);
        var plan = FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/t600.png", 600, 600));
        var wall = _room.Surface("Wall_Back", FixtureRoom.Plane(2.4f, 1.2f, 4, 2), category: Classify_Model.beijingqiang);
        var floor = _room.Surface("Floor", FixtureRoom.Plane(2.4f, 1.2f, 4, 2), intGroup.one);
        _app.Loop.Step(2);
        CreateHP.StartNewRun();
        GlobalData.defaultMaterial = new Tessera.Engine.Rendering.Material(GlobalData.cutShader!, "default");
        CreateHP.instance.CreateHpEvent(FlowerPiecesType.One, new Vector3(1f, 0.5f, -0.5f), -Vector3.UnitZ, true, 1000, 1000, false);
        _app.Loop.Step(2);
        var piece = GlobalData.objHPGameObject!.GetComponent<MaterialOperation>()!;
        // All three surfaces get the same plan and so the same product, which Figures needs for
        // its single total line.
        foreach (var surface in new[] { wall, floor, piece })
        {
            Lay(surface, plan);
        }

        _panel.Open();
        // Called for its wait; the figures themselves are not used.
        Figures();
        // Both sides are sorted ordinally, so the test fixes the set of group names and not the
        // order in which the sheet lists them.
        Assert.Equal(new[] { "背景墙", "地面 1", "花片" }.Order(StringComparer.Ordinal),
            _panel.Counter.Sheet.Groups.Select(g => g.Group).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_surface_that_cannot_be_counted_is_named_by_its_group_never_by_the_room_s_object_name()
    {
        // A picture name of its own keeps the facts without a size away from the t600 address that
        // other tests pave with.
        _stub.Files["ns600.png"] = FixtureRoom.Picture(6, 6, SKColors.Orange);
        var url = _stub.BaseUrl + "/files/ns600.png";
        // The plan below still says 600 × 600, so the floor is laid, yet the listed size of 0 × 0
        // is what makes it uncountable.
        ListedProducts.Facts.Remember(new Datum { productFileId = url, productNum = "NS-1", productWidth = 0, productHeight = 0 });
        var floor = _room.Surface("Floor_01", FixtureRoom.Plane(2.4f, 1.2f, 4, 2));
        _app.Loop.Step(2);
        Lay(floor, FixtureRoom.Plan("QIEGE", (url, 600, 600)));

        _panel.Open();
        _app.Loop.Step(2);
        // Waiting for a group as well as for the end of counting keeps the test from reading an
        // empty sheet before the floor has been counted.
        _app.Loop.RunUntil(() => !_panel.Counter.Counting && _panel.Counter.Sheet.Groups.Count > 0, 600);
        var group = Assert.Single(_panel.Counter.Sheet.Groups);
        Assert.Equal([string.Format(QuantitySheet.NoSizeReason, "NS-1")], group.Problems);
        var csv = System.Text.Encoding.UTF8.GetString(OrderSheetText.Csv(_panel.Counter.Sheet));
        Assert.Contains(group.Group + "," + group.Problems[0], csv);
        // The whole CSV is appended as one more text, so a single check covers both the panel and
        // the export.
        Assert.DoesNotContain(Shown().Append(csv), text => text.Contains("Floor_01"));
    }

    [Theory]
    // a laid piece: 300 × 200 pieces on the 2.4 × 1.2 m floor (48) under a 1 × 1 m piece at x 0.5 … 1.5,
    // y 0 … 1: columns 600 … 1500 by rows 0 … 1000 (3 × 5 = 15) lie wholly under it; column 300 … 600
    // keeps 300 … 500 in its five rows (5 cut); x = 1500 and y = 1000 are joints. 48 − 15 − 5 = 28 whole;
    // 33 pieces → 6 tiles. The floor's area is 2.88 − 1.0 = 1.88 m².
    [InlineData(true, 28, 5, 6, 1.88)]
    // a piece given no tile yet buys nothing, so the floor under it is bought: 48 pieces → 8 tiles over 2.88 m²
    [InlineData(false, 48, 0, 8, 2.88)]
    public void No_tile_is_bought_for_what_a_laid_flower_piece_covers(bool laid, int whole, int cut, int tiles, double floorM2)
    {
        _stub.Files["t600.png"] = FixtureRoom.Picture(6, 6, SKColors.Orange);
        // A second address makes the piece's tiles a product of their own, so they cannot mix with
        // the floor's line.
        _stub.Files["piece.png"] = FixtureRoom.Picture(6, 6, SKColors.Teal);
        var url = _stub.BaseUrl + "/files/t600.png";
        var floor = _room.Surface("Floor", FixtureRoom.Plane(2.4f, 1.2f, 4, 2));
        _app.Loop.Step(2);
        Lay(floor, FixtureRoom.Plan("QIEGE", (url, 600, 600)));
        CreateHP.StartNewRun();
        GlobalData.defaultMaterial = new Tessera.Engine.Rendering.Material(GlobalData.cutShader!, "default");
        CreateHP.instance.CreateHpEvent(FlowerPiecesType.Two, new Vector3(1f, 0.5f, 0f), -Vector3.UnitZ, true, 1000, 1000, false);
        _app.Loop.Step(2);
        var back = GlobalData.list_AllHP[^1][0];
        // Checks the premise of the worked figures: the piece's corners, taken to world space,
        // must span exactly x 0.5 … 1.5 and y 0 … 1.
        var corners = back.GetComponent<MaterialOperation>()!.mesh!.Vertices.ToArray().Select(back.transform.TransformPoint).ToArray();
        Assert.Equal((0.5f, 1.5f, 0f, 1f), (corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.Y)));
        if (laid)
        {
            Lay(back.GetComponent<MaterialOperation>()!, FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/piece.png", 600, 600)));
        }

        _panel.Open();
        _app.Loop.Step(2);
        _app.Loop.RunUntil(() => !_panel.Counter.Counting, 600);
        var sheet = _panel.Counter.Sheet;
        var line = sheet.Totals.Single(t => t.Product.Key == url);
        Assert.Equal((whole, cut, tiles), (line.Whole, line.Cut, line.Tiles));
        // The group is found by the floor's product, since a laid piece brings another group with
        // an area of its own.
        Assert.Equal(floorM2, sheet.Groups.Single(g => g.Products.Any(p => p.Product.Key == url)).AreaM2, 3);
    }

    [Fact]
    public void The_number_fields_take_a_number_in_range_and_put_back_anything_else()
    {
        _panel.Open();
        _panel.SetWaste("15");
        Assert.Equal(15, _panel.Counter.Settings.WastePercent);
        _panel.SetWaste("lots");
        Assert.Equal("15", _panel.WasteField.text);
        // A number, but out of range: it is refused just as a word is, and the earlier 15 stays.
        _panel.SetWaste("150");
        Assert.Equal(15, _panel.Counter.Settings.WastePercent);
        _panel.SetThickness("12 mm");
        Assert.Equal(12, _panel.Counter.Settings.DefaultThicknessMm);
        _panel.SetThickness("0");
        // Zero is refused too, and the field returns to the bare "12", without the unit that was
        // typed.
        Assert.Equal(("12", 12.0), (_panel.ThicknessField.text, _panel.Counter.Settings.DefaultThicknessMm));
    }

    /// <summary>A sheet exported in the second an earlier one was never replaces it.</summary>
    [Fact]
    public async Task A_sheet_exported_in_the_same_second_as_an_earlier_one_keeps_both()
    {
        // Set before AlbumFolder is read, so the export writes inside the rig's own folder.
        NativeCall.PicturesFolder = Path.Combine(_app.Folder, "Pictures");
        Directory.CreateDirectory(NativeCall.AlbumFolder);
        // earlier sheets under every name the export can take in the next few seconds
        var now = DateTime.Now;
        // Ten names, from now to nine seconds on, so a clock that ticks over before the export
        // picks its name still meets a taken one.
        var earlier = Enumerable.Range(0, 10)
            .Select(s => Path.Combine(NativeCall.AlbumFolder,
                OrderSheetExport.FilePrefix + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".csv"))
            .ToList();
        foreach (var file in earlier) File.WriteAllText(file, "earlier sheet");
        _panel.Open();

        var export = OrderSheetExport.Csv(_panel);
        // The loop is run until the export completes, and only then is it awaited, because the
        // await itself does not step the loop.
        Assert.True(_app.Loop.RunUntil(() => export.IsCompleted, 600));
        var outcome = await export;

        Assert.All(earlier, f => Assert.Equal("earlier sheet", File.ReadAllText(f)));
        Assert.DoesNotContain(outcome.File, earlier);
        Assert.True(File.Exists(outcome.File));
        Assert.Equal(string.Format(OrderSheetExport.SavedMessage, Path.GetFileName(outcome.File)), outcome.Message);
    }

    /// <summary>The export writes the sheet and says how it went; the panel's button is what tells the user.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_exported_order_sheet_is_told_by_the_panel_with_its_file_or_why_not(bool albumBlocked)
    {
        NativeCall.PicturesFolder = Path.Combine(_app.Folder, "Pictures");
        if (albumBlocked)
        {
            Directory.CreateDirectory(NativeCall.PicturesFolder);
            // A plain file at the album's path stops a folder from being made there. Its parent
            // must exist first, or this write would itself fail.
            File.WriteAllText(NativeCall.AlbumFolder, "a file where the album belongs");
        }
        _panel.Open();

        var export = OrderSheetExport.Csv(_panel);
        Assert.True(_app.Loop.RunUntil(() => export.IsCompleted, 600));
        var outcome = await export;
        // The export called directly shows no toast, so the one awaited further down must come
        // from the button.
        Assert.Null(Toast.Current.Showing);
        if (albumBlocked)
        {
            Assert.Null(outcome.File);
            Assert.StartsWith(string.Format(OrderSheetExport.FailedMessage, ""), outcome.Message);
        }
        else
        {
            Assert.True(File.Exists(outcome.File));
            Assert.Equal(string.Format(OrderSheetExport.SavedMessage, Path.GetFileName(outcome.File)), outcome.Message);
        }

        _panel.CsvBtn.onClick.Invoke();
        Assert.True(_app.Loop.RunUntil(() => Toast.Current.Showing is not null, 600), "the panel told nothing");
        // The button runs a second export whose time stamp may differ, so the message is compared
        // only up to the file prefix, or up to where the reason begins.
        Assert.StartsWith(albumBlocked ? string.Format(OrderSheetExport.FailedMessage, "") : string.Format(OrderSheetExport.SavedMessage, OrderSheetExport.FilePrefix),
            Toast.Current.Showing);
    }
}
