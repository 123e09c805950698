/*
 * Opens rooms through app.Net.EnterScene and checks when a bundle is downloaded, read from the
 * bundle folder, refused or deleted. Serve builds a bundle around a real room model and puts it on
 * the stub, Open runs one opening to its end, and Downloads and VersionChecks count what the stub
 * was asked for. The stub and its request record are shared by the tests of the class, so each
 * test that counts downloads uses a file name of its own.
 */
using System.IO.Compression;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.Engine.Bundles;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Net;

/// <summary>Opening rooms through the bundle cache, with a sample room of the real service served by the stub.</summary>
public sealed class BundleCacheTests(Shared<ServiceFixture> shared, StubService stub) : IClassFixture<Shared<ServiceFixture>>, IClassFixture<StubService>
{
    private readonly ServiceFixture service = shared.Value;

    /// <summary>
    /// Takes the place of the scene entry and only records the templates it is given, so a test can
    /// see how many rooms were handed over and which one.
    /// </summary>
    private sealed class RecordingEntry : ISceneEntry
    {
        public List<SceneObject> Prepared { get; } = [];
        public void EnterScene(SceneObject template) => Prepared.Add(template);
    }

    /// <summary>
    /// Holds the stripped model once fetched. xUnit creates a new instance of the class for each
    /// test, so this saves work only within one test, as when two.ab needs two prefabs.
    /// </summary>
    private byte[]? _roomModel;

    /// <summary>
    /// The glTF model of the first sample room, taken from its bundle on the real service, without its
    /// extras, its root named <paramref name="rootName"/>.
    /// </summary>
    private byte[] RoomModel(AppRig app, string rootName)
    {
        // Parsed afresh on each call, so that renaming the roots leaves the kept bytes unchanged.
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(BaseModel(app));
        foreach (var root in model.DefaultScene.VisualChildren) root.Name = rootName;
        return model.WriteGLB().ToArray();
    }

    private byte[] BaseModel(AppRig app)
    {
        if (_roomModel is not null) return _roomModel;
        string? token = null, bundleUrl = null;
        var demo = service.Options.SingleShopDemo;
        // The service address is static state. It points at the real service only for the login
        // and the room list, whose token and bundle address feed the steps below, and then goes
        // back to the stub, where the tests count requests.
        var stubUrl = ConfigureData.NetInternet;
        ConfigureData.NetInternet = service.BaseUrl;
        app.Finish(app.Net.Login(demo.Mobile, demo.Password, (_, user) => token = user.data!.user_list[0].token));
        app.Finish(app.Net.GetSceneList(token, "1", "10", "-1", (_, list) => bundleUrl = list.data!.list[0].sceneAndroidModelFileId, 0, 0));
        ConfigureData.NetInternet = stubUrl;
        using var http = new HttpClient();
        using var zip = new ZipArchive(new MemoryStream(http.GetByteArrayAsync(bundleUrl).Result));
        // Takes the last prefab, the same choice that The_last_prefab_of_the_bundle_is_the_room
        // expects of the app.
        var entry = zip.Entries.Last(e => e.FullName.Contains(".prefab"));
        using var stream = entry.Open();
        var glb = new MemoryStream();
        stream.CopyTo(glb);
        // the surfaces' own components belong to the paving code: the room is opened without them here
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(glb.ToArray());
        foreach (var node in model.LogicalNodes) node.Extras = null;
        return _roomModel = model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Puts a bundle on the stub and returns its address. A prefab asset gets the room model with
    /// its root named after the part before the first dot, so "second.prefab" gives a root
    /// "second"; other assets get three filler bytes. Entries keep the order of the arguments.
    /// </summary>
    private string Serve(AppRig app, string name, params string[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var asset in assets) writer.Add(asset, asset.Contains(".prefab") ? RoomModel(app, asset[..asset.IndexOf('.')]) : [1, 2, 3]);
        stub.Files[name] = writer.ToArray();
        return stub.BaseUrl + "/files/" + name;
    }

    /// <summary>
    /// Counts requests, not successes: a request for a file not served yet counts too.
    /// </summary>
    private int Downloads(string name) => stub.PathsRequested().Count(p => p == "/files/" + name);
    private int VersionChecks() => stub.PathsRequested().Count(p => p == "/app3dv1/Auth/getSoftwareRevision");

    /// <summary>Opens a room; the number of callbacks, each checked for what it must see when it runs.</summary>
    private static int Open(AppRig app, string sceneName, string? url, RecordingEntry entry)
    {
        app.Net.LoadScene = entry;
        var seen = new List<(int Prepared, SceneObject? Room)>();
        // The count of prepared templates is captured inside the callback, which proves that the
        // entry got its template before the callback ran. The assertions follow once the request
        // has finished; if nothing opened, the list is empty and the result is 0.
        app.Finish(app.Net.EnterScene(sceneName, url, () => seen.Add((entry.Prepared.Count, GlobalData.ObjNewScene))));
        foreach (var (prepared, room) in seen)
        {
            Assert.Equal(1, prepared);
            Assert.True(room!.activeInHierarchy);
            // The room shown must be a different object from the template given to the entry.
            Assert.NotSame(entry.Prepared[0], room);
        }
        return seen.Count;
    }

    [Fact]
    public void A_cached_room_opens_without_a_download_while_its_version_check_still_goes_out()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = Serve(app, "cached.ab", "room.prefab");

        Assert.Equal(1, Open(app, "7_Android", url, new RecordingEntry()));
        int checks = VersionChecks();
        Assert.Equal(1, Open(app, "7_Android", url, new RecordingEntry()));

        Assert.Equal(1, Downloads("cached.ab"));
        // The check may go out after the room has opened, so the loop runs on for up to 600 frames
        // until the count passes the one taken before the second opening.
        Assert.True(app.Loop.RunUntil(() => VersionChecks() > checks, maxFrames: 600));
        Assert.True(File.Exists(Path.Combine(LocalCache.BundleFolder, "7_Android.ab")));
        Assert.Contains(app.LogLines(), l => l.EndsWith("进入读取AB"));
    }

