using System.Diagnostics;
using Npgsql;

namespace Tessera.Service.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the tests: initdb and pg_ctl on a free port in a temporary
/// folder. One is shared by the whole test run (each caller gets a database of its own); a test that
/// stops its server starts one of its own.
/// </summary>
internal sealed class PostgresCluster : IDisposable
{
    /// <summary>The engine the service fixtures run on: "postgresql" in TESSERA_TEST_DATABASE runs them all on PostgreSQL.</summary>
    public static bool ForEveryFixture =>
        string.Equals(Environment.GetEnvironmentVariable("TESSERA_TEST_DATABASE"), "postgresql", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<PostgresCluster> Shared = new(() =>
    {
        var cluster = new PostgresCluster();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // PostgreSQL will not run as root: where the tests are root's, the cluster is the postgres user's.
    private static readonly bool Root = Environment.UserName == "root";
    private readonly string _bin = Binaries();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-pg-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly int _port = LocalPorts.Free();

    // A test process ended before its exit handlers ran leaves its stopped cluster behind: such folders
    // go when the next cluster starts, once old enough that no other process is still making them.
    static PostgresCluster()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), "tessera-pg-*"))
        {
            if (Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-10) || Running(folder)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // taken by another run meanwhile
            }
        }
    }

    private static bool Running(string folder)
    {
        string pidFile = Path.Combine(folder, "data", "postmaster.pid");
        if (!File.Exists(pidFile)) return false;
        try
        {
            return int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out int pid) && !Process.GetProcessById(pid).HasExited;
        }
        catch (ArgumentException)
        {
            return false; // no such process
        }
    }

    public PostgresCluster()
    {
        Directory.CreateDirectory(_folder);
        if (Root) Run("chown", ["postgres:postgres", _folder]);
        _data = Path.Combine(_folder, "data");
        Run(Path.Combine(_bin, "initdb"), ["-D", _data, "-U", "tessera", "--auth=trust", "-E", "UTF8", "--no-locale"], Root);
        Start();
    }

    /// <summary>The server's connection string, without a database.</summary>
    public string Server => $"Host=127.0.0.1;Port={_port};Username=tessera";

    /// <summary>A new empty database of the shared server.</summary>
    public static string NewDatabase() => Shared.Value.CreateDatabase();

    public string CreateDatabase()
    {
        string name = "shop_" + Guid.NewGuid().ToString("N");
        using var connection = new NpgsqlConnection(Server + ";Database=postgres");
        connection.Open();
        using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        command.ExecuteNonQuery();
        return $"{Server};Database={name}";
    }

    public void Start() => Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-l", Path.Combine(_folder, "server.log"), "-w", "-o",
        $"-p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start"], Root);

    public void Stop() => Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-m", "fast", "-w", "stop"], Root);

    public void Dispose()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-m", "immediate", "stop"], Root);
        }
        catch (InvalidOperationException)
        {
            // already stopped
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // the server's last files still closing: the next cluster's start clears the folder
        }
    }

    private static string Binaries()
    {
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException("PostgreSQL's initdb was not found: scripts/setup.sh installs the postgresql package");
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
