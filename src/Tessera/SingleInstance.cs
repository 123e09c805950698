using System.Net.Sockets;
using System.Text;
using Tessera.Engine.Logging;

namespace Tessera;

/// <summary>
/// One running Tessera per data folder. The running one listens on a Unix domain socket in the
/// data folder; a second start hands its launch link over there and exits, and the running one
/// receives it as a link that arrived while running.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string SocketName = "tessera.sock";
    private const int MaxLinkBytes = 8192;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();

    private SingleInstance(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, SocketName);

    /// <summary>Hands the link (empty for none) to the instance running on this data folder; false when none runs.</summary>
    public static bool TryHandOver(string dataFolder, string link)
    {
        var path = SocketPath(dataFolder);
        if (!File.Exists(path)) return false;
        try
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(path));
            client.Send(Encoding.UTF8.GetBytes(link));
            client.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens for links handed over by later starts; each is passed to <paramref name="received"/> on
    /// a worker thread. A socket file left by a run that ended abruptly is replaced.
    /// </summary>
    public static SingleInstance Listen(string dataFolder, Action<string> received)
    {
        var path = SocketPath(dataFolder);
        File.Delete(path);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        listener.Listen(4);
        var instance = new SingleInstance(listener, path);
        _ = instance.Accept(received);
        return instance;
    }

    private async Task Accept(Action<string> received)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = await _listener.AcceptAsync(_stop.Token);
                var bytes = new List<byte>();
                var buffer = new byte[1024];
                int read;
                while (bytes.Count < MaxLinkBytes && (read = await client.ReceiveAsync(buffer, SocketFlags.None, _stop.Token)) > 0)
                    bytes.AddRange(buffer.AsSpan(0, read).ToArray());
                var link = Encoding.UTF8.GetString(bytes.ToArray()).Trim();
                if (link.Length > 0) received(link);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.Warning("A handed-over link could not be read: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_path); }
        catch (IOException) { }
    }
}
