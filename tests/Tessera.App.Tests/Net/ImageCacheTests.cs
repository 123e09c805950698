/*
 * Exercises sprite fetching through the disk cache, and the logo routine that bypasses it, against
 * a stub HTTP service. A test puts generated PNGs into the stub, runs a request to its end with
 * AppRig.Finish, then compares the textures called back, the file names in LocalCache.SpriteFolder
 * and the paths the stub recorded. The stub is shared by the tests of the class, so they use file
 * names of their own, or count from a baseline. The exact folder listings hold only if the sprite
 * folder is empty when a test starts.
 */
using SkiaSharp;
using Tessera.App.Net;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Net;

public sealed class ImageCacheTests(StubService stub) : IClassFixture<StubService>
{
    /// <summary>
    /// The colour is fixed, so the size is what tells one picture from another in the assertions.
    /// </summary>
    private static byte[] Picture(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(200, 120, 40));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Returns the address without a query. The name may hold a folder, as in "a/shared.png".
    /// </summary>
    private string Put(string name, int width = 4, int height = 3)
    {
        stub.Files[name] = Picture(width, height);
        return stub.BaseUrl + "/files/" + name;
    }

    /// <summary>
    /// The "?" ends the name, so "turned.png" would not match a longer name. Requests sent without
    /// a query, as the logos are, are not counted.
    /// </summary>
    private int Downloads(string name) => stub.PathsRequested().Count(p => p.StartsWith("/files/" + name + "?"));

    /// <summary>
    /// The list gets one texture per callback: empty means the callback did not run, and a single
    /// item proves both success and no repeat.
    /// </summary>
    private static List<Texture2D> Fetch(AppRig app, string url, string suffix = "")
    {
        var got = new List<Texture2D>();
        app.Finish(app.Net.GetSprite(url, got.Add, "测试图片", suffix));
        return got;
    }

    /// <summary>
    /// The listing has no promised order, so a test that expects several files sorts it first.
    /// </summary>
    private static string[] CacheFiles() => Directory.GetFiles(LocalCache.SpriteFolder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Same_file_name_in_two_folders_shares_one_entry()
    {
        using var app = new AppRig(stub.BaseUrl);
        var first = Put("a/shared.png", 5, 2);
        var second = Put("b/shared.png", 9, 9);

        // The order matters: the 5 × 2 picture is stored under "shared.png", and the second
        // address ends in the same name, so it gets that picture back instead of its own 9 × 9.
        var one = Assert.Single(Fetch(app, first));
        var two = Assert.Single(Fetch(app, second));

        Assert.Equal((5, 2), (one.width, one.height));
        Assert.Equal((5, 2), (two.width, two.height));
        Assert.Equal(["shared.png"], CacheFiles());
        Assert.Equal(0, Downloads("b/shared.png"));
        Assert.Contains("/files/a/shared.png?x-oss-process=style/qmv800", stub.PathsRequested());
        Assert.Contains(app.LogLines(), l => l.EndsWith("当前请求图片的是：测试图片"));
    }

    [Fact]
    public void A_suffix_makes_its_own_entry_and_goes_after_the_rendition()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = Put("turned.png");

        Assert.Single(Fetch(app, url));
        Assert.Single(Fetch(app, url, "_r90"));

        // The suffix follows the extension in the key, and follows the style name in the remote
        // query, so each turned version is downloaded and stored apart from the plain one.
        Assert.Equal(["turned.png", "turned.png_r90"], CacheFiles().Order());
        Assert.Contains("/files/turned.png?x-oss-process=style/qmv800_r90", stub.PathsRequested());
    }

    [Fact]
    public void The_query_is_dropped_remotely_and_kept_in_the_key()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = Put("query.png") + "?v=3&w=1";

        Assert.Single(Fetch(app, url));

