using System.Diagnostics;
using System.ComponentModel;
using Tessera.Engine.Logging;

namespace Tessera.Engine.Platform;

/// <summary>Hands a checked URL to something that shows it (the system, or a test's recorder).</summary>
public interface IUrlOpener
{
    /// <summary>True when the URL was handed over to a program that shows it.</summary>
    Task<bool> Open(Uri url);
}

/// <summary>
/// Opens URLs with the desktop's opener: xdg-open on Linux, open on macOS, the shell on Windows.
/// The URL is passed as one argument, never inside a command line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    // An opener that is still running after this long has handed over (some wait for the browser).
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(5);

    private readonly string? _program;

    /// <param name="program">the opener to run with the URL as its one argument; null for the desktop's own</param>
    public SystemUrlOpener(string? program = null) =>
        _program = program ?? (OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public async Task<bool> Open(Uri url)
    {
        var start = _program is null
            ? new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(_program) { UseShellExecute = false, ArgumentList = { url.AbsoluteUri } };
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not start the URL opener for {url.Scheme} link: {e.Message}");
            return false;
        }
        if (process is null)
            return true; // the shell handed the link to a program already running
        using (process)
        {
            using var wait = new CancellationTokenSource(HandOverWait);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (process.ExitCode == 0)
                return true;
            Log.Warning($"No program opened the {url.Scheme} link (opener exit code {process.ExitCode}).");
            return false;
        }
    }
}
