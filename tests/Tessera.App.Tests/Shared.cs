using System.Diagnostics;

namespace Tessera.App.Tests;

/// <summary>
/// One <typeparamref name="T"/> for the whole test assembly, started by the first class that asks
/// for it. Only for classes that read what it serves (sign-ins, lists, pictures, rooms): a class
/// that saves designs, imports, changes accounts or signs in with a wrong password takes its own,
/// so no class sees another's data.
/// </summary>
/// <remarks>
/// The runner ends the test process moments after the last test, before anything could stop in
/// order, so the service goes with the process and its folder is removed by a later run: each
/// shared folder is marked with the process that uses it, and folders of ended processes go.
/// </remarks>
public sealed class Shared<T> : IAsyncLifetime where T : IAsyncLifetime, IServiceFolder, new()
{
    private const string OwnerMark = ".used-by-";

    // started off the first class's context, so nothing it leaves running waits on that class
    private static readonly Lazy<Task<T>> Started = new(() => Task.Run(StartAsync));

    public T Value { get; private set; } = default!;

    public async Task InitializeAsync() => Value = await Started.Value;

    public Task DisposeAsync() => Task.CompletedTask;

    private static async Task<T> StartAsync()
    {
        RemoveFoldersOfEndedRuns();
        var value = new T();
        File.WriteAllText(value.DataFolder + OwnerMark + Environment.ProcessId, "");
        await value.InitializeAsync();
        return value;
    }

    private static void RemoveFoldersOfEndedRuns()
    {
        foreach (var mark in Directory.EnumerateFiles(Path.GetTempPath(), "*" + OwnerMark + "*"))
        {
            int at = mark.LastIndexOf(OwnerMark, StringComparison.Ordinal);
            if (!int.TryParse(mark[(at + OwnerMark.Length)..], out int pid) || Running(pid)) continue;
            try
            {
                if (Directory.Exists(mark[..at])) Directory.Delete(mark[..at], recursive: true);
                File.Delete(mark);
            }
            catch (IOException) { } // another run is removing it
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}

/// <summary>A service fixture whose service keeps its files in a temporary folder of its own.</summary>
public interface IServiceFolder
{
    string DataFolder { get; }
}
