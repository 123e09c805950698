namespace Tessera.Service.Files;

/// <summary>
/// Turns object keys into the public addresses that answers carry, and back. The store keeps keys
/// only, so the addresses follow the service when its port or public host changes between runs.
/// </summary>
internal sealed class PublicUrls
{
    private string _base = "";

    /// <summary>The public base URL, ending in "/"; set once the listening address is known.</summary>
    public string Base
    {
        get => _base;
        set => _base = value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>The address of a key; an empty key stays empty and a full address is kept as it is.</summary>
    public string Of(string key) => key.Length == 0 || key.Contains("://", StringComparison.Ordinal)
        ? key
        : _base + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));

    /// <summary>A URL under the public base becomes its key; any other text is kept as it came.</summary>
    public string ToKey(string url) =>
        _base.Length > 0 && url.StartsWith(_base, StringComparison.Ordinal) ? Uri.UnescapeDataString(url[_base.Length..]) : url;
}
