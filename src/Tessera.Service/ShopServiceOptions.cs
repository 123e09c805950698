using Microsoft.Extensions.Logging;
using Tessera.Content;

namespace Tessera.Service;

/// <summary>A demo person's sign-in, created at first start.</summary>
public sealed class DemoPerson
{
    public string Mobile { get; set; } = "";
    public string Password { get; set; } = "";
}

/// <summary>How a shop service runs. Every property has a working default except <see cref="DataFolder"/>.</summary>
public sealed class ShopServiceOptions
{
    /// <summary>Folder of the database, the objects and the generated storage key pair.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// The database: empty for the SQLite file shop.db in <see cref="DataFolder"/>, another SQLite file's
    /// path, or a PostgreSQL connection string ("Host=…;Database=…;Username=…;Password=…"), which
    /// several services may share.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>Listening address; port 0 takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Public base URL of the files; empty for the service's own "/files/" address.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Largest form of a saved design, its scene-state document included.</summary>
    public long MaxDesignBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>Newest published application version, answered by the version check.</summary>
    public float SoftwareNum { get; set; } = 4.3f;

    /// <summary>Page from which the newest version is installed.</summary>
    public string SoftwareUrl { get; set; } = "";

    /// <summary>Whether the sign-in screen offers the quick sign-in through the companion application.</summary>
    public bool QuickLogin { get; set; }

    /// <summary>How long a sign-in token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The service's name, as its terms and privacy pages give it.</summary>
    public string Name { get; set; } = "Tessera 瓷砖空间铺贴设计";

    /// <summary>Customer-service phone number given to the demo people.</summary>
    public string ServicePhone { get; set; } = "400-800-6688";

    /// <summary>Bucket of the embedded object store; the catalogue files live in it too.</summary>
    public string Bucket { get; set; } = "tessera";

    /// <summary>An external S3-compatible store in place of the embedded one, which several services may share.</summary>
    public ExternalStorageOptions Storage { get; set; } = new();

    /// <summary>
    /// Access key pair of the embedded object store that the application carries, both or neither;
    /// with neither a random pair is made and kept. It may only add new objects under "vr/".
    /// </summary>
    public string AccessKeyId { get; set; } = "";
    public string AccessKeySecret { get; set; } = "";

    /// <summary>The service's own key pair of the embedded object store, which may write any object; made and kept like the first.</summary>
    public string ServiceAccessKeyId { get; set; } = "";
    public string ServiceAccessKeySecret { get; set; } = "";

    /// <summary>Largest picture, in millions of pixels, that is stored or rendered.</summary>
    public int MaxPictureMegapixels { get; set; } = 40;

    /// <summary>Renditions made at once; further requests wait for a turn.</summary>
    public int ConcurrentRenditions { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// The load balancers in front of the service, as addresses and CIDR networks separated by commas;
    /// a request from one of them counts against the client X-Forwarded-For names. Empty: none.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Limits of the sign-in.</summary>
    public SignInOptions SignIn { get; set; } = new();

    /// <summary>The person with one shop account.</summary>
    public DemoPerson SingleShopDemo { get; set; } = new() { Mobile = "13800000001", Password = "demo-shop-1" };

    /// <summary>The person with three shop accounts.</summary>
    public DemoPerson MultiShopDemo { get; set; } = new() { Mobile = "13800000002", Password = "demo-shop-3" };

    /// <summary>Logging of the service; by default warnings of the framework and the service's own notes, to the console.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    /// <summary>
    /// Whether a first start returns before its seeding of the sample shop has ended (the desktop
    /// window then need not wait for it); requests wait for the seed either way.
    /// </summary>
    public bool SeedInBackground { get; set; }

    /// <summary>
    /// The catalogue seeded at first start; the sample catalogue unless a test gives its own, its
    /// files read from the pack the build left beside the program where there is one.
    /// </summary>
    internal Func<Catalogue> Catalogue { get; set; } = SampleCatalogue.BesideProgram;

    /// <summary>The clock of token expiry and signature times; a test may turn it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;
}

/// <summary>
/// An external S3-compatible object store (MinIO, a cloud bucket), reached path-style. Empty
/// <see cref="Endpoint"/> keeps the embedded store.
/// </summary>
public sealed class ExternalStorageOptions
{
    /// <summary>The store's address ("http://minio.example:9000"; a bare host name is reached over https).</summary>
    public string Endpoint { get; set; } = "";

    /// <summary>The bucket of the catalogue files and the designs' faces; made at start when missing and the key may.</summary>
    public string Bucket { get; set; } = "";

    /// <summary>The service's own key pair of the store, which writes the catalogue; never handed to the application.</summary>
    public string AccessKeyId { get; set; } = "";
    public string AccessKeySecret { get; set; } = "";

    /// <summary>The region requests are signed for; empty for us-east-1, which stores without regions accept.</summary>
    public string Region { get; set; } = "";

    /// <summary>
    /// Where the bucket is read publicly, if it is: face addresses the application sends under it are
    /// kept as the store's keys and answered under the service's own files address, as all others.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    public bool IsSet => Endpoint.Length > 0;
}

/// <summary>How sign-in is kept from being guessed at or from starving the other routes.</summary>
public sealed class SignInOptions
{
    /// <summary>Sign-in attempts one client address may make per minute; 0 for no limit.</summary>
    public int AttemptsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Wrong passwords for one mobile number before it is locked; 0 for no lockout.</summary>
    public int FailuresPerMobile { get; set; } = 5;

    /// <summary>How long the failures are counted and the lockout lasts, the right password refused too.</summary>
    public TimeSpan Lockout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Password hashes computed at once; the others wait for <see cref="HashWait"/>, then are told to try again.</summary>
    public int ConcurrentHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    public TimeSpan HashWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Whether a sign-in ends the earlier sign-ins of the same person.</summary>
    public bool RevokeOlderTokens { get; set; }
}
