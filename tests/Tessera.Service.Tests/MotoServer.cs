using System.Diagnostics;
using System.Net.Sockets;

namespace Tessera.Service.Tests;

/// <summary>
/// moto_server on 127.0.0.1 and a free port as a second S3 implementation. One is shared by the whole
/// test run (each caller gets a bucket name of its own, not made yet); a test may start its own.
/// It ends with the test process: it is started under a shell that stops it once the process's end
/// closes its standard input, however that process ends.
/// </summary>
internal sealed class MotoServer : IDisposable
{
    /// <summary>The object store the service fixtures use: "s3" in TESSERA_TEST_STORAGE runs them all on moto_server.</summary>
    public static bool ForEveryFixture =>
        string.Equals(Environment.GetEnvironmentVariable("TESSERA_TEST_STORAGE"), "s3", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<MotoServer> Shared = new(() =>
    {
        var server = new MotoServer();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Process _process;

    /// <param name="checkKeys">Whether requests must be signed with keys the server made (by default it takes any).</param>
    public MotoServer(bool checkKeys = false)
    {
        Port = LocalPorts.Free();
        var start = new ProcessStartInfo("sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        if (checkKeys) start.Environment["INITIAL_NO_AUTH_ACTION_COUNT"] = "0";
        foreach (var a in new[] { "-c", $"moto_server -H 127.0.0.1 -p {Port} >/dev/null 2>&1 & moto=$!; read _; kill $moto" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("sh did not start");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!Answers())
        {
            if (_process.HasExited || DateTime.UtcNow > until)
                throw new InvalidOperationException("moto_server did not answer on 127.0.0.1: scripts/setup.sh installs it");
            Thread.Sleep(100);
        }
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>Settings of a new bucket of the shared server, which the service makes at its start.</summary>
    public static ExternalStorageOptions NewBucket() => Shared.Value.Bucket("shop-" + Guid.NewGuid().ToString("N")[..20]);

    /// <summary>Settings of <paramref name="bucket"/> on this server, with a key pair moto takes as any.</summary>
    public ExternalStorageOptions Bucket(string bucket) => new()
    {
        Endpoint = Endpoint, Bucket = bucket, AccessKeyId = "TESSERATESTKEY01", AccessKeySecret = "moto-test-secret-not-for-logs-1",
    };

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private bool _stopped;

    /// <summary>Stops the server; a test that stops it while a service uses it disposes it again at its end.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
