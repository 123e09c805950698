using Tessera.Engine.Logging;
using Tessera.Engine.Loop;

namespace Tessera.Engine.Platform;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// The platform services the application uses: data folder, preferences, key store, opening
/// links, quitting and the screen orientation. Backends and tests replace <see cref="UrlOpener"/>
/// and listen to <see cref="OrientationChanged"/>.
/// </summary>
public static class Device
{
    /// <summary>The companion application's scheme.</summary>
    public const string CompanionScheme = "qmvapp";

    private static readonly string[] OpenableSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, CompanionScheme];

    private static readonly object Gate = new();
    private static string? _dataFolder;
    private static PreferenceStore? _preferences;
    private static KeyStore? _keyStore;
    private static ScreenOrientation _orientation = ScreenOrientation.Portrait;

    /// <summary>
    /// The per-user folder: "$XDG_DATA_HOME/tessera" (or "~/.local/share/tessera") on Linux,
    /// "%APPDATA%\Tessera" on Windows, "~/Library/Application Support/Tessera" on macOS.
    /// A non-empty <paramref name="overrideFolder"/> (the Data:Folder setting) wins.
    /// </summary>
    public static string ResolveDataFolder(string? overrideFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder))
            return Path.GetFullPath(overrideFolder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tessera");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Tessera");
        // the XDG rule: a relative XDG_DATA_HOME is invalid and ignored
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "tessera");
    }

    /// <summary>Creates the data folder and opens the preference and key stores in it.</summary>
    public static void Start(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var preferences = new PreferenceStore(Path.Combine(dataFolder, PreferenceStore.FileName));
        var keyStore = new KeyStore(Path.Combine(dataFolder, KeyStore.FileName));
        lock (Gate)
        {
            _dataFolder = dataFolder;
            _preferences = preferences;
            _keyStore = keyStore;
        }
    }

    public static string DataFolder => _dataFolder ?? throw NotStarted();

    public static PreferenceStore Preferences => _preferences ?? throw NotStarted();

    /// <summary>Whether <see cref="Start"/> has given the data folder, so preferences can be read.</summary>
    public static bool IsStarted => _preferences is not null;

    public static KeyStore KeyStore => _keyStore ?? throw NotStarted();

    private static InvalidOperationException NotStarted() =>
        new("The platform is not started: call Device.Start with the data folder first.");

    public static IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    public static bool CanOpen(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri)
        && OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Opens an http, https or companion-application link; anything else is refused and logged.
    /// True when a program took the link.
    /// </summary>
    public static Task<bool> OpenUrl(string url)
    {
        if (!CanOpen(url, out var uri))
        {
            Log.Warning($"Refused to open a link that is not http, https or {CompanionScheme}: {url}");
            return Task.FromResult(false);
        }
        return UrlOpener.Open(uri!);
    }

    /// <summary>Asks the running loop to end the application after this frame.</summary>
    public static void Quit() => FrameLoop.Current.Quit();

    /// <summary>Raised when the orientation changes; the window takes the matching shape.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged;

    public static ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value)
                return;
            _orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }
}
