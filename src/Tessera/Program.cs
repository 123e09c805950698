using System.Runtime.InteropServices;
using Tessera;
using Tessera.App.App;
using Tessera.App.Tools.FlowerPieces;
using Tessera.Engine.Bundles;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Net;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Scene;
using Tessera.Service;

if (args.Contains(DesktopEntry.Switch))
{
    Console.WriteLine($"Desktop entry for {DesktopEntry.Scheme}:// links written to {DesktopEntry.Install()}");
    return 0;
}

var launch = LaunchArguments.Parse(args);
TesseraSettings settings;
string dataFolder;
try
{
    settings = TesseraSettings.Load(launch.Switches, AppContext.BaseDirectory);
    Log.AddSecret(settings.Storage.AccessKeySecret);
    dataFolder = Device.ResolveDataFolder(settings.Data.Folder);
    Log.Start(dataFolder);
    Device.Start(dataFolder);
}
catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException
                              or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Tessera cannot start: {Redaction.Apply(e.Message)}");
    return 1;
}

Log.Info($"Data folder: {dataFolder}");
if (SingleInstance.TryHandOver(dataFolder, launch.Link ?? ""))
{
    Console.WriteLine("Tessera is already running; the link was handed to it.");
    return 0;
}
if (launch.Link is not null) Log.Info($"Launch link: {launch.Link}");

ShopServiceHandle? embedded = null;
// A termination signal ends the run in order whenever it comes: while the service starts or the
// window opens (the run then stops before showing anything), and once the window has closed, while
// the service is still stopping; while the window is up, the window ends it.
bool terminated = false;
PosixSignalRegistration[] closingSignals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
    .Select(signal => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = true;
        Volatile.Write(ref terminated, true);
    }))];
try
{
    HPFuntion.instance.HPGroupIndex = settings.FlowerPieces.HPGroupIndex;
    ConfigureData.DesignsInCompanion = settings.Designs.OpenInCompanion;
    Web.Limits = new AnswerLimits(settings.Limits.JsonBytes, settings.Limits.PictureBytes, settings.Limits.BundleBytes);
    AssetBundle.MaxEntryBytes = settings.Limits.BundleEntryBytes;
    Tessera.Engine.Ui.ScrollRect.WheelStep = settings.Pointer.WheelStep;
    Tessera.App.Design.Viewing.DragLook.TurnPerPixel = settings.Pointer.TurnDegreesPerPixel;
    if (settings.Service.BaseUrl.Length > 0)
    {
        ConfigureData.NetInternet = settings.Service.BaseUrl.TrimEnd('/');
        var s = settings.Storage;
        ConfigureData.Storage = new ObjectStorage(s.Endpoint, s.Bucket, s.PublicBaseUrl, s.AccessKeyId, s.AccessKeySecret);
    }
    else
    {
        embedded = await ShopService.StartAsync(new ShopServiceOptions
        {
            DataFolder = Path.Combine(dataFolder, "service"),
            Urls = "http://127.0.0.1:0",
            // the window comes up while a first start seeds the sample shop
            SeedInBackground = true,
        });
        Log.AddSecret(embedded.StorageKeys.AccessKeySecret);
        ConfigureData.NetInternet = embedded.BaseUrl.TrimEnd('/');
        ConfigureData.Storage = new ObjectStorage(embedded.StorageEndpoint, embedded.Bucket, embedded.PublicBaseUrl,
            embedded.StorageKeys.AccessKeyId, embedded.StorageKeys.AccessKeySecret);
        Log.Info($"Embedded shop service on {embedded.BaseUrl}");
    }
    // pages not set are the ones the shop service serves
    var pages = settings.Pages.Or(ConfigureData.NetInternet);
    ConfigureData.TERMS_OF_SERVICE = pages.TermsOfService;
    ConfigureData.PRIVACY_AGREEMENT = pages.PrivacyAgreement;

    var loop = FrameLoop.Current;
    loop.Error += e => Log.Error("Frame error: " + e.Message, e);
    using var links = SingleInstance.Listen(dataFolder, link => loop.Context.Post(_ => DeepLinks.Deliver(link), null));
    if (Volatile.Read(ref terminated)) return 0;
    using var window = new Window("Tessera");
    if (Volatile.Read(ref terminated)) return 0;
    DeepLinks.LaunchUrl = launch.Link ?? "";
    new SceneObject("Main").AddComponent<Main>();
    window.Run();
    return 0;
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine($"Tessera cannot open its window: {e.Message}");
    return 1;
}
catch (ShopStartException e)
{
    Console.Error.WriteLine($"Tessera cannot start its shop service. {e.Message}");
    return 1;
}
finally
{
    // the frame loop's context is no longer pumped once the window has closed
    SynchronizationContext.SetSynchronizationContext(null);
    if (embedded is not null) await embedded.DisposeAsync();
    // kept until the process has gone: a signal after the last handler let go would end it with the
    // signal's own exit code while it is already ending in order
    GC.KeepAlive(closingSignals);
}
