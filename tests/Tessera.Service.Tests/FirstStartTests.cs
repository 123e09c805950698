/*
 * Starts the service on a temporary folder, often stopping it and starting it again there, and
 * checks over HTTP and on disk what each start keeps, clears or refuses. The restart tests share
 * one pattern: a first service is disposed to close the folder, the test changes files or options,
 * then a second service opens the same folder with the same options object. Two tests hold back or
 * fail the catalogue delegate to watch seeding in the background. Forms go through Post and signed
 * object uploads through Upload, both over the one HttpClient.
 */
using Microsoft.Extensions.Logging;
using System.Text.Json;

namespace Tessera.Service.Tests;

/// <summary>What the data folder keeps between starts: catalogue, accounts, designs and the storage key pair.</summary>
public sealed class FirstStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder. This only
    /// builds the path; the folder itself appears when a service starts.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        // A start refused for its settings may leave no folder behind, and deleting a missing one
        // throws. Services are locals of the tests, so they are already disposed when this runs.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // what these tests try is the embedded store's: its folder, its key pairs, its S3 endpoints
    private ShopServiceOptions EmbeddedOptions()
    {
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        options.Storage = new();
        return options;
    }

    private Task<JsonElement> Post(ShopServiceHandle service, string path, string? token, params (string, string)[] form) =>
        ShopFixture.PostFormAsync(_http, service, path, token, form);

    [Fact]
    public async Task Second_start_keeps_everything_and_seeds_nothing_twice()
    {
        var options = EmbeddedOptions();
        string token, keyId;
        int products;
        // The block ends the first service before the second opens the same folder; token, keyId
        // and products are declared outside it to outlive it.
        await using (var first = await ShopService.StartAsync(options))
        {
            keyId = first.StorageKeys.AccessKeyId;
            Assert.Matches("^[A-Z0-9]{16}$", keyId);
            Assert.Matches("^[A-Za-z0-9]{30}$", first.StorageKeys.AccessKeySecret);
            // The pair's text form has to leave the secret out, so that printing or logging the
            // pair does not reveal it.
            Assert.DoesNotContain(first.StorageKeys.AccessKeySecret, first.StorageKeys.ToString());
            // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked elsewhere
            // only.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, "storage-keys.json")));

            var login = await Post(first, "/app3dv1/Auth/login", null, ("mobile", options.SingleShopDemo.Mobile), ("password", options.SingleShopDemo.Password));
            // This token is used again on the second service without another sign-in, so the test
            // also fails if sign-ins do not outlive a restart.
            token = login.Data().GetProperty("user_list")[0].GetProperty("token").GetString()!;
            // The total is read through the API and compared after the restart: a catalogue seeded
            // twice with added rows would raise it.
            products = (await Post(first, "/app3dv1/Sucai/getSucaiList", token, ("page", "1"))).Data().GetProperty("total").GetInt32();
            // The picture address is saved as an absolute one with the first service's base, which
            // makes the change of base visible after the restart.
            Assert.Equal(1, (await Post(first, "/app3dv1/Scene/setMySceneVrImg", token, ("imgs_1", first.PublicBaseUrl + "vr/7_f.jpg"),
                ("vr_id", "7"), ("brand", "b"), ("model", "m"), ("sceneID", "1"), ("sceneData", "{}"))).Status());
        }

        await using var second = await ShopService.StartAsync(options);
        Assert.Equal(keyId, second.StorageKeys.AccessKeyId);
        Assert.Equal(products, (await Post(second, "/app3dv1/Sucai/getSucaiList", token, ("page", "1"))).Data().GetProperty("total").GetInt32());
        var designs = (await Post(second, "/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", ""))).Data();
        // One design was saved, so one must come back: zero would mean it was lost, two that it
        // was doubled.
        Assert.Equal(1, designs.GetProperty("count").GetInt32());
        // The face address follows the service to its new port.
        Assert.Equal(second.PublicBaseUrl + "vr/7_f.jpg", designs.GetProperty("list")[0].GetProperty("imgs").GetString());
    }

    [Fact]
    public async Task Data_folder_and_database_are_the_owners_only()
    {
        // Windows has no Unix file modes, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        options.Database = ""; // the database file is SQLite's
        await using (await ShopService.StartAsync(options)) { }
        // As an older start left them: open to everyone.
        File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(_folder, ShopService.DatabaseFile), (UnixFileMode)0b110_100_100);

        foreach (var start in new[] { "fresh", "again" })
        {
            if (start == "fresh") Directory.Delete(_folder, recursive: true);
            await using var service = await ShopService.StartAsync(options);
            // A sign-in puts the database to use before the modes are read, and the service is
            // still running while they are checked.
            await Post(service, "/app3dv1/Auth/login", null, ("mobile", options.SingleShopDemo.Mobile), ("password", options.SingleShopDemo.Password));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
            // The trailing * also takes in the files SQLite keeps beside an open database, such as
            // -wal and -shm, which can hold the same rows as the database itself.
            foreach (var file in Directory.EnumerateFiles(_folder, ShopService.DatabaseFile + "*"))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task Uploads_a_crash_cut_short_are_cleared_at_start()
    {
        var options = EmbeddedOptions();
        // This start is only there to create the folders; WriteAllBytesAsync below does not create
        // .incoming itself.
        await using (await ShopService.StartAsync(options)) { }
        string incoming = Path.Combine(_folder, "objects", ".incoming");
        // A file under a random name plays the part of an upload that was never finished: 100,000
        // bytes that no stored object refers to.
        await File.WriteAllBytesAsync(Path.Combine(incoming, Guid.NewGuid().ToString("N")), new byte[100_000]);

        await using var service = await ShopService.StartAsync(options);
        Assert.Empty(Directory.EnumerateFileSystemEntries(incoming));
    }

    [Fact]
    public async Task Objects_kept_at_their_keys_path_by_an_older_start_are_still_served()
    {
        var options = EmbeddedOptions();
        await using (await ShopService.StartAsync(options)) { }
        // An older start kept each object as the file at its key's path under the bucket's folder.
        string old = Path.Combine(_folder, "objects", options.Bucket);
        // Both keys contain slashes, one and two levels deep, so the start has to walk nested
        // folders to find them.
        var objects = new Dictionary<string, byte[]> { ["vr/1766440000000_f.jpg"] = [1, 2, 3], ["catalogue/old/room.ab"] = [4, 5] };
        foreach (var (key, bytes) in objects)
        {
            // The slashes of a key become subfolders, which must exist before the file can be
            // written.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(old, key))!);
            await File.WriteAllBytesAsync(Path.Combine(old, key), bytes);
        }

        await using var service = await ShopService.StartAsync(options);
        foreach (var (key, bytes) in objects)
            Assert.Equal(bytes, await _http.GetByteArrayAsync(service.PublicBaseUrl + key));
        // The bytes were served just above although the old folder is gone, so the objects were
        // taken over and not read from their old place.
        Assert.False(Directory.Exists(old));
    }

    [Fact]
    public async Task Pictures_past_the_pixel_limit_are_neither_rendered_nor_stored()
    {
        var options = EmbeddedOptions();
        // 1100 × 1000 is 1,100,000 pixels, or 1.1 megapixels: just over the limit of 1 set for the
        // second start.
        byte[] picture = TestCatalogue.Picture(1100, 1000);
        await using (var first = await ShopService.StartAsync(options))
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, (await Upload(first, first.ServiceStorageKeys, "catalogue/big.png", picture)).StatusCode);
            // a rendition kept under the larger limit is not answered under the smaller one
            Assert.Equal(System.Net.HttpStatusCode.OK, (await _http.GetAsync(first.PublicBaseUrl + "catalogue/big.png?x-oss-process=style/qmv800")).StatusCode);
        }

        // The limit is lowered between the starts, so the second service finds a stored picture,
        // and a rendition of it, that the new limit would not let in.
        options.MaxPictureMegapixels = 1;
        await using var service = await ShopService.StartAsync(options);
        string url = service.PublicBaseUrl + "catalogue/big.png";
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await _http.GetAsync(url + "?x-oss-process=style/qmv800")).StatusCode);
        Assert.Equal(picture, await _http.GetByteArrayAsync(url)); // as stored, it is only bytes
        // A picture within the limit still renders in the same style, so the refusal above comes
        // from the size and not from the style.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await _http.GetAsync(service.PublicBaseUrl + TestCatalogue.WidePictureKey + "?x-oss-process=style/qmv800")).StatusCode);
        using var refused = await Upload(service, service.StorageKeys, "vr/big.png", picture);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.StatusCode);
        // The upload goes through the S3 endpoint, so its refusal is an S3 error document whose
        // code clients read.
        Assert.Contains("<Code>EntityTooLarge</Code>", await refused.Content.ReadAsStringAsync());
        // A refused upload must leave nothing under its key, not even part of the body.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await _http.GetAsync(service.PublicBaseUrl + "vr/big.png")).StatusCode);
    }

    /// <summary>
    /// Sends a PUT to endpoint/bucket/key, signed with the given pair. The SHA-256 of the body goes
    /// into the signature as lower-case hex, so body and hash must come from the same bytes. The
    /// time is the real clock's, as is the services' TimeProvider.System. The response is handed to
    /// the caller still open.
    /// </summary>
    private async Task<HttpResponseMessage> Upload(ShopServiceHandle service, Storage.StorageKeyPair keys, string key, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{service.StorageEndpoint}/{service.Bucket}/{key}") { Content = new ByteArrayContent(body) };
        SigV4Signer.Sign(request, keys, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body)), DateTimeOffset.UtcNow);
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task A_first_start_is_up_before_its_seeding_ends_and_holds_every_request_until_the_shop_is_in()
    {
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        options.SeedInBackground = true;
        using var release = new ManualResetEventSlim();
        options.Catalogue = () =>
        {
            // The wait is bounded so that a failed assertion before release.Set() does not hold
            // the seeding for good.
            release.Wait(TimeSpan.FromSeconds(60));
            return TestCatalogue.Build();
        };
        var starting = ShopService.StartAsync(options);
        // WhenAny returns whichever task ends first. A start that waited for its seeding would be
        // held up to 60 seconds and lose to the 30-second delay, failing here instead of hanging.
        Assert.Same(starting, await Task.WhenAny(starting, Task.Delay(TimeSpan.FromSeconds(30))));
        await using var service = await starting;
        Assert.False(service.Seeded.IsCompleted);

        // Neither request is awaited yet: both have to be in flight while the seeding is held, one
        // to the API and one for a stored picture.
        var signIn = Post(service, "/app3dv1/Auth/login", null, ("mobile", options.SingleShopDemo.Mobile), ("password", options.SingleShopDemo.Password));
        var file = _http.GetAsync(service.PublicBaseUrl + TestCatalogue.SmallPictureKey);
        // Gives a service that does not hold its requests 300 ms to answer wrongly.
        await Task.Delay(300);
        Assert.False(signIn.IsCompleted || file.IsCompleted, "answered from a shop not yet seeded");

        release.Set();
        Assert.Equal(1, (await signIn).Status());
        using var answer = await file;
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        // Awaiting the task also rethrows any failure of the seeding, which the two answers alone
        // might not show.
        await service.Seeded;
    }

    [Fact]
    public async Task A_first_start_whose_seeding_fails_refuses_requests_and_says_why()
    {
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        options.SeedInBackground = true;
        var lines = new LogCapture();
        options.Logging = logging => logging.AddProvider(lines);
        options.Catalogue = () => throw new IOException("the catalogue cannot be read");
        await using (var service = await ShopService.StartAsync(options))
        {
            // StartAsync itself succeeds; the failure surfaces only through the Seeded task, with
            // the catalogue's own exception type.
            await Assert.ThrowsAsync<IOException>(() => service.Seeded);
            // Built by hand because the HTTP status is what counts here, and Post gives back only
            // the JSON.
            using var request = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + "/app3dv1/Auth/login")
            {
                Content = new FormUrlEncodedContent([new("mobile", options.SingleShopDemo.Mobile), new("password", options.SingleShopDemo.Password)]),
            };
            using var answer = await _http.SendAsync(request);
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Contains(lines.Entries, e => e.Text.Contains("could not be seeded") && e.Exception?.Message == "the catalogue cannot be read");
        }

        // the next start seeds it whole
        options.Catalogue = TestCatalogue.Build;
        // The folder is the one the failed start left. A demo account that can sign in shows that
        // the failed seeding was not taken for a finished one.
        await using var again = await ShopService.StartAsync(options);
        var login = await Post(again, "/app3dv1/Auth/login", null, ("mobile", options.SingleShopDemo.Mobile), ("password", options.SingleShopDemo.Password));
        Assert.Equal(1, login.Status());
    }

    [Fact]
    public async Task Configured_key_pair_is_used_and_nothing_is_written()
    {
        var options = EmbeddedOptions();
        options.AccessKeyId = "CONFIGUREDKEY001";
        options.AccessKeySecret = "configuredsecretconfiguredsecr";
        await using var service = await ShopService.StartAsync(options);
        // The expected pair is a new instance, so this relies on StorageKeyPair comparing by
        // value.
        Assert.Equal(new Storage.StorageKeyPair(options.AccessKeyId, options.AccessKeySecret), service.StorageKeys);
        Assert.False(File.Exists(Path.Combine(_folder, "storage-keys.json")));
    }

    /// <summary>
    /// Each row departs in one value from the set "tessera", "13800000002" and no key id: five in
    /// the bucket name, two in the second demo's mobile, one in a key id given alone. Of the bucket
    /// names, app3dv1 is also the first segment of the API's paths and .incoming the folder for
    /// unfinished uploads.
    /// </summary>
    [Theory]
    [InlineData("files", "13800000002", "")]
    [InlineData("app3dv1", "13800000002", "")]
    [InlineData(".incoming", "13800000002", "")]
    [InlineData("Upper", "13800000002", "")]
    [InlineData("a/b", "13800000002", "")]
    [InlineData("tessera", "13800000001", "")]
    [InlineData("tessera", "", "")]
    [InlineData("tessera", "13800000002", "ONLYTHEKEYID0001")]
    public async Task Unusable_settings_stop_the_start(string bucket, string secondDemoMobile, string keyIdWithoutSecret)
    {
        var options = EmbeddedOptions();
        options.Bucket = bucket;
        options.AccessKeyId = keyIdWithoutSecret;
        options.MultiShopDemo = new DemoPerson { Mobile = secondDemoMobile, Password = "p" };
        // ThrowsAsync wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => ShopService.StartAsync(options));
    }
}
