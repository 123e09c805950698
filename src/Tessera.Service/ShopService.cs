using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Tessera.Service.Accounts;
using Tessera.Service.Endpoints;
using Tessera.Service.Files;
using Tessera.Service.Seeding;
using Tessera.Service.Storage;
using Tessera.Service.Store;

namespace Tessera.Service;

/// <summary>What the endpoints share: the store, the objects and their renditions, the addresses, the sign-in guard, the settings.</summary>
internal sealed record ShopContext(ShopStore Store, IObjectStore Objects, Rendition Renditions, PublicUrls Urls,
    SignInGuard SignIn, ShopServiceOptions Options) : IDisposable
{
    public TimeProvider Clock => Options.Clock;

    public void Dispose()
    {
        Store.Dispose();
        Objects.Dispose();
        Renditions.Dispose();
        SignIn.Dispose();
    }
}

/// <summary>A running shop service. Disposing it stops it.</summary>
public sealed class ShopServiceHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ShopContext _shop;
    private readonly EmbeddedStorage? _embedded;
    private readonly CancellationTokenSource _seeding;

    internal ShopServiceHandle(WebApplication app, ShopContext shop, EmbeddedStorage? embedded, string baseUrl, Task seeded,
        CancellationTokenSource seeding)
    {
        _app = app;
        _shop = shop;
        _embedded = embedded;
        BaseUrl = baseUrl;
        Seeded = seeded;
        _seeding = seeding;
    }

    /// <summary>
    /// The first start's seeding of the sample shop, still running behind the started service when
    /// <see cref="ShopServiceOptions.SeedInBackground"/> is set (every request waits for it);
    /// complete on later starts, faulted when the seeding failed.
    /// </summary>
    public Task Seeded { get; }

    /// <summary>The service's base URL (scheme, host and port, no trailing "/"): the application's <c>Service:BaseUrl</c>.</summary>
    public string BaseUrl { get; }

    /// <summary>Endpoint of the S3-compatible store (path-style), the embedded one or the external one: <c>Storage:Endpoint</c>.</summary>
    public string StorageEndpoint => _embedded is null ? _shop.Options.Storage.Endpoint : BaseUrl;

    /// <summary><c>Storage:Bucket</c>.</summary>
    public string Bucket => _embedded is null ? _shop.Options.Storage.Bucket : _shop.Options.Bucket;

    /// <summary>Where the bucket's objects are read publicly (the service's files), ending in "/": <c>Storage:PublicBaseUrl</c>.</summary>
    public string PublicBaseUrl => _shop.Urls.Base;

    /// <summary>
    /// <c>Storage:AccessKeyId</c> and <c>Storage:AccessKeySecret</c> of the embedded store: new objects
    /// under "vr/" only. An external store's key for the application is made by that store's own policy.
    /// </summary>
    public StorageKeyPair StorageKeys => Embedded.Keys;

    /// <summary>The embedded store's own pair, which may write any object; never handed to the application.</summary>
    public StorageKeyPair ServiceStorageKeys => Embedded.ServiceKeys;

    private EmbeddedStorage Embedded =>
        _embedded ?? throw new InvalidOperationException("The service keeps its objects in an external store, whose keys it does not make.");

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await ShopService.StopSeeding(Seeded, _seeding);
        await _app.StopAsync();
        await _app.DisposeAsync();
        _shop.Dispose();
    }
}

