using Tessera.Engine.Logging;

namespace Tessera.App.App;

/// <summary>Configuration and sign-in values, process-wide, touched on the main thread only.</summary>
public static class ConfigureData
{
    /// <summary>The application's own version, compared with the published one by the version check.</summary>
    public const float AppVersion = 4.3f;

    /// <summary>The value of <see cref="AppState"/> once an open-room link has woken the application.</summary>
    public const string AwakenedState = "唤醒";

    /// <summary>The service's base URL (scheme and host, no trailing "/"); every endpoint path is appended to it.</summary>
    public static string NetInternet { get; set; } = "";

    /// <summary>"" until an open-room link wakes the application, then <see cref="AwakenedState"/> for good.</summary>
    public static string AppState { get; set; } = "";

    /// <summary>The terms-of-service page (a setting).</summary>
    public static string TERMS_OF_SERVICE { get; set; } = "";

    /// <summary>The privacy page (a setting).</summary>
    public static string PRIVACY_AGREEMENT { get; set; } = "";

    /// <summary>
    /// Whether a saved design opens in the companion application where one takes its link (a
    /// setting); otherwise, and by default, in the design viewer.
    /// </summary>
    public static bool DesignsInCompanion { get; set; }

    /// <summary>The object storage designs' pictures are uploaded to (settings).</summary>
    public static ObjectStorage Storage { get; set; } = new("", "", "", "", "");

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

/// <summary>
/// An S3-compatible bucket: its endpoint, name, the public address its objects are read from, and
/// the access key pair (the secret is registered with the log's redaction by whoever sets it).
/// </summary>
public sealed record ObjectStorage(string Endpoint, string Bucket, string PublicBaseUrl, string AccessKeyId, string AccessKeySecret)
{
    // Keeps the secret out of anything that prints the record.
    public override string ToString() =>
        $"ObjectStorage {{ Endpoint = {Endpoint}, Bucket = {Bucket}, PublicBaseUrl = {PublicBaseUrl}, AccessKeyId = {AccessKeyId} }}";
}
