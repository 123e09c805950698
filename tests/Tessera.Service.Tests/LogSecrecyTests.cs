/*
 * Starts one shop service with its log captured, drives it through a refused and an accepted
 * login, token requests, an upload and a public read, then searches the captured text for the
 * credentials used. The capture provider goes into the options before StartAsync, because the
 * service is built from them. The search has to come after the traffic, since it reads the log
 * only once.
 */
using Amazon.S3.Model;
using Microsoft.Extensions.Logging;

namespace Tessera.Service.Tests;

/// <summary>Every log line of a busy run, at the most talkative level, holds no token, password, secret or signature.</summary>
public sealed class LogSecrecyTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private ShopServiceOptions _options = null!;
    private ShopServiceHandle _service = null!;

    public async Task InitializeAsync()
    {
        _options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        _options.Logging = logging => logging.AddProvider(_log).SetMinimumLevel(LogLevel.Trace);
        _service = await ShopService.StartAsync(_options);
    }

    public async Task DisposeAsync()
    {
        // The service stops first, so it is no longer using the folder when the folder is deleted.
        await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Log_holds_no_secrets()
    {
        using var http = new HttpClient();
        const string triedPassword = "tried-password-4711";
        // The answer is not checked: this call only puts a recognisable password through the login
        // route.
        await http.PostAsync(_service.BaseUrl + "/app3dv1/Auth/login", new FormUrlEncodedContent(
            [new("mobile", _options.SingleShopDemo.Mobile), new("password", triedPassword)]));
        using var login = await http.PostAsync(_service.BaseUrl + "/app3dv1/Auth/login", new FormUrlEncodedContent(
            [new("mobile", _options.MultiShopDemo.Mobile), new("password", _options.MultiShopDemo.Password)]));
        string answer = await login.Content.ReadAsStringAsync();
        // GetProperty throws when the answer lacks data or user_list, so a refused login ends the
        // test here instead of leaving the search without real tokens.
        var tokens = System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("data").GetProperty("user_list")
            .EnumerateArray().Select(a => a.GetProperty("token").GetString()!).ToArray();
        foreach (var token in tokens.Append("unknown-token-0815"))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _service.BaseUrl + "/app3dv1/Auth/tk");
            // The header carries the bare token with no scheme before it, so it is added without
            // HttpClient's parsing.
            request.Headers.TryAddWithoutValidation("Authorization", token);
            await http.SendAsync(request);
        }
        // an upload as the application makes it, to the embedded store or to the external one, and the face read back
        var external = _options.Storage;
        var keys = external.IsSet ? new Storage.StorageKeyPair(external.AccessKeyId, external.AccessKeySecret) : _service.StorageKeys;
        using var s3 = S3Clients.For(_service.StorageEndpoint, keys.AccessKeyId, keys.AccessKeySecret);
        await s3.PutObjectAsync(new PutObjectRequest { BucketName = _service.Bucket, Key = "vr/log.jpg", ContentBody = "x", UseChunkEncoding = false });
        Assert.Equal("x", await http.GetStringAsync(_service.PublicBaseUrl + "vr/log.jpg"));

        string log = _log.Text;
        Assert.Contains("/app3dv1/Auth/tk", log); // the run was logged at all
        // "Signature=" is the fixed part of an AWS Signature Version 4 Authorization header, so
        // finding it would mean that a signed header was logged, whatever its value.
        foreach (var secret in tokens.Concat(["unknown-token-0815", triedPassword, keys.AccessKeySecret, "Signature="]))
            Assert.DoesNotContain(secret, log);
    }
}
