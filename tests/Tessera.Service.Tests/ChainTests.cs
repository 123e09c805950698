/*
 * Runs several service instances on one database and one bucket and checks that what is done
 * through one of them holds on the others: sign-ins, designs, files and login limits.
 * InitializeAsync starts two instances whose options share _database and _storage; the tests send
 * forms through Post and compare the JSON answers, and some start further instances of their own.
 * The last two tests turn to the database itself, lost while running or unreachable at start.
 * DisposeAsync stops the two instances before it deletes the folders that Options() handed out.
 */
using System.Text.Json;
using Tessera.Service.Endpoints;

namespace Tessera.Service.Tests;

/// <summary>
/// Several services on one PostgreSQL database and one external object store (moto_server), as a chain
/// of shops runs them: any instance answers any client.
/// </summary>
public sealed class ChainTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new object of this class for each test, so these initialisers run per test
    /// and no rows or files carry over from one test to the next.
    /// </summary>
    private readonly string _database = PostgresCluster.NewDatabase();
    private readonly ExternalStorageOptions _storage = MotoServer.NewBucket();
    /// <summary>
    /// Options() adds each folder it hands out, also for instances a test starts itself.
    /// DisposeAsync deletes them without an existence check, and Directory.Delete throws on a
    /// missing folder, so each must exist by then.
    /// </summary>
    private readonly List<string> _folders = [];
    private readonly HttpClient _http = new();
    private ShopServiceHandle[] _instances = [];

    /// <summary>
    /// Every call picks a new folder, so two instances share the database and the bucket but
    /// nothing on disk. A test that needs other settings changes the returned object before
    /// StartAsync.
    /// </summary>
    private ShopServiceOptions Options()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        var options = ShopFixture.NewOptions(folder, TimeProvider.System);
        options.Database = _database;
        options.Storage = _storage;
        return options;
    }

    // Two instances started together on one empty database: the schema steps and the seeding take turns.
    public async Task InitializeAsync()
    {
        var options = new[] { Options(), Options() };
        // Task.Run puts each start on a pool thread, so even the part of StartAsync before its
        // first await can overlap with the other start. WhenAll keeps the order of the options.
        _instances = await Task.WhenAll(options.Select(o => Task.Run(() => ShopService.StartAsync(o))));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        foreach (var instance in _instances) await instance.DisposeAsync();
        foreach (var folder in _folders) Directory.Delete(folder, recursive: true);
    }

    private Task<JsonElement> Post(ShopServiceHandle service, string path, string? token, params (string, string)[] form) =>
        ShopFixture.PostFormAsync(_http, service, path, token, form);

    [Fact]
    public async Task A_sign_in_on_one_instance_holds_on_the_other_and_designs_saved_through_both_are_listed_by_either()
    {
        var (a, b) = (_instances[0], _instances[1]);
        var demo = new ShopServiceOptions().MultiShopDemo;
        var login = await Post(a, "/app3dv1/Auth/login", null, ("mobile", demo.Mobile), ("password", demo.Password));
        // Entry 1 is the second user in the list; the shop name checked next shows which shop its
        // token stands for. The token comes from A and is first used on B.
        string token = login.Data().GetProperty("user_list")[1].GetProperty("token").GetString()!;
        Assert.Equal("示范瓷砖 高新店", (await Post(b, "/app3dv1/Auth/tk", token)).Data().GetProperty("shop_name").GetString());

        // The saves are awaited one after the other, A's first, which fixes the order expected
        // below: the newest design leads the list.
        foreach (var (instance, id) in new[] { (a, "from-a"), (b, "from-b") })
            Assert.Equal(1, (await Post(instance, "/app3dv1/Scene/setMySceneVrImg", token, ("imgs_1", "https://example.invalid/f.jpg"),
                ("vr_id", id), ("brand", "连锁"), ("model", "MB01"), ("sceneID", "1"), ("sceneData", "{}"))).Status());
        foreach (var instance in _instances)
        {
            var designs = (await Post(instance, "/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", ""))).Data();
            Assert.Equal(["from-b", "from-a"], designs.GetProperty("list").EnumerateArray().Select(d => d.GetProperty("vr_id").GetString()));
        }

        // the catalogue was seeded once, and its pages read the same through either instance
        int total = TestCatalogue.Build().Products.Count;
        var pages = new List<string>();
        // Page 1 goes to instance 1, page 2 to instance 0 and page 3 to instance 1. The three
        // pages together must give the whole catalogue, so a test catalogue that outgrows them
        // needs a higher bound here.
        for (int page = 1; page <= 3; page++)
        {
            var answer = (await Post(_instances[page % 2], "/app3dv1/Sucai/getSucaiList", token, ("page", page.ToString()))).Data();
            Assert.Equal(total, answer.GetProperty("total").GetInt32());
            pages.AddRange(answer.GetProperty("data").EnumerateArray().Select(d => d.GetProperty("productNum").GetString()!));
        }
        // The comparison is in order and complete: a product seeded twice, skipped between pages
        // or sorted differently by one instance fails it.
        Assert.Equal(TestCatalogue.Build().Products.Select(p => p.ModelNumber), pages);
    }

    [Fact]
    public async Task Files_seeded_once_are_served_by_every_instance_and_a_face_put_for_a_design_saved_through_one_is_read_through_another()
    {
        // one more instance, started once the shop was seeded: it seeds nothing
        await using var later = await ShopService.StartAsync(Options());
        var (a, b) = (_instances[0], later);
        var catalogue = TestCatalogue.Build();
        foreach (var instance in _instances.Append(later))
        {
            Assert.Equal(catalogue.Rooms[0].Bundle.Bytes, await _http.GetByteArrayAsync(instance.PublicBaseUrl + TestCatalogue.BundleKey));
            Assert.Equal(catalogue.Products[0].Picture.Bytes, await _http.GetByteArrayAsync(instance.PublicBaseUrl + TestCatalogue.WidePictureKey));
        }

        // the application puts a face into the store straight, then saves the design through A
        string face = $"vr/{Guid.NewGuid():N}_f.jpg";
        byte[] jpeg = TestCatalogue.Picture(1200, 600, SkiaSharp.SKEncodedImageFormat.Jpeg);
        using (var store = S3Clients.For(_storage))
            await store.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest
            {
                BucketName = _storage.Bucket, Key = face, InputStream = new MemoryStream(jpeg), UseChunkEncoding = false,
            });
        var demo = new ShopServiceOptions().SingleShopDemo;
        var login = await Post(a, "/app3dv1/Auth/login", null, ("mobile", demo.Mobile), ("password", demo.Password));
        string token = login.Data().GetProperty("user_list")[0].GetProperty("token").GetString()!;
        // The face is given as an address under A's base URL, yet B must list it under its own, so
        // the answer depends on the instance asked and not on the text that was posted.
        Assert.Equal(1, (await Post(a, "/app3dv1/Scene/setMySceneVrImg", token, ("imgs_1", a.PublicBaseUrl + face),
            ("vr_id", "chain-face"), ("brand", "连锁"), ("model", "MB01"), ("sceneID", "1"), ("sceneData", "{}"))).Status());

        var listed = (await Post(b, "/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", ""))).Data().GetProperty("list")[0];
        string throughB = listed.GetProperty("imgs").GetString()!;
        Assert.Equal(b.PublicBaseUrl + face, throughB);
        Assert.Equal(jpeg, await _http.GetByteArrayAsync(throughB));
        using var rendition = SkiaSharp.SKBitmap.Decode(await _http.GetByteArrayAsync(throughB + "?x-oss-process=style/qmv800_r90"));
        // The 1200 × 600 face is fitted to 800 × 400, and the quarter turn swaps the sides to 400
        // × 800.
        Assert.Equal((400, 800), (rendition.Width, rendition.Height));
    }

    [Fact]
    public async Task Wrong_passwords_spread_over_the_instances_lock_the_number_on_all_of_them()
    {
        var demo = new ShopServiceOptions().SingleShopDemo;
        int allowed = new SignInOptions().FailuresPerMobile;
        // The guesses alternate, so neither instance sees them all: with a limit of 5 they would
        // see 3 and 2. A count held per instance would therefore not reach the limit.
        for (int i = 0; i < allowed; i++)
            Assert.Equal("账号或密码错误", (await Post(_instances[i % 2], "/app3dv1/Auth/login", null, ("mobile", demo.Mobile),
                ("password", "wrong guess " + i))).GetProperty("returnType").GetString());
        // The password is the right one here, so the refusal can come only from the lock.
        foreach (var instance in _instances)
            Assert.Equal("尝试次数过多,请稍后再试", (await Post(instance, "/app3dv1/Auth/login", null, ("mobile", demo.Mobile),
                ("password", demo.Password))).GetProperty("returnType").GetString());
    }

    [Fact]
    public async Task Sign_ins_from_one_address_spread_over_the_instances_are_limited_on_all_of_them()
    {
        var clock = new ManualClock();
        // A database of its own keeps this pair's attempts apart from the two instances started by
        // InitializeAsync, which run on the system clock.
        string database = PostgresCluster.NewDatabase();
        var options = new[] { Options(), Options() };
        foreach (var o in options)
        {
            (o.Database, o.Clock) = (database, clock);
            o.SignIn.AttemptsPerAddressPerMinute = 3;
        }
        var pair = await Task.WhenAll(options.Select(o => ShopService.StartAsync(o)));
        try
        {
            Task<JsonElement> SignIn(int instance) =>
                Post(pair[instance % 2], "/app3dv1/Auth/login", null, ("mobile", "19900000001"), ("password", "wrong"));
            // Instances 0, 1 and 0 take these three attempts, which use up the limit of 3 for the
            // address.
            for (int i = 0; i < 3; i++) Assert.Equal(AuthEndpoints.WrongPassword, (await SignIn(i)).GetProperty("returnType").GetString());
            // Instance 1 is asked first: it has seen just one attempt itself, so its refusal shows
            // that the count is shared.
            foreach (int instance in new[] { 1, 0 })
                Assert.Equal(AuthEndpoints.TooFrequent, (await SignIn(instance)).GetProperty("returnType").GetString());

            // Both instances read this clock, so the minute passes without waiting.
            clock.Now += TimeSpan.FromMinutes(1);
            Assert.Equal(AuthEndpoints.WrongPassword, (await SignIn(1)).GetProperty("returnType").GetString());
        }
        finally
        {
            // The pair is not in _instances, so DisposeAsync would not stop it; this must happen
            // before the folders are deleted.
            foreach (var instance in pair) await instance.DisposeAsync();
        }
    }

    [Fact]
    public async Task Losing_the_database_while_running_answers_the_envelopes_refusal_and_the_service_recovers_when_it_is_back()
    {
        // A cluster of its own, because the test stops the server. It is declared before the
        // service and so is disposed after it.
        using var own = new PostgresCluster();
        var options = Options();
        options.Database = own.CreateDatabase();
        await using var service = await ShopService.StartAsync(options);
        var login = await Post(service, "/app3dv1/Auth/login", null, ("mobile", options.SingleShopDemo.Mobile), ("password", options.SingleShopDemo.Password));
        string token = login.Data().GetProperty("user_list")[0].GetProperty("token").GetString()!;
        // The same request succeeds before the stop, which ties the later refusal to the loss of
        // the database.
        Assert.Equal(1, (await Post(service, "/app3dv1/Sucai/getSucaiList", token, ("page", "1"))).Status());

        own.Stop();
        var refused = await Post(service, "/app3dv1/Sucai/getSucaiList", token, ("page", "1"));
        Assert.Equal((0, "服务暂时不可用,请稍后再试"), (refused.Status(), refused.GetProperty("returnType").GetString()));
        Assert.Equal(0, (await Post(service, "/app3dv1/Scene/setMySceneVrImg", token, ("imgs_1", "https://example.invalid/f.jpg"),
            ("vr_id", "lost"), ("brand", "b"), ("model", "m"), ("sceneID", "1"), ("sceneData", "{}"))).Status());

        own.Start();
        var back = await Post(service, "/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", ""));
        // Up to 20 further tries, 250 ms apart, allow about 5 seconds of waiting for recovery. The
        // old token is used throughout, so the sign-in must outlast the outage.
        for (int attempt = 0; back.Status() != 1 && attempt < 20; attempt++)
        {
            await Task.Delay(250);
            back = await Post(service, "/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", ""));
        }
        Assert.Equal(1, back.Status());
        // the design posted while the database was away was not kept in part: it was not kept at all
        Assert.Equal(0, back.Data().GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task An_unreachable_database_fails_the_start_in_one_line_naming_the_setting_and_not_its_password()
    {
        var options = Options();
        // The message must be built from the host and port of this string without repeating the
        // rest of it; Timeout=3 keeps the failed connection short.
        options.Database = "Host=127.0.0.1;Port=1;Username=shop;Password=very-secret;Timeout=3";
        var refused = await Assert.ThrowsAsync<ShopStartException>(() => ShopService.StartAsync(options));
        Assert.StartsWith("The shop service cannot use the PostgreSQL server at 127.0.0.1:1 (Shop:Database): ", refused.Message);
        Assert.DoesNotContain("very-secret", refused.Message);
        Assert.DoesNotContain("\n", refused.Message);
    }
}
