using Tessera.Content;
using Tessera.Service;
using Tessera.Service.Admin;

// The shop service on its own: dotnet run --project src/Tessera.Service -- --urls http://127.0.0.1:5080
// Its administration commands: dotnet run --project src/Tessera.Service -- <command> … (--help lists them)
// Settings come from appsettings.json beside the program, TESSERA_ environment variables
// (TESSERA_Shop__Bucket=...) and the command line (--Shop:Bucket=...):
//   urls                       listening address (default http://127.0.0.1:5080)
//   Shop:DataFolder            database, objects and generated storage keys (default: the user's
//                              local application data folder + tessera-shop)
//   Shop:Database              empty for shop.db in the data folder, a SQLite file, or a PostgreSQL
//                              connection string ("Host=…;Database=…;Username=…;Password=…")
//   Shop:PublicBaseUrl         public base URL of the files (default: <urls>/files/)
//   Shop:SoftwareNum           newest application version for the version check (default 4.3)
//   Shop:SoftwareUrl           where that version is installed from
//   Shop:QuickLogin            offer the quick sign-in (default false)
//   Shop:MaxDesignBytes        largest form of a saved design (default 64 MiB)
//   Shop:TokenLifetime         how long a sign-in token is valid, as d.hh:mm:ss (default 30.00:00:00)
//   Shop:SignIn:AttemptsPerAddressPerMinute   sign-in attempts per client address (default 30; 0 no limit)
//   Shop:SignIn:FailuresPerMobile, :Lockout   wrong passwords before a number is locked, and for how long (5, 00:15:00)
//   Shop:SignIn:ConcurrentHashes, :HashWait   password checks at once, and how long others wait (a quarter of the cores, 00:00:02)
//   Shop:SignIn:RevokeOlderTokens             a sign-in ends the person's earlier ones (default false)
//   Shop:TrustedProxies        load balancers whose X-Forwarded-For names the client ("10.0.0.5, 10.1.0.0/16"; default none)
//   Shop:Name                  the service's name on its terms and privacy pages (/pages/terms, /pages/privacy)
//   Shop:ServicePhone          customer-service number of the demo people
//   Shop:Bucket                bucket of the embedded object store (default tessera)
//   Shop:AccessKeyId, Shop:AccessKeySecret   the application's key pair of the embedded store: new objects
//                                            under vr/ only (default: made at first start, kept in the data folder)
//   Shop:ServiceAccessKeyId, :ServiceAccessKeySecret   the service's own pair, which may write any object (the same)
//   Shop:Storage:Endpoint      an external S3-compatible store instead of the embedded one ("http://minio:9000")
//   Shop:Storage:Bucket        its bucket, made at start when missing and the key may
//   Shop:Storage:AccessKeyId, :AccessKeySecret   the service's own key pair of that store
//   Shop:Storage:Region        the region requests are signed for (default us-east-1)
//   Shop:Storage:PublicBaseUrl where that bucket is read publicly, if it is: face addresses under it are its keys
//   Shop:MaxPictureMegapixels  largest picture stored or rendered (default 40)
//   Shop:ConcurrentRenditions  renditions made at once (default a quarter of the cores, 1 to 4)
//   Shop:SingleShopDemo:Mobile, :Password    the demo person with one shop account
//   Shop:MultiShopDemo:Mobile, :Password     the demo person with three shop accounts
//
// The application's build paints the sample catalogue once, into the folder it keeps beside itself:
//   dotnet Tessera.Service.dll --write-sample-catalogue <folder>
if (args is ["--write-sample-catalogue", var packFolder])
{
    CataloguePack.Write(SampleCatalogue.Build(), packFolder);
    return 0;
}

var (settings, command) = ShopSettings.Split(args);
var configuration = ShopSettings.Read(settings);
// Anything besides the settings names an administration command (see "--help").
if (command.Count > 0) return await AdminTool.RunAsync(command, configuration, AdminConsole.Standard);

var options = ShopSettings.Options(configuration);
ShopServiceHandle shop;
try
{
    shop = await ShopService.StartAsync(options);
}
catch (ShopStartException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
await using var running = shop;
Console.WriteLine($"Shop service at {shop.BaseUrl}; object store bucket \"{shop.Bucket}\" at {shop.StorageEndpoint}. Ctrl+C stops it.");
await shop.WaitForShutdownAsync();
return 0;
