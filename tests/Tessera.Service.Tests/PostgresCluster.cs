using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tessera.Service.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the tests: initdb and pg_ctl on a free port in a temporary
/// folder, started on first use and stopped with the test process; each caller gets a database of its own.
/// </summary>
internal static class PostgresCluster
{
    /// <summary>The engine the service fixtures run on: "postgresql" in TESSERA_TEST_DATABASE runs them all on PostgreSQL.</summary>
    public static bool ForEveryFixture =>
        string.Equals(Environment.GetEnvironmentVariable("TESSERA_TEST_DATABASE"), "postgresql", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<string> Server = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A new empty database's connection string.</summary>
    public static string NewDatabase()
    {
        string server = Server.Value;
        string name = "shop_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(server + ";Database=postgres"))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return $"{server};Database={name}";
    }

    private static string Start()
    {
        string bin = Binaries();
        string folder = Path.Combine(Path.GetTempPath(), "tessera-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // PostgreSQL will not run as root: the cluster is the postgres user's where the tests are root's.
        bool root = Environment.UserName == "root";
        if (root) Run("chown", ["postgres:postgres", folder]);
        string data = Path.Combine(folder, "data");
        int port = FreePort();
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "tessera", "--auth=trust", "-E", "UTF8", "--no-locale"], root);
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start"], root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "stop"], root);
            Directory.Delete(folder, recursive: true);
        };
        return $"Host=127.0.0.1;Port={port};Username=tessera";
    }

    private static string Binaries()
    {
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException("PostgreSQL's initdb was not found: scripts/setup.sh installs the postgresql package");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Run(string program, string[] args, bool asPostgres = false)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {output.Result}{error}");
    }
}
