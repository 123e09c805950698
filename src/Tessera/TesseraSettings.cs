using Microsoft.Extensions.Configuration;

namespace Tessera;

/// <summary>The executable's settings: appsettings.json, then TESSERA_ environment variables, then the command line.</summary>
public sealed record TesseraSettings
{
    public const string EnvironmentPrefix = "TESSERA_";

    public ServiceSettings Service { get; init; } = new();
    public PagesSettings Pages { get; init; } = new();
    public StorageSettings Storage { get; init; } = new();
    public DataSettings Data { get; init; } = new();
    public FlowerPiecesSettings FlowerPieces { get; init; } = new();
    public DesignsSettings Designs { get; init; } = new();
    public LimitsSettings Limits { get; init; } = new();
    public PointerSettings Pointer { get; init; } = new();

    /// <param name="switches">command-line switches, the launch link already taken out</param>
    /// <param name="folder">the folder holding appsettings.json</param>
    public static TesseraSettings Load(string[] switches, string folder, string environmentPrefix = EnvironmentPrefix)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(folder)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables(environmentPrefix)
            .AddCommandLine(switches)
            .Build();
        return configuration.Get<TesseraSettings>() ?? new TesseraSettings();
    }
}

public sealed record ServiceSettings
{
    /// <summary>The shop service; empty starts the embedded one.</summary>
    public string BaseUrl { get; init; } = "";
}

public sealed record PagesSettings
{
    public string TermsOfService { get; init; } = "";
    public string PrivacyAgreement { get; init; } = "";

    /// <summary>These pages, each one not set replaced by the page the shop service at <paramref name="service"/> serves.</summary>
    public PagesSettings Or(string service) => new()
    {
        TermsOfService = TermsOfService.Length > 0 ? TermsOfService : service + Tessera.Service.Endpoints.ShopPages.TermsPath,
        PrivacyAgreement = PrivacyAgreement.Length > 0 ? PrivacyAgreement : service + Tessera.Service.Endpoints.ShopPages.PrivacyPath,
    };
}

public sealed record StorageSettings
{
    public string Endpoint { get; init; } = "";
    public string Bucket { get; init; } = "";
    public string PublicBaseUrl { get; init; } = "";
    public string AccessKeyId { get; init; } = "";
    public string AccessKeySecret { get; init; } = "";
}

public sealed record DataSettings
{
    /// <summary>Overrides the per-user data folder.</summary>
    public string Folder { get; init; } = "";
}

public sealed record FlowerPiecesSettings
{
    /// <summary>How many members of a resized flower-piece group are re-mapped (2 or 5: two, 3: three, 4: four, else none).</summary>
    public int HPGroupIndex { get; init; } = Tessera.App.Tools.FlowerPieces.HPFuntion.DefaultHPGroupIndex;
}

public sealed record DesignsSettings
{
    /// <summary>Open saved designs in the companion application where one is registered for its links; else the design viewer.</summary>
    public bool OpenInCompanion { get; init; }
}

/// <summary>Bounds on what the service sends: answers per kind of request, and one asset of a room bundle once inflated.</summary>
public sealed record LimitsSettings
{
    public long JsonBytes { get; init; } = Tessera.Engine.Net.AnswerLimits.Default.JsonBytes;
    public long PictureBytes { get; init; } = Tessera.Engine.Net.AnswerLimits.Default.PictureBytes;
    public long BundleBytes { get; init; } = Tessera.Engine.Net.AnswerLimits.Default.BundleBytes;
    public long BundleEntryBytes { get; init; } = Tessera.Engine.Bundles.AssetBundle.MaxEntryBytes;
}

public sealed record PointerSettings
{
    /// <summary>How far a list moves for one wheel notch, in the interface's own units (a card is about 450).</summary>
    public float WheelStep { get; init; } = Tessera.Engine.Ui.ScrollRect.DefaultWheelStep;

    /// <summary>Degrees the room camera turns for each pixel dragged; 0 leaves it to each room (a screen's width for a full turn).</summary>
    public float TurnDegreesPerPixel { get; init; } = Tessera.App.Design.Viewing.DragLook.DefaultDegreesPerPixel;
}
