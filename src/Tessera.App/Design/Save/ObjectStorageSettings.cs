namespace Tessera.App.Design.Save;

/// <summary>
/// Where a design's faces are uploaded: any S3-compatible store, path-style. All values are
/// settings of the installation; the secret is never printed.
/// </summary>
public sealed record ObjectStorageSettings(string Endpoint, string Bucket, string PublicBaseUrl,
    string AccessKeyId, string AccessKeySecret)
{
    /// <summary>Region the requests are signed for; stores that have none accept any.</summary>
    public string Region { get; init; } = "us-east-1";

    /// <summary>The endpoint as an address: a bare host name is reached over https.</summary>
    public string ServiceUrl => Endpoint.Contains("://", StringComparison.Ordinal) ? Endpoint : "https://" + Endpoint;

    /// <summary>Whether every value an upload needs is there.</summary>
    public bool IsComplete =>
        Endpoint.Length > 0 && Bucket.Length > 0 && PublicBaseUrl.Length > 0 && AccessKeyId.Length > 0 && AccessKeySecret.Length > 0;

    // Keeps the secret out of anything that prints the settings.
    public override string ToString() =>
        $"ObjectStorageSettings {{ Endpoint = {Endpoint}, Bucket = {Bucket}, PublicBaseUrl = {PublicBaseUrl}, AccessKeyId = {AccessKeyId} }}";
}
