using System.Net;
using System.Net.Sockets;

namespace Tessera.Service.Tests;

internal static class LocalPorts
{
    /// <summary>A port on 127.0.0.1 that nothing listens on now.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
