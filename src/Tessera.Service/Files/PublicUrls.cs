using System.Buffers;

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

    /// <summary>Where an external bucket is read publicly, if it is; addresses under it are its keys too.</summary>
    public string StoreBase { get; init; } = "";

    /// <summary>The address of a key; an empty key stays empty and a full address is kept as it is.</summary>
    public string Of(string key) => key.Length == 0 || key.Contains("://", StringComparison.Ordinal)
        ? key
        : _base + (key.AsSpan().ContainsAnyExcept(Unescaped) ? string.Join('/', key.Split('/').Select(Uri.EscapeDataString)) : key);

    // What escaping leaves as it is, with the separators: most keys are only these, and are used as they are.
    private static readonly SearchValues<char> Unescaped =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~/");

    /// <summary>A URL under the public base (or the bucket's) becomes its key; any other text is kept as it came.</summary>
    public string ToKey(string url)
    {
        foreach (var prefix in new[] { _base, StoreBase.Length == 0 || StoreBase.EndsWith('/') ? StoreBase : StoreBase + "/" })
            if (prefix.Length > 0 && url.StartsWith(prefix, StringComparison.Ordinal)) return Uri.UnescapeDataString(url[prefix.Length..]);
        return url;
    }
}
