/*
 * Checks the same kind of shop import below the screens: after the administration commands the
 * test calls the application's network methods itself and carries the token, room, type and tile
 * from one answer to the next. It then opens the room, paves its floor and compares the laid
 * texture and its tiling with the imported picture and sizes. Since no sign-in form or browser
 * runs here, the test sets up the shaders, the paving defaults and the scene objects by hand
 * before it opens the room.
 */
using System.Text;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Engine.Net;
using Tessera.Engine.Scene;
using Tessera.Service;

namespace Tessera.App.Tests.Shell;

/// <summary>
/// A shop puts its own tiles, room and salesperson into its running service with the administration
/// commands; the new salesperson signs in to the application, finds the room and the tiles, and
/// paves the room's floor with one.
/// </summary>
public sealed class ShopSetupFlowTests : IAsyncLifetime
{
    private const string Mobile = "13900000009", Password = "a shop's own password";

    /// <summary>
    /// Not a class fixture: xUnit makes a new test object per test, so each test gets a fresh
    /// service that InitializeAsync starts and DisposeAsync stops.
    /// </summary>
    private readonly ServiceFixture _service = new();
    /// <summary>
    /// Creates the folder on first use; reading it again returns the same folder, as
    /// CreateDirectory accepts one that exists.
    /// </summary>
    private string Files => Directory.CreateDirectory(Path.Combine(_service.DataFolder, "shop-files")).FullName;

    public Task InitializeAsync() => _service.InitializeAsync();

    public Task DisposeAsync() => _service.DisposeAsync();

    /// <summary>
    /// Returns the full path, which the commands take as their argument.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Files, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Tile(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public async Task Two_tiles_and_a_room_imported_are_what_a_new_salesperson_finds_and_paves_with()
    {
        // The pictures have half as many pixels as the tiles have millimetres, 300 × 300 for 600 ×
        // 600 and 150 × 300 for 300 × 600, so each keeps its tile's proportions. The manifest
        // finds them by bare name in the same folder.
        Write("dt01.png", Tile(300, 300, new SKColor(0xB0, 0x90, 0x70)));
        Write("dt02.png", Tile(150, 300, new SKColor(0x50, 0x60, 0x70)));
        // Only the first five columns are given and the lines end in CR LF; the import has to
        // manage without gloss and price.
        var manifest = Write("manifest.csv", Encoding.UTF8.GetBytes(
            "model,picture,width_mm,height_mm,type\r\nDT-01,dt01.png,600,600,店砖\r\nDT-02,dt02.png,300,600,店砖\r\n"));
        await _service.AdminAsync("", "import-products", manifest);
        var model = new PlainRoomModel();
        model.Build();
        // The function is given by name but the style by its id, so both ways of naming are used
        // in one command.
        await _service.AdminAsync("", "import-room", Write("shop-room.glb", model.ToGlb()), "--name", "店里的客厅", "--function", "客厅", "--style", "1");
        await _service.AdminAsync(Password + "\n", "add-person", "--mobile", Mobile, "--name", "新店员");
        await _service.AdminAsync("", "add-account", "--mobile", Mobile, "--shop", "新店 东门店", "--brand", "新店瓷砖", "--address", "东门路 1 号");

        using var app = new AppRig(_service.BaseUrl);
        string? token = null;
        // Finish runs the request to its end, and the callback hands out the token. Single also
        // checks that the new person has exactly one account.
        app.Finish(app.Net.Login(Mobile, Password, (_, user) => token = user.data?.user_list.Single().token));
        Assert.NotNull(token);

        SceneData? room = null;
        // SingleOrDefault leaves room null when the import is not listed, so the check below
        // reports it.
        app.Finish(app.Net.GetSceneList(token, "1", "100", "-1", (_, list) => room = list.data!.list.SingleOrDefault(s => s.sceneName == "店里的客厅"), 0, 0));
        Assert.NotNull(room);

        List<ProductTypeAndSpecificationData>? types = null;
        app.Finish(app.Net.ProductTypeAndSpecificationData(token, _service.BaseUrl + NetInterface.ProductType, new WebForm(), (_, t) => types = t.data));
        var shopType = types!.Single(t => t.name == "店砖");
        // A size is written as width*height, so the narrow tile gives 300*600. Sorting keeps the
        // check free of the order in the answer.
        Assert.Equal(["300*600", "600*600"], shopType.size.Select(s => s.wh).Order());
        List<Datum>? tiles = null;
        // The type's id from the previous answer limits the products to the shop's own two.
        app.Finish(app.Net.GetProductData(token, _service.BaseUrl + NetInterface.ProductList, new WebForm().Add("type_id", shopType.id).Add("page", 1),
            (_, page) => tiles = page.data?.data));
        Assert.Equal(["DT-01", "DT-02"], tiles!.Select(t => t.productNum).Order());
        var tile = tiles!.Single(t => t.productNum == "DT-01");

        // GlobalData is static, so the paving defaults and the current product are set anew here
        // and nothing from an earlier test gets into this one. All of this comes before
        // EnterScene, as do the two scene objects.
        FixtureRoom.FindShaders();
        GlobalData.cutPaveDefaultMaterialData = new CutPave();
        GlobalData.curentProductStruct = default;
        new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        new SceneObject("LoadScene").AddComponent<LoadScene>();
        bool opened = false;
        app.Finish(app.Net.EnterScene(ButtonData.BundleName(room.sceneId), room.sceneAndroidModelFileId, () => opened = true));
        // The message adds the log lines about errors, since the callback alone does not tell why
        // a room stayed closed.
        Assert.True(opened, "the room did not open: " + string.Join(" | ", app.LogLinesWith("出错")));
        var live = GlobalData.ObjNewScene!;
        // The room is switched on by hand, and two frames let its components start before the
        // floor is looked up.
        live.SetActive(true);
        app.Loop.Step(2);

        var floor = live.GetComponentsInChildren<MaterialOperation>().Single(s => s.classify_model == Classify_Model.dimian);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (tile.productFileId!, tile.productWidth, tile.productHeight));
        Assert.True(floor.OnClickPutie());
        // Paving goes on after OnClickPutie returns; the texture may be read only when nothing is
        // awaited and the last fetches are complete.
        Assert.True(app.Loop.RunUntil(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted, 60 * 60));

        var laid = floor.currentMaterial!.mainTexture;
        Assert.NotNull(laid);
        var middle = laid.GetPixel(laid.width / 2, laid.height / 2);
        // the imported picture, give or take the rounding of its rendition
        Assert.All(new[] { (0xB0, middle.R8), (0x90, middle.G8), (0x70, middle.B8) }, c => Assert.InRange(c.Item2, c.Item1 - 3, c.Item1 + 3));
        var uv = floor.mesh!.uv;
        // the 4 m × 3 m floor holds 6⅔ × 5 tiles of 600 mm
        float[] spans = [uv.Max(t => t.X) - uv.Min(t => t.X), uv.Max(t => t.Y) - uv.Min(t => t.Y)];
        // 4000 / 600 = 6.67 and 3000 / 600 = 5, sorted because either texture axis may follow the
        // long side.
        Assert.Equal([5f, 6.67f], spans.Select(v => MathF.Round(v, 2)).Order());
    }
}