    [Fact]
    public void The_last_prefab_of_the_bundle_is_the_room()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = Serve(app, "two.ab", "look.mat", "first.prefab", "second.prefab");
        var entry = new RecordingEntry();

        Assert.Equal(1, Open(app, "two", url, entry));

        // The root's name comes from its asset name, so it tells which of the two prefabs was
        // used.
        Assert.Equal("second", entry.Prepared[0].name);
    }

    [Fact]
    public void A_failed_download_is_tried_again_at_the_next_opening()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = stub.BaseUrl + "/files/later.ab";

        // Nothing is served under this name yet. The failure must leave nothing behind that the
        // next opening would take for a cached room; the two attempts make the two downloads
        // counted at the end.
        Assert.Equal(0, Open(app, "later", url, new RecordingEntry()));
        Assert.Contains(app.LogLines(), l => l.Contains("出错了:"));
        Serve(app, "later.ab", "room.prefab");
        Assert.Equal(1, Open(app, "later", url, new RecordingEntry()));

        Assert.Equal(2, Downloads("later.ab"));
    }

    [Fact]
    public void A_damaged_bundle_file_is_downloaded_again_at_the_next_opening()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = Serve(app, "damaged.ab", "room.prefab");
        // A cached bundle is named after its scene plus ".ab", so this file is found as the cached
        // room. The first opening fails on it without a download, and the second fetches the
        // bundle, which makes one download in total.
        File.WriteAllBytes(Path.Combine(LocalCache.BundleFolder, "damaged.ab"), [1, 2, 3, 4]);

        Assert.Equal(0, Open(app, "damaged", url, new RecordingEntry()));
        Assert.Equal(1, Open(app, "damaged", url, new RecordingEntry()));

        Assert.Equal(1, Downloads("damaged.ab"));
    }

    [Fact]
    public void A_bundle_whose_room_inflates_past_the_bound_opens_nothing_and_is_deleted()
    {
        using var app = new AppRig(stub.BaseUrl);
        var bundle = new MemoryStream();
        using (var zip = new ZipArchive(bundle, ZipArchiveMode.Create, leaveOpen: true))
        using (var room = zip.CreateEntry("room.prefab", CompressionLevel.Fastest).Open())
        {
            var zeros = new byte[1 << 20];
            // Writes one byte more than the bound, in chunks of 1 MiB with the remainder last.
            // Zeros compress well, so the served file stays far smaller than what it inflates to.
            // The archive is closed before its bytes are taken, because closing writes the zip
            // directory.
            for (long left = AssetBundle.MaxEntryBytes + 1; left > 0; left -= zeros.Length) room.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        stub.Files["bomb.ab"] = bundle.ToArray();

        Assert.Equal(0, Open(app, "bomb", stub.BaseUrl + "/files/bomb.ab", new RecordingEntry()));
        Assert.False(File.Exists(Path.Combine(LocalCache.BundleFolder, "bomb.ab")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("")]
    public void Room_names_that_would_leave_the_folder_open_nothing(string sceneName)
    {
        using var app = new AppRig(stub.BaseUrl);
        // The address is good and the bundle sound, so only the scene name can stop the opening,
        // and it must do so before any request is made.
        var url = Serve(app, "unsafe.ab", "room.prefab");

        Assert.Equal(0, Open(app, sceneName, url, new RecordingEntry()));
        Assert.Equal(0, Downloads("unsafe.ab"));
    }
}
