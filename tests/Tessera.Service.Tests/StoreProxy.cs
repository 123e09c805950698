using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Service.Tests;

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of a store, passing bytes both ways, that can hold the answer to
/// one request until told to let it go, or cut one answer off halfway through its body. A request is
/// picked by its first line ("GET /bucket/key HTTP/1.1"); requests on one connection follow one another.
/// </summary>
internal sealed class StoreProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _upstream;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private Rule? _next;

    public StoreProxy(int upstreamPort)
    {
        _upstream = upstreamPort;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>A request picked by its first line, and what becomes of its answer.</summary>
    public sealed class Rule(string requestLine, bool cut)
    {
        public string RequestLine { get; } = requestLine;
        public bool Cut { get; } = cut;
        internal readonly TaskCompletionSource Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        internal readonly TaskCompletionSource Released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Completes once the picked request's answer has reached the proxy (and, held, goes no further).</summary>
        public Task AnswerReached => Reached.Task;

        /// <summary>Lets a held answer go on to the client.</summary>
        public void Release() => Released.TrySetResult();
    }

    /// <summary>Holds the answer to the next request whose first line starts with <paramref name="requestLine"/>.</summary>
    public Rule HoldNext(string requestLine) => Arm(new Rule(requestLine, cut: false));

    /// <summary>Sends the head and half the body of the answer to the next such request, then closes the connection.</summary>
    public Rule CutNext(string requestLine) => Arm(new Rule(requestLine, cut: true));

    private Rule Arm(Rule rule)
    {
        lock (_lock) _next = rule;
        return rule;
    }

    private Rule? Take(byte[] buffer, int count)
    {
        string head = Encoding.Latin1.GetString(buffer, 0, Math.Min(count, 512));
        lock (_lock)
        {
            if (_next is not { } rule || !head.StartsWith(rule.RequestLine, StringComparison.Ordinal)) return null;
            _next = null;
            return rule;
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, _upstream, _stop.Token);
                Rule? current = null;
                var toStore = PumpAsync(client.GetStream(), upstream.GetStream(), (buffer, count) =>
                {
                    if (Take(buffer, count) is { } rule) current = rule;
                });
                var toClient = AnswerAsync(upstream.GetStream(), client.GetStream(), () => Interlocked.Exchange(ref current, null));
                await Task.WhenAny(toStore, toClient);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, Action<byte[], int> seen)
    {
        byte[] buffer = new byte[65536];
        int read;
        while ((read = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            seen(buffer, read);
            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
        }
    }

    private async Task AnswerAsync(NetworkStream from, NetworkStream to, Func<Rule?> picked)
    {
        byte[] buffer = new byte[65536];
        int read;
        while ((read = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            if (picked() is not { } rule)
            {
                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                continue;
            }
            rule.Reached.TrySetResult();
            if (!rule.Cut)
            {
                await rule.Released.Task.WaitAsync(_stop.Token);
                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                continue;
            }
            await SendHalfAsync(from, to, buffer, read);
            return; // the connection closes here
        }
    }

    // Reads the answer's head (and what follows) until half its body can be sent, sends that, and stops.
    private async Task SendHalfAsync(NetworkStream from, NetworkStream to, byte[] buffer, int read)
    {
        var answer = new MemoryStream();
        answer.Write(buffer, 0, read);
        int headEnd = -1, length = 0;
        while (true)
        {
            if (headEnd < 0)
            {
                string text = Encoding.Latin1.GetString(answer.GetBuffer(), 0, (int)answer.Length);
                headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headEnd >= 0)
                {
                    var line = text[..headEnd].Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            if (headEnd >= 0 && answer.Length >= headEnd + 4 + length / 2) break;
            if ((read = await from.ReadAsync(buffer, _stop.Token)) == 0) throw new IOException("the store's answer ended before half its body");
            answer.Write(buffer, 0, read);
        }
        await to.WriteAsync(answer.GetBuffer().AsMemory(0, headEnd + 4 + length / 2), _stop.Token);
        await to.FlushAsync(_stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
