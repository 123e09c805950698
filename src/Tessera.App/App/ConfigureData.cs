using Tessera.Engine.Logging;

namespace Tessera.App.App;

/// <summary>Configuration and sign-in values, process-wide, touched on the main thread only.</summary>
public static class ConfigureData
{
    /// <summary>The application's own version, compared with the published one by the version check.</summary>
    public const float AppVersion = 4.3f;

    /// <summary>The service's base URL (scheme and host, no trailing "/"); every endpoint path is appended to it.</summary>
    public static string NetInternet { get; set; } = "";

    /// <summary>
    /// Bearer token of the signed-in shop account. Every value set here is registered with the log's
    /// redaction, so no log line can carry it.
    /// </summary>
    public static string? Token
    {
        get => _token;
        set
        {
            Log.AddSecret(value);
            _token = value;
        }
    }

    private static string? _token;
}
