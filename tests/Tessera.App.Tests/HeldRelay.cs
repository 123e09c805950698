using System.Net;
using System.Net.Sockets;

namespace Tessera.App.Tests;

/// <summary>
/// A relay on 127.0.0.1 in front of a service that holds every connection it takes until told:
/// a service slow to answer, which then answers (<see cref="Open"/>) or drops what it held (<see cref="Drop"/>).
/// </summary>
public sealed class HeldRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TaskCompletionSource<bool> _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _servicePort;
    private int _taken;

    public HeldRelay(string serviceUrl)
    {
        _servicePort = new Uri(serviceUrl).Port;
        _listener.Start();
        _ = Accept();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections taken so far.</summary>
    public int Taken => Volatile.Read(ref _taken);

    /// <summary>Relays what was held and what comes after.</summary>
    public void Open() => _gate.TrySetResult(true);

    /// <summary>Closes what was held, and every later connection at once.</summary>
    public void Drop() => _gate.TrySetResult(false);

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _taken);
                _ = Relay(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private async Task Relay(TcpClient client)
    {
        using (client)
        {
            try
            {
                if (!await _gate.Task.WaitAsync(_stop.Token)) return;
                using var service = new TcpClient();
                await service.ConnectAsync(IPAddress.Loopback, _servicePort, _stop.Token);
                var (a, b) = (client.GetStream(), service.GetStream());
                await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
