/*
 * Takes a shop's own catalogue through the running service and the application's screens. The
 * administration commands import two tiles and a room and add a person with an account; after that
 * the application starts, and the test signs in, opens the room from the browser, searches the
 * product list and paves the floor. The order matters, since each stage uses what the one before
 * it stored. Pictures and model are written to a temporary folder that lives as long as the test
 * object.
 */
using System.Numerics;
using Microsoft.Extensions.Configuration;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Service;

namespace Tessera.App.Tests.Shell;

/// <summary>
/// A shop's own catalogue from end to end: tiles, a room and a person put in with the service's
/// administration commands while it runs, then the application signed in as that person.
/// </summary>
public sealed class ShopImportFlowTests(ServiceFixture service) : IClassFixture<ServiceFixture>, IDisposable
{
    private const string Mobile = "13911112222", Password = "the shop's own password";
    private const string RoomName = "店里的样板间", TypeName = "店里的砖";
    /// <summary>
    /// Created with the test object and removed in Dispose; the pictures, the CSV and the room
    /// model lie side by side in it.
    /// </summary>
    private readonly string _files = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tessera-shop-import-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_files, recursive: true);

    /// <summary>
    /// Writes a 512 × 512 picture of one colour and returns its bare name, not its path, because
    /// the CSV names its pictures relative to its own folder. One flat colour lets a single pixel
    /// of the paved floor be compared later.
    /// </summary>
    private string Tile(string name, SKColor colour)
    {
        using var surface = SKSurface.Create(new SKImageInfo(512, 512));
        surface.Canvas.Clear(colour);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(_files, name), png.ToArray());
        return name;
    }

    [Fact]
    public async Task Tiles_a_room_and_a_person_imported_by_command_are_signed_in_browsed_and_paved()
    {
        // The calls to Tile inside the text write the pictures while the rows are put together, so
        // they exist before the import reads the CSV. The second row leaves price and unit empty,
        // which the import has to accept.
        File.WriteAllText(Path.Combine(_files, "tiles.csv"), "model,picture,width_mm,height_mm,type,glossy,price,price_unit\n" +
            $"SHOP-T1,{Tile("t1.png", SKColors.Firebrick)},600,600,{TypeName},yes,99,m2\n" +
            $"SHOP-T2,{Tile("t2.png", SKColors.SeaGreen)},600,600,{TypeName},no,,\n");
        await service.AdminAsync("", "import-products", Path.Combine(_files, "tiles.csv"));
        var room = new PlainRoomModel();
        room.Build();
        File.WriteAllBytes(Path.Combine(_files, "room.glb"), room.ToGlb());
        // Function and style are given by name here, not by id.
        await service.AdminAsync("", "import-room", Path.Combine(_files, "room.glb"), "--name", RoomName, "--function", "客厅", "--style", "现代简约");
        // The password goes in as the first argument of AdminAsync, ended by a line break, and not
        // among the command's options. The person comes before the account, which refers to them
        // by mobile number.
        await service.AdminAsync(Password + "\n", "add-person", "--mobile", Mobile, "--name", "赵导购");
        await service.AdminAsync("", "add-account", "--mobile", Mobile, "--shop", "店里 新城店", "--brand", "店里瓷砖", "--address", "新城路 8 号");

        using var app = AppRig.Started(service.BaseUrl);
        try
        {
            // signed in as the new person, the room is in the browser among the latest
            app.OpenBrowser(Mobile, Password);
            var browser = app.Root.SelectScenePanel;
            browser.ToggleMgr.LatestToggle.isOn = true;
            app.Loop.RunFor(3.1f);
            app.Until(() => !app.OverlayShown, "the latest rooms");
            var list = browser.SceneListRoot;
            // Single fails both when the room is missing and when it is listed twice.
            var card = list.Items(list.ActiveContent).Single(i => i.sceneData!.sceneName == RoomName);
            card.EnterScene();
            // The room object can be set while the loading screen is still up, so both are
            // awaited, and two more frames let the new objects start.
            app.Until(() => GlobalData.ObjNewScene is { } && !app.LoadingShown, "the imported room open");
            app.Loop.Step(2);

            // its tiles are in the catalogue, under their type and by search
            var screen = UIManager.GetPanel<SceneUIRoot>(Panels.SceneUIRoot)!;
            var catalogue = screen.productList;
            catalogue.Show();
            app.Until(() => catalogue.productTypeAndSpecification.Any(t => t.name == TypeName), "the catalogue's types");
            // Both tiles measure 600 × 600, so their type lists that size once.
            Assert.Equal(["600*600"], catalogue.productTypeAndSpecification.Single(t => t.name == TypeName).size.Select(s => s.wh));
            // The search text is the common beginning of both model numbers.
            var search = catalogue.CreateProductItem("SHOP-T", "");
            // Read anew at each call, since the grid fills while frames run.
            List<ProductButtonData> Grid() => catalogue.productParent.GetComponentsInChildren<ProductButtonData>();
            // A finished search is not enough: the tile pictures have to be there too.
            app.Until(() => search.IsCompleted && Grid().Count == 2 && Grid().All(p => p.texture2D is not null), "the shop's tiles in the grid");
            Assert.Equal(["SHOP-T1", "SHOP-T2"], Grid().Select(p => p.productText.text).Order());
            var tile = Grid().Single(p => p.productText.text == "SHOP-T1");
            catalogue.Hide();

            // the room's floor, made a floor by the import's defaults, paves with it
            var floor = GlobalData.ObjNewScene!.GetComponentsInChildren<MaterialOperation>().Single(s => s.classify_model == Classify_Model.dimian);
            // The plan names the tile by its file and its size in millimetres, here 600 by 600.
            GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (tile.filePath, tile.width, tile.height));
            Assert.True(floor.OnClickPutie());
            // The pattern also holds when Application is null, so the wait ends when no
            // application is waiting for anything and the last fetches are done.
            app.Until(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted,
                "the floor paved");
            // The shader gets the tile's size in millimetres, not the picture's 512 pixels.
            Assert.Equal(new Vector4(600, 600, 0, 0), floor.currentMaterial!.GetVector("_MainSize"));
            var laid = floor.currentMaterial.mainTexture!;
            Assert.Equal((512, 512), (laid.width, laid.height));
            // the imported picture, give or take its rendition's rounding, over the floor's real 4 m × 3 m: 6⅔ × 5 tiles
            var middle = laid.GetPixel(laid.width / 2, laid.height / 2);
            var firebrick = SKColors.Firebrick;
            // Each colour channel may be off by 3 at most.
            Assert.All(new[] { (firebrick.Red, middle.R8), (firebrick.Green, middle.G8), (firebrick.Blue, middle.B8) },
                c => Assert.InRange(c.Item2, c.Item1 - 3, c.Item1 + 3));
            var uv = floor.mesh!.uv;
            float[] spans = [uv.Max(t => t.X) - uv.Min(t => t.X), uv.Max(t => t.Y) - uv.Min(t => t.Y)];
            // 4 m / 0.6 m = 6.67 and 3 m / 0.6 m = 5. The spans are sorted because either texture
            // axis may run along the long side.
            Assert.Equal([5f, 6.67f], spans.Select(v => MathF.Round(v, 2)).Order());
        }
        finally
        {
            // The editing session is static and would reach the next test. It ends here even after
            // a failed check, and before the application is disposed of on leaving the method.
            EditingSession.End();
        }
    }
}