        // The address's own query gives way to the style query, while the key keeps it, so "?v=3"
        // and "?v=4" would be separate entries.
        Assert.Contains("/files/query.png?x-oss-process=style/qmv800", stub.PathsRequested());
        Assert.Equal("query.png?v=3&w=1", NetWorkRequest.ImageKey(url, ""));
        // '?' cannot be in a file name everywhere: it is stored as '_'
        Assert.Equal(["query.png_v=3&w=1"], CacheFiles());
    }

    [Fact]
    public void A_failed_download_leaves_no_file_and_a_retry_calls_back_once()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = stub.BaseUrl + "/files/late.png";

        // The stub has no such file yet, so this attempt fails without a callback. Put below makes
        // the same address valid.
        Assert.Empty(Fetch(app, url));
        Assert.Empty(CacheFiles());
        Assert.Contains(app.LogLines(), l => l.Contains("当前数据请求错误:"));
        Put("late.png");
        Assert.Single(Fetch(app, url));

        // Both attempts reached the stub, so a failure is not remembered.
        Assert.Equal(2, Downloads("late.png"));
    }

    [Fact]
    public void A_damaged_cache_file_is_deleted_so_the_next_fetch_downloads_again()
    {
        using var app = new AppRig(stub.BaseUrl);
        var url = Put("damaged.png");
        // The bytes begin like a PNG but stop after six, so the file is found and then fails to
        // decode.
        File.WriteAllBytes(Path.Combine(LocalCache.SpriteFolder, "damaged.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2]);

        // The first fetch only removes the bad file, the second downloads, and the third is served
        // from the cache. That makes one download for three fetches.
        Assert.Empty(Fetch(app, url));
        Assert.Empty(CacheFiles());
        Assert.Single(Fetch(app, url));
        Assert.Single(Fetch(app, url));

        Assert.Equal(1, Downloads("damaged.png"));
    }

    /// <summary>
    /// The last path segment plus the suffix gives "..", an empty name and ".", none of which can
    /// name a file inside the folder.
    /// </summary>
    [Theory]
    [InlineData("/files/..", "")]
    [InlineData("/files/", "")]
    [InlineData("/files/", ".")]
    public void Names_that_would_leave_the_folder_are_refused(string path, string suffix)
    {
        using var app = new AppRig(stub.BaseUrl);
        // The refusal must come before any traffic, so the count may not move.
        int before = stub.Requests.Count;

        Assert.Empty(Fetch(app, stub.BaseUrl + path, suffix));

        Assert.Equal(before, stub.Requests.Count);
        Assert.Contains(app.LogLines(), l => l.Contains("当前数据请求错误:"));
    }

    /// <summary>
    /// Separators and characters such as "?" and ":" each become "_", while dots stay: "../../etc"
    /// turns into ".._.._etc". Null means no usable name is left.
    /// </summary>
    [Theory]
    [InlineData("tile.jpg", "tile.jpg")]
    [InlineData("a?b=c", "a_b=c")]
    [InlineData("../../etc", ".._.._etc")]
    [InlineData("x\\y:z", "x_y_z")]
    [InlineData("...", null)]
    [InlineData("", null)]
    public void Cache_names_stay_plain_file_names(string name, string? expected) =>
        Assert.Equal(expected, LocalCache.SafeName(name));

    [Fact]
    public void Logos_skip_empty_entries_and_failures_and_end_once()
    {
        using var app = new AppRig(stub.BaseUrl);
        var u1 = Put("logo1.png", 6, 4);
        var u2 = Put("logo2.png", 3, 3);
        var missing = stub.BaseUrl + "/files/no-logo.png";
        var sprites = new List<Sprite>();
        int done = 0;

        // Of six entries, three are null or empty and send nothing, and one is requested but
        // missing, which leaves three requests and two sprites.
        app.Finish(app.Net.GetShopLogo(["", u1, null, missing, "", u2], sprites.Add, () => done++));

        Assert.Equal(1, done);
        Assert.Equal([(6, 4), (3, 3)], sprites.Select(s => (s.texture.width, s.texture.height)));
        // Each sprite covers its whole texture and has its pivot in the centre.
        Assert.All(sprites, s => Assert.Equal((0f, 0f, (float)s.texture.width, (float)s.texture.height, 0.5f, 0.5f),
            (s.rect.x, s.rect.y, s.rect.width, s.rect.height, s.pivot.X, s.pivot.Y)));
        // The last three matching paths are this run's. Their order follows the list, and they
        // carry no style query.
        var order = stub.PathsRequested().Where(p => p.StartsWith("/files/logo") || p.StartsWith("/files/no-logo")).ToArray();
        Assert.Equal(["/files/logo1.png", "/files/no-logo.png", "/files/logo2.png"], order[^3..]);
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void An_empty_logo_list_still_ends()
    {
        using var app = new AppRig(stub.BaseUrl);
        int done = 0;

        // Nothing is requested here, yet the end callback must still run, or a caller waiting for
        // it would never go on.
        app.Finish(app.Net.GetShopLogo(["", null], _ => { }, () => done++));

        Assert.Equal(1, done);
    }
}
