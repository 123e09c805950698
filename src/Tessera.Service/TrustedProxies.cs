using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tessera.Service;

/// <summary>
/// The balancers whose X-Forwarded-For names the client: only a connection from one of them has its
/// address replaced, so nobody else can pick the address the sign-in limit counts against.
/// </summary>
internal static class TrustedProxies
{
    private const string Setting = "Shop:TrustedProxies";

    /// <summary>The forwarding of the setting's addresses and CIDR networks; null when it names none.</summary>
    public static ForwardedHeadersOptions? Forwarding(string setting)
    {
        var entries = setting.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0) return null;
        // one hop: the trusted balancer's own entry, the last of the header; the framework's loopback defaults are not trusted
        var forwarding = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (string entry in entries)
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out var network)) forwarding.KnownIPNetworks.Add(network);
            else if (Address(entry) is { } address) forwarding.KnownProxies.Add(address);
            else
                throw new ShopStartException(
                    $"The shop service cannot read {Setting}: \"{entry}\" is neither an address nor a network such as 10.0.0.0/8");
        }
        return forwarding;
    }

    // whole addresses only: the parser would take "10.0.0" for 10.0.0.0
    private static IPAddress? Address(string entry) =>
        IPAddress.TryParse(entry, out var address)
        && (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || entry.Count(c => c == '.') == 3)
            ? address
            : null;
}
