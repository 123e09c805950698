/*
 * Starts the service on an external S3-compatible store and checks the seeding, the refused
 * starts, and how the files kept locally behave when the store changes, breaks off or goes away.
 * Each test starts its service with Options(), reads files over HTTP through _http, and reaches
 * the store directly through an S3 client or PutAsync to change it unseen by the service.
 * StartBehindProxyAsync puts a StoreProxy between the two, so that a test can hold or cut a single
 * answer. FailingHttpServer plays an endpoint that speaks HTTP but not S3.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Amazon.S3;
using Amazon.S3.Model;

namespace Tessera.Service.Tests;

/// <summary>The service on an external S3-compatible store (moto_server): its start, its bucket, its files while the store is away.</summary>
public sealed class ExternalStorageTests : IDisposable
{
    /// <summary>
    /// One folder per test, since xUnit creates the class anew for each; a test therefore starts
    /// just one service on it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        // Directory.Delete throws on a missing folder, hence the check for tests that end without
        // one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private ShopServiceOptions Options(ExternalStorageOptions storage)
    {
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        options.Storage = storage;
        return options;
    }

    [Fact]
    public async Task A_missing_bucket_is_made_at_start_and_the_catalogue_is_seeded_into_it()
    {
        var storage = MotoServer.NewBucket();
        await using var service = await ShopService.StartAsync(Options(storage));

        using var store = S3Clients.For(storage);
        // Reading with an S3 client shows that the picture is in the bucket itself; the HTTP read
        // below shows that the service finds it there too.
        using (var stored = await store.GetObjectAsync(storage.Bucket, TestCatalogue.WidePictureKey))
        using (var bytes = new MemoryStream())
        {
            await stored.ResponseStream.CopyToAsync(bytes);
            Assert.Equal(TestCatalogue.Build().Products[0].Picture.Bytes, bytes.ToArray());
        }
        Assert.Equal(TestCatalogue.Build().Products[0].Picture.Bytes, await _http.GetByteArrayAsync(service.PublicBaseUrl + TestCatalogue.WidePictureKey));
        Assert.Equal((storage.Endpoint, storage.Bucket), (service.StorageEndpoint, service.Bucket));
        // nothing of the embedded store: no objects of its own, no key pairs made, no S3 endpoints of its own
        Assert.False(Directory.Exists(Path.Combine(_folder, ShopService.ObjectsFolder)));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*storage-keys.json"));
        // The path uses the default bucket name from fresh options, where the embedded store would
        // answer; 404 shows that it is not running.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync($"{service.BaseUrl}/{new ShopServiceOptions().Bucket}/{TestCatalogue.WidePictureKey}")).StatusCode);
        Assert.Throws<InvalidOperationException>(() => service.StorageKeys);
    }

    [Theory]
    [InlineData("nobody listens", "Shop:Storage:Endpoint")]
    [InlineData("no address", "Shop:Storage:Endpoint")]
    [InlineData("not a store", "Shop:Storage:Endpoint")]
    [InlineData("no bucket", "Shop:Storage:Bucket")]
    [InlineData("bucket name refused", "Shop:Storage:Bucket")]
    [InlineData("no secret", "Shop:Storage:AccessKeyId")]
    [InlineData("key unknown to the store", "Shop:Storage:AccessKeyId")]
    public async Task A_store_that_cannot_be_used_stops_the_start_in_one_line_naming_the_setting_and_not_the_secret(string fault, string setting)
    {
        // Both servers exist only for the case that needs them; a using on null does nothing.
        using var checking = fault == "key unknown to the store" ? new MotoServer(checkKeys: true) : null;
        using var notAStore = fault == "not a store" ? new FailingHttpServer() : null;
        var storage = checking?.Bucket("shop-refused") ?? MotoServer.NewBucket();
        // "key unknown to the store" has no arm: its fault lies in the server made above, which
        // checks keys. The other cases spoil one setting of an otherwise usable bucket.
        switch (fault)
        {
            case "nobody listens": storage.Endpoint = $"http://127.0.0.1:{LocalPorts.Free()}"; break;
            case "no address": storage.Endpoint = "ftp://store.example"; break;
            case "not a store": storage.Endpoint = notAStore!.Endpoint; break;
            case "no bucket": storage.Bucket = ""; break;
            // S3 bucket names have at least three characters, so two are refused.
            case "bucket name refused": storage.Bucket = "ab"; break;
            case "no secret": storage.AccessKeySecret = ""; break;
        }
        // Taken after the switch, so this is the secret the service is really given.
        string secret = storage.AccessKeySecret;

        var refused = await Assert.ThrowsAsync<ShopStartException>(() => ShopService.StartAsync(Options(storage)));
        Assert.StartsWith($"The shop service cannot use its object store ({setting}): ", refused.Message);
        Assert.DoesNotContain("\n", refused.Message);
        // A text of length zero is found in every string, so the check runs only when there is
        // something to look for.
        if (secret.Length > 0) Assert.DoesNotContain(secret, refused.Message);
    }

    [Fact]
    public async Task While_the_store_is_away_a_file_read_before_is_still_served_and_one_never_read_answers_unavailable()
    {
        // A server of its own, because the test stops it and the shared one serves other tests.
        var moto = new MotoServer();
        try
        {
            await using var service = await ShopService.StartAsync(Options(moto.Bucket("shop-away")));
            string read = service.PublicBaseUrl + TestCatalogue.WidePictureKey;
            // This first read leaves the local copy that the reads after the stop depend on.
            byte[] bytes = await _http.GetByteArrayAsync(read);

            moto.Dispose();
            Assert.Equal(bytes, await _http.GetByteArrayAsync(read));
            // This rendition was not asked for before, so it has to be made from the local copy
            // while the store is away.
            using (var rendition = await _http.GetAsync(read + "?x-oss-process=style/qmv800"))
                Assert.Equal(HttpStatusCode.OK, rendition.StatusCode);
            // The picture was seeded but not yet read through the service. The answer is 503 and
            // not 404, because without the store nobody can tell whether the object exists.
            using var never = await _http.GetAsync(service.PublicBaseUrl + TestCatalogue.SmallPictureKey);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, never.StatusCode);
        }
        finally
        {
            // On the normal path this is the second Dispose, so MotoServer must accept two; it
            // matters when the test fails before the first.
            moto.Dispose();
        }
    }

    [Fact]
    public async Task An_object_taken_out_of_the_store_is_no_longer_served_from_the_copy_kept_of_it()
    {
        var storage = MotoServer.NewBucket();
        await using var service = await ShopService.StartAsync(Options(storage));
        string url = service.PublicBaseUrl + TestCatalogue.SmallPictureKey;
        // Asking for the rendition makes the service fetch the picture, so both a copy and a
        // rendition could be answered after the deletion.
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(url + "?x-oss-process=style/qmv800")).StatusCode);

        using (var store = S3Clients.For(storage))
            await store.DeleteObjectAsync(storage.Bucket, TestCatalogue.SmallPictureKey);
        // With the store reachable, its word counts over the local copy; only a store that is away
        // leaves the copy to be served unconfirmed.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(url + "?x-oss-process=style/qmv800")).StatusCode);
    }

    /// <summary>The service on a new bucket of the shared moto_server reached through a proxy; the bucket's settings as moto is reached directly.</summary>
    private async Task<(ShopServiceHandle Service, StoreProxy Proxy, ExternalStorageOptions Direct)> StartBehindProxyAsync()
    {
        var direct = MotoServer.NewBucket();
        var proxy = new StoreProxy(new Uri(direct.Endpoint).Port);
        // Only the endpoint differs from the direct settings, so the service goes through the
        // proxy while PutAsync with the direct settings passes it by.
        var storage = new ExternalStorageOptions
        {
            Endpoint = proxy.Endpoint, Bucket = direct.Bucket, AccessKeyId = direct.AccessKeyId, AccessKeySecret = direct.AccessKeySecret,
        };
        // The caller owns the service and the proxy and has to dispose both.
        return (await ShopService.StartAsync(Options(storage)), proxy, direct);
    }

    private static async Task PutAsync(ExternalStorageOptions storage, string key, byte[] bytes)
    {
        using var store = S3Clients.For(storage);
        await store.PutObjectAsync(new PutObjectRequest
        {
            BucketName = storage.Bucket, Key = key, InputStream = new MemoryStream(bytes), UseChunkEncoding = false,
        });
    }

    // The request that found its copy still current is answered from it, though a request after the
    // new bytes were put replaced the copy before the first one's answer from the store arrived.
    [Theory]
    [InlineData("")]
    [InlineData("?x-oss-process=style/qmv800")]
    public async Task A_copy_replaced_while_a_request_is_deciding_on_it_is_still_served_to_that_request(string process)
    {
        var (service, proxy, direct) = await StartBehindProxyAsync();
        await using var _ = service;
        using var __ = proxy;
        string key = "catalogue/replaced.png", url = service.PublicBaseUrl + key;
        // The two pictures have opposite shapes, so the size of a rendition tells which bytes it
        // was made from.
        byte[] before = TestCatalogue.Picture(1200, 600), after = TestCatalogue.Picture(600, 1200);
        await PutAsync(direct, key, before);
        // Without this read there would be no copy for the held request to decide on.
        Assert.Equal(before, await _http.GetByteArrayAsync(url));

        // Set before the request is sent. The trailing space ends the path in the HTTP request
        // line, so a longer key with the same start does not match.
        var held = proxy.HoldNext($"GET /{direct.Bucket}/{key} ");
        // Not awaited: the answer cannot come before held.Release().
        var first = _http.GetAsync(url + process);
        await held.AnswerReached.WaitAsync(TimeSpan.FromSeconds(30)); // the store said "not modified"; the answer waits at the proxy
        await PutAsync(direct, key, after);
        // The hold covers one request only, so this one passes, gets the new bytes and replaces
        // the copy while the first still waits.
        Assert.Equal(after, await _http.GetByteArrayAsync(url));
        held.Release();

        using var answer = await first;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
        if (process.Length == 0)
        {
            Assert.Equal(before, bytes);
            return;
        }
        using var rendition = SkiaSharp.SKBitmap.Decode(bytes);
        // 1200 × 600 gives 800 × 400; a rendition of the new bytes would be 400 × 800.
        Assert.Equal((800, 400), (rendition.Width, rendition.Height));
    }

    [Fact]
    public async Task A_download_the_store_breaks_off_halfway_answers_unavailable_and_keeps_nothing_of_it()
    {
        var (service, proxy, direct) = await StartBehindProxyAsync();
        await using var _ = service;
        using var __ = proxy;
        string key = "catalogue/large.bin", url = service.PublicBaseUrl + key;
        // 1,048,576 bytes in a varying pattern, so missing or shifted parts show up. The cast
        // keeps the low eight bits: for i = 100, 3100 >> 3 is 387, stored as 131.
        byte[] bytes = Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 31 >> 3)).ToArray();
        await PutAsync(direct, key, bytes);

        var cut = proxy.CutNext($"GET /{direct.Bucket}/{key} ");
        using (var broken = await _http.GetAsync(url))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        // Confirms that the 503 came with the cut answer and that the request did reach the proxy.
        Assert.True(cut.AnswerReached.IsCompleted);

        // The cut applies once, so this download runs through; a half file kept from the first try
        // would fail the comparison.
        Assert.Equal(bytes, await _http.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task Face_addresses_under_the_buckets_public_address_are_kept_as_keys_and_answered_under_the_services_files()
    {
        var storage = MotoServer.NewBucket();
        // An address under this prefix is reduced to its key, here "vr/9_f.jpg", and listed again
        // under the service's own base URL. The second face lies outside the prefix and must come
        // back unchanged.
        storage.PublicBaseUrl = $"https://cdn.example/{storage.Bucket}";
        await using var service = await ShopService.StartAsync(Options(storage));
        var options = new ShopServiceOptions();
        var login = await Post(service, "/app3dv1/Auth/login", null, ("mobile", options.SingleShopDemo.Mobile), ("password", options.SingleShopDemo.Password));
        string token = login.Data().GetProperty("user_list")[0].GetProperty("token").GetString()!;

        Assert.Equal(1, (await Post(service, "/app3dv1/Scene/setMySceneVrImg", token, ("imgs_1", $"{storage.PublicBaseUrl}/vr/9_f.jpg"),
            ("imgs_2", "https://elsewhere.example/vr/9_r.jpg"), ("vr_id", "9"), ("brand", "b"), ("model", "m"), ("sceneID", "1"), ("sceneData", "{}"))).Status());
        var design = (await Post(service, "/app3dv1/Scene/getMySceneList", token, ("page", "1"), ("like", ""))).Data().GetProperty("list")[0];
        // Only two faces were posted, so only the first two entries are compared.
        Assert.Equal([service.PublicBaseUrl + "vr/9_f.jpg", "https://elsewhere.example/vr/9_r.jpg"],
            design.GetProperty("faces").EnumerateArray().Take(2).Select(f => f.GetString()));
    }

    private Task<JsonElement> Post(ShopServiceHandle service, string path, string? token, params (string, string)[] form) =>
        ShopFixture.PostFormAsync(_http, service, path, token, form);

    /// <summary>An HTTP server that is no object store: every request answers 500 with a page.</summary>
    private sealed class FailingHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Endpoint can name it only after Start().
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public FailingHttpServer()
        {
            _listener.Start();
            // Serves one connection at a time, closing each before the next accept. Dispose ends
            // the loop by cancelling the pending accept, and the discarded task's exception goes
            // unobserved.
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    _ = await stream.ReadAsync(new byte[8192], _stop.Token); // the request's head; what it asks is not read
                    // Content-Length must match the body: "<p>no</p>" is 9 bytes.
                    await stream.WriteAsync("HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/html\r\nContent-Length: 9\r\nConnection: close\r\n\r\n<p>no</p>"u8.ToArray(), _stop.Token);
                }
            });
        }

        public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
