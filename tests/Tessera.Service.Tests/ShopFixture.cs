using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tessera.Service.Tests;

/// <summary>A clock a test turns by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real service on 127.0.0.1, a free port, a temporary data folder and the test catalogue;
/// one per test class.
/// </summary>
public class ShopFixture : IAsyncLifetime
{
    private ShopServiceHandle? _service;

    // Every test class starts its own service in this one process, a dozen seeding and hashing passwords at
    // once; a thread pool that grows slowly from the core count left an upload waiting past Kestrel's minimum body rate.
    static ShopFixture() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));

    internal ManualClock Clock { get; } = new();
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
    public ShopServiceHandle Service => _service ?? throw new InvalidOperationException("not started");
    public HttpClient Http { get; } = new();
    public ShopServiceOptions Options { get; }

    public ShopFixture() => Options = NewOptions(DataFolder, Clock);

    /// <summary>
    /// A service's options on the test catalogue, on SQLite in its data folder and the embedded object
    /// store or, where the run asks for them, on PostgreSQL and on a new bucket of moto_server.
    /// </summary>
    internal static ShopServiceOptions NewOptions(string dataFolder, TimeProvider clock) => new()
    {
        DataFolder = dataFolder,
        Database = PostgresCluster.ForEveryFixture ? PostgresCluster.NewDatabase() : "",
        Storage = MotoServer.ForEveryFixture ? MotoServer.NewBucket() : new(),
        Catalogue = TestCatalogue.Build,
        Clock = clock,
        Logging = logging => logging.AddConsole().SetMinimumLevel(LogLevel.Warning),
    };

    /// <summary>A client of the fixture's object store, embedded or external, with the service's own key, which may write anything.</summary>
    public Amazon.S3.AmazonS3Client StoreClient() => Options.Storage.IsSet
        ? S3Clients.For(Options.Storage)
        : S3Clients.For(Service.StorageEndpoint, Service.ServiceStorageKeys.AccessKeyId, Service.ServiceStorageKeys.AccessKeySecret);

    /// <summary>The settings of the fixture's database and object store as the command line gives them, for its commands.</summary>
    public IEnumerable<string> SettingArguments()
    {
        if (Options.Database.Length > 0) yield return $"--Shop:Database={Options.Database}";
        if (!Options.Storage.IsSet) yield break;
        var storage = Options.Storage;
        foreach (var (name, value) in new[] { ("Endpoint", storage.Endpoint), ("Bucket", storage.Bucket), ("AccessKeyId", storage.AccessKeyId),
                     ("AccessKeySecret", storage.AccessKeySecret) })
            yield return $"--Shop:Storage:{name}={value}";
    }

    public async Task InitializeAsync() => _service = await ShopService.StartAsync(Options);

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (_service is not null) await _service.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>Posts a form (fields in the given order) and returns the parsed JSON answer.</summary>
    public async Task<JsonElement> PostAsync(string path, string? token = null, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Service.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await Http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Posts a form to any service and returns the parsed JSON answer, whatever its status.</summary>
    public static async Task<JsonElement> PostFormAsync(HttpClient http, ShopServiceHandle service, string path, string? token,
        params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Signs a demo person in and returns the tokens of their shop accounts, in answer order.</summary>
    public async Task<string[]> SignInAsync(DemoPerson person)
    {
        var answer = await PostAsync("/app3dv1/Auth/login", null, ("mobile", person.Mobile), ("password", person.Password));
        Assert.Equal(1, answer.GetProperty("isSuccess").GetInt32());
        return answer.GetProperty("data").GetProperty("user_list").EnumerateArray()
            .Select(a => a.GetProperty("token").GetString()!).ToArray();
    }

    private string? _token;

    /// <summary>A token of the single-shop demo person, made once per fixture.</summary>
    public async Task<string> TokenAsync() => _token ??= (await SignInAsync(Options.SingleShopDemo))[0];
}

internal static class Json
{
    public static int Status(this JsonElement answer) => answer.GetProperty("isSuccess").GetInt32();
    public static JsonElement Data(this JsonElement answer) => answer.GetProperty("data");
    public static string[] Keys(this JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();
}

/// <summary>A service fixture on the embedded object store whatever the run asks for: its S3 endpoints and key pairs are what is tried.</summary>
public sealed class EmbeddedStoreFixture : ShopFixture
{
    public EmbeddedStoreFixture() => Options.Storage = new();
}