/// <summary>The service could not start on its data: the message is the one line to show, naming the setting.</summary>
public sealed class ShopStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Starts the shop service: standalone from Program, embedded from the desktop executable.</summary>
public static partial class ShopService
{
    public const string DatabaseFile = "shop.db";
    internal const string ObjectsFolder = "objects";
    // this instance's own copies of an external store's objects, and the renditions it made
    internal const string ObjectCopiesFolder = "object-copies";
    internal const string RenditionsFolder = "renditions";
    private const long MaxObjectBytes = 128 * 1024 * 1024;

    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,61}[a-z0-9]$")]
    private static partial Regex BucketName();

    /// <summary>The store the settings name, its schema brought up to date; a database that cannot be used is told in one line.</summary>
    internal static ShopStore OpenStore(ShopServiceOptions options, string dataFolder, PublicUrls urls)
    {
        string setting = options.Database.Length > 0 ? "Shop:Database" : "Shop:DataFolder";
        StoreEngine engine;
        try
        {
            engine = StoreEngine.For(options.Database, dataFolder);
        }
        catch (ArgumentException e)
        {
            throw new ShopStartException($"The shop service cannot read its database setting ({setting}): {e.Message}", e);
        }
        try
        {
            return new ShopStore(engine, urls, options.Clock);
        }
        catch (Exception e) when (e is SchemaTooNewException or System.Data.Common.DbException or TimeoutException)
        {
            engine.Dispose();
            throw new ShopStartException($"The shop service cannot use {engine.Describe} ({setting}): {e.Message}", e);
        }
    }

    /// <summary>
    /// The object store the settings name: an external one (its bucket checked and made when missing;
    /// one that cannot be used is told in one line) or the embedded one in the data folder.
    /// </summary>
    internal static async Task<IObjectStore> OpenObjectsAsync(ShopServiceOptions options, string dataFolder, bool tidyAtStart,
        CancellationToken cancel) =>
        options.Storage.IsSet
            ? await S3ObjectStore.OpenAsync(options.Storage, Path.Combine(dataFolder, ObjectCopiesFolder), cancel)
            : new EmbeddedObjectStore(Path.Combine(dataFolder, ObjectsFolder), options.Bucket, options.MaxPictureMegapixels * 1_000_000L,
                tidyAtStart);

    public static async Task<ShopServiceHandle> StartAsync(ShopServiceOptions options, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            throw new ArgumentException("The shop service needs a data folder.", nameof(options));
        // S3 bucket naming, minus the names of the service's own paths.
        if (!BucketName().IsMatch(options.Bucket) || options.Bucket is "app3dv1" or "files" or "pages")
            throw new ArgumentException($"The bucket name \"{options.Bucket}\" cannot be used.", nameof(options));
        if (options.SingleShopDemo.Mobile == options.MultiShopDemo.Mobile
            || new[] { options.SingleShopDemo, options.MultiShopDemo }.Any(d => d.Mobile.Length == 0 || d.Password.Length == 0))
            throw new ArgumentException("The two demo people need distinct mobile numbers and non-empty passwords.", nameof(options));
        if ((options.AccessKeyId.Length == 0) != (options.AccessKeySecret.Length == 0)
            || (options.ServiceAccessKeyId.Length == 0) != (options.ServiceAccessKeySecret.Length == 0))
            throw new ArgumentException("Give both the storage access key id and its secret, or neither.", nameof(options));
        if (options.MaxPictureMegapixels < 1)
            throw new ArgumentException("The picture limit needs at least one megapixel.", nameof(options));
        var forwarding = TrustedProxies.Forwarding(options.TrustedProxies);
        string dataFolder = Path.GetFullPath(options.DataFolder);
        OwnerOnly.EnsureFolder(dataFolder);
        if (options.Database.Length == 0) OwnerOnly.EnsureFile(Path.Combine(dataFolder, DatabaseFile));

        (StorageKeyPair Keys, StorageKeyPair ServiceKeys)? embeddedKeys = options.Storage.IsSet ? null : EmbeddedKeys(options, dataFolder);
        long maxPixels = options.MaxPictureMegapixels * 1_000_000L;
        var urls = new PublicUrls { StoreBase = options.Storage.PublicBaseUrl };
        var store = OpenStore(options, dataFolder, urls);
        IObjectStore objects;
        try
        {
            objects = await OpenObjectsAsync(options, dataFolder, tidyAtStart: true, cancel);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        var embedded = objects is EmbeddedObjectStore own ? new EmbeddedStorage(own, embeddedKeys!.Value.Keys, embeddedKeys.Value.ServiceKeys) : null;
        var shop = new ShopContext(store, objects,
            new Rendition(maxPixels, options.ConcurrentRenditions, Path.Combine(dataFolder, RenditionsFolder)), urls,
            new SignInGuard(options.SignIn, store, options.Clock), options);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = dataFolder });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (options.Logging is { } logging) logging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true)
                .SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft", LogLevel.Warning)
                .AddFilter("System", LogLevel.Warning);
        builder.Services.AddSingleton(shop);
        if (embedded is not null) builder.Services.AddSingleton(embedded);
        // Forms set their own, smaller bounds; this one bounds the objects put into the store.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxObjectBytes);

        var app = builder.Build();
        app.Urls.Add(options.Urls);
        // before anything reads the client's address: the sign-in limit and the logs
        if (forwarding is not null) app.UseForwardedHeaders(forwarding);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Service");
        DatabaseOutage.Use(app, log);
        // A first start may seed behind the started service, so a desktop window need not wait for it;
        // nothing is answered from a store still being seeded.
        var seeding = new CancellationTokenSource();
        var seeded = Task.Run(() => Seed(shop, options.Catalogue, log, seeding.Token), CancellationToken.None);
        app.Use(async (context, next) =>
        {
            if (!seeded.IsCompletedSuccessfully)
            {
                try
                {
                    await seeded.WaitAsync(context.RequestAborted);
                }
                catch (Exception) when (!context.RequestAborted.IsCancellationRequested)
                {
                    context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    return;
                }
            }
            await next(context);
        });
        AuthEndpoints.Map(app);
        SceneEndpoints.Map(app);
        SucaiEndpoints.Map(app);
        FileEndpoints.Map(app);
        PageEndpoints.Map(app);
        // with an external store the application uploads to it straight
        if (embedded is not null) ObjectStoreEndpoints.Map(app, embedded);

        try
        {
            if (!options.SeedInBackground) await seeded.WaitAsync(cancel);
            await app.StartAsync(cancel);
        }
        catch
        {
            await StopSeeding(seeded, seeding);
            await app.DisposeAsync();
            shop.Dispose();
            throw;
        }
        string baseUrl = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First().TrimEnd('/');
        urls.Base = options.PublicBaseUrl.Length > 0 ? options.PublicBaseUrl : baseUrl + FileEndpoints.Prefix + "/";
        log.LogInformation("Shop service listening on {BaseUrl}, files under {PublicBaseUrl}", baseUrl, urls.Base);
        return new ShopServiceHandle(app, shop, embedded, baseUrl, seeded, seeding);
    }

    /// <summary>The embedded store's two key pairs: configured, or made at first start and kept in the data folder.</summary>
    private static (StorageKeyPair Keys, StorageKeyPair ServiceKeys) EmbeddedKeys(ShopServiceOptions options, string dataFolder)
    {
        var keys = options.AccessKeyId.Length > 0
            ? new StorageKeyPair(options.AccessKeyId, options.AccessKeySecret)
            : Storage.StorageKeys.LoadOrCreate(dataFolder, Storage.StorageKeys.FileName);
        var serviceKeys = options.ServiceAccessKeyId.Length > 0
            ? new StorageKeyPair(options.ServiceAccessKeyId, options.ServiceAccessKeySecret)
            : Storage.StorageKeys.LoadOrCreate(dataFolder, Storage.StorageKeys.ServiceFileName);
        if (serviceKeys.AccessKeyId == keys.AccessKeyId)
            throw new ArgumentException("The application's and the service's storage key pairs need distinct key ids.", nameof(options));
        return (keys, serviceKeys);
    }

    private static async Task Seed(ShopContext shop, Func<Content.Catalogue> catalogue, ILogger log, CancellationToken cancel)
    {
        try
        {
            await Seeder.SeedAtFirstStartAsync(shop, catalogue, log, cancel);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested)
        {
            log.LogError(e, "The sample shop could not be seeded; every request is refused until a start seeds it");
            throw;
        }
    }

    /// <summary>Stops a seeding still running (a later start seeds again whole) and waits for it to end.</summary>
    internal static async Task StopSeeding(Task seeded, CancellationTokenSource seeding)
    {
        await seeding.CancelAsync();
        try
        {
            await seeded;
        }
        catch (Exception)
        {
            // cancelled, or failed and logged
        }
        seeding.Dispose();
    }
}
