using System.Numerics;
using SkiaSharp;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;

namespace Tessera.App.Tests.Design;

/// <summary>A restore fetches the pictures of all its entries side by side and still lays the entries in the document's order.</summary>
public sealed class SceneRestoreTests : IClassFixture<StubService>, IDisposable
{
    private readonly StubService _stub;
    private readonly AppRig _app;
    private readonly FixtureRoom _room;

    public SceneRestoreTests(StubService stub)
    {
        _stub = stub;
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
    }

    public void Dispose() => _app.Dispose();

    private (string url, int w, int h) Tile(string name, int size, SKColor colour)
    {
        _stub.Files[name] = FixtureRoom.Picture(size, size, colour);
        return (_stub.BaseUrl + "/files/" + name, size * 100, size * 100);
    }

    private MaterialOperation Floor(string name, intGroup group = intGroup.none)
    {
        var s = _room.Surface(name, FixtureRoom.Plane(2.4f, 1.2f, 4, 2), group);
        _app.Loop.Step(2);
        return s;
    }

    private bool Requested(string file) => _stub.PathsRequested().Any(p => p.StartsWith("/files/" + file, StringComparison.Ordinal));

    [Fact]
    public async Task The_pictures_of_later_entries_are_asked_for_while_the_first_entry_still_waits_for_its_own()
    {
        var floors = new[] { Floor("First"), Floor("Second"), Floor("Third") };
        var document = new SceneDocument();
        var names = new[] { "wait-first.png", "wait-second.png", "wait-third.png" };
        var release = _stub.Hold(names[0]);
        for (int i = 0; i < floors.Length; i++)
            document.Write(floors[i].name, SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", Tile(names[i], 3 + i, SKColors.Teal))));

        var restore = SceneRestore.Run(document.ToJson());
        Assert.True(_app.Loop.RunUntil(() => names.All(Requested), 300), "the later pictures waited for the first entry");
        _app.Loop.Step(5);
        // their pictures are in, but nothing is laid before the entry ahead of them
        Assert.All(floors, f => Assert.Equal(0, f.TimesSet));

        release();
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));
        Assert.Null((await restore).Message());
        for (int i = 0; i < floors.Length; i++)
        {
            Assert.Equal(1, floors[i].TimesSet);
            Assert.Equal(3 + i, floors[i].currentMaterial!.mainTexture!.width);
        }
    }

    [Fact]
    public void Entries_of_one_group_end_as_the_last_one_written_however_their_pictures_arrive()
    {
        var members = new[] { Floor("G1", intGroup.two), Floor("G2", intGroup.two) };
        var release = _stub.Hold("group-early.png");
        var early = FixtureRoom.Plan("QIEGE", Tile("group-early.png", 2, SKColors.Red));
        var late = FixtureRoom.Plan("QIEGE", Tile("group-late.png", 9, SKColors.Blue));
        var document = new SceneDocument();
        document.Write("G1", SceneDocument.Paving, PlanJson.Encode(early));
        document.Write("G2", SceneDocument.Paving, PlanJson.Encode(late));

        var restore = SceneRestore.Run(document.ToJson());
        Assert.True(_app.Loop.RunUntil(() => Requested("group-late.png"), 300));
        _app.Loop.Step(10);
        release();
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));
        _app.Loop.RunUntil(() => false, 30);

        foreach (var m in members)
        {
            Assert.Equal(9, m.currentMaterial!.mainTexture!.width);
            Assert.Equal(new Vector4(900, 900, 0, 0), m.currentMaterial.GetVector("_MainSize"));
            Assert.True(EditingSession.Current.Document.TryGet(m.name, SceneDocument.Paving, out var entry));
            Assert.Equal(PlanJson.Encode(late), entry);
        }
    }

    [Fact]
    public async Task A_picture_that_cannot_be_had_leaves_its_entry_unlaid_and_the_rest_laid()
    {
        var floors = new[] { Floor("Kept"), Floor("Gone"), Floor("After") };
        var shared = Tile("shared.png", 4, SKColors.Green);
        var document = new SceneDocument();
        document.Write("Kept", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", shared)));
        document.Write("Gone", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/absent-tile.png", 600, 600))));
        document.Write("After", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("MOFANG", shared, Tile("second.png", 5, SKColors.Gray))));

        var restore = SceneRestore.Run(document.ToJson());
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));

        Assert.Equal(["Gone"], (await restore).NotLaid);
        Assert.Equal((1, 0, 1), (floors[0].TimesSet, floors[1].TimesSet, floors[2].TimesSet));
        Assert.Same(floors[0].currentMaterial!.mainTexture, floors[2].currentMaterial!.GetTexture("_Tex1"));
    }

    /// <summary>
    /// An entry is laid on every surface of its name, each in the room's order; a paving entry that
    /// does not read is told once for its name, and a name the room lacks is told as missing.
    /// </summary>
    [Fact]
    public async Task An_entry_lays_every_surface_of_its_name_and_a_broken_one_is_told_once()
    {
        var twins = new[] { Floor("Twin"), Floor("Twin") };
        var broken = new[] { Floor("Broken"), Floor("Broken") };
        var document = new SceneDocument();
        document.Write("Twin", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", Tile("twin.png", 6, SKColors.Olive))));
        document.Write("Twin", SceneDocument.TileGap, EntryText.Grout(2, new Tessera.Engine.Rendering.Color(1, 1, 1)));
        document.Write("Broken", SceneDocument.Paving, "{ not a plan");
        document.Write("Nowhere", SceneDocument.Paving, "{}");

        var restore = SceneRestore.Run(document.ToJson());
        Assert.True(_app.Loop.RunUntil(() => restore.IsCompleted, 600));

        var report = await restore;
        Assert.Equal(["Broken"], report.NotLaid);
        Assert.Equal(["Nowhere"], report.MissingSurfaces);
        Assert.All(twins, t => Assert.Equal((1, 6, 2f), (t.TimesSet, t.currentMaterial!.mainTexture!.width, t.currentMaterial.GetFloat("_ZuanFengWidth"))));
        Assert.All(broken, b => Assert.Equal(0, b.TimesSet));
        Assert.Equal(2, _app.LogLinesWith("铺贴数据无法读取，已跳过：Broken").Length);
    }

    /// <summary>
    /// A restore started as its room is placed (a design carried on opens its room and restores at
    /// once) lays nothing before each surface has taken its opening look: a picture read from the
    /// image cache's folder is in before then, and the room's own look (what undo goes back to, the
    /// compare's left half, the order's "not paved") must stay the room's, not the plan's.
    /// </summary>
    [Fact]
    public void A_restore_begun_as_the_room_is_placed_leaves_each_surface_its_own_opening_look()
    {
        var tile = Tile("placed.png", 5, SKColors.Maroon);
        // known products: nothing to ask the catalogue, so nothing holds the restore a frame; and
        // the tile in the image cache's folder, as a design carried on on the machine that laid it
        ListedProducts.Remember([new Tessera.App.Net.Datum { productFileId = tile.url, productNum = "P-1", productWidth = 500, productHeight = 500 }]);
        var cached = Tessera.App.Net.NetWorkRequest.instance!.GetSprite(tile.url, t => t.Dispose(), "cached before");
        Assert.True(_app.Loop.RunUntil(() => cached.IsCompleted, 300));
        var own = new Tessera.Engine.Rendering.Texture2D(2, 2);
        var floor = _room.Surface("Placed", FixtureRoom.Plane(2.4f, 1.2f, 4, 2), texture: own);
        var document = new SceneDocument();
        document.Write("Placed", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", tile)));

        var restore = SceneRestore.Run(document.ToJson());
        // each picture in before the next frame begins
        for (int frame = 0; frame < 200 && !restore.IsCompleted; frame++)
        {
            Thread.Sleep(20);
            _app.Loop.Step();
        }
        Assert.True(restore.IsCompleted);

        Assert.Equal(5, floor.currentMaterial!.mainTexture!.width);
        Assert.Same(own, floor.infoRecord!.texDefault);
        Assert.Same(own, floor.infoRecord.materialDefault!.mainTexture);
        // so the compare has something to show, and the order counts the floor
        Assert.True(Tessera.App.Design.Viewing.BeforeAfter.HasChanges(_room.Root));
        var counter = new Tessera.App.Tools.Quantities.QuantityCounter();
        Assert.True(_app.Loop.RunUntil(() =>
        {
            counter.Poll(_room.Root, EditingSession.Current.Document);
            return !counter.Counting && counter.Sheet.Totals.Count > 0;
        }, 300), "the order does not count the restored floor");
    }
}
