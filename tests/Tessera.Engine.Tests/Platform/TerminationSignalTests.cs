/*
 * Starts the built tessera.dll as a separate process, sends it SIGTERM repeatedly and expects it
 * to exit with code 0. The log in a temporary data folder tells when to start signalling, and one
 * 90-second deadline covers both the wait for start-up and the wait for the exit.
 */
using System.Diagnostics;
using Tessera.Engine.Logging;

namespace Tessera.Engine.Tests.Platform;

public sealed class TerminationSignalTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// False on Windows; on Linux true only with DISPLAY or WAYLAND_DISPLAY set; on other systems,
    /// such as macOS, true without looking further.
    /// </summary>
    private static bool HasWindowSystem =>
        !OperatingSystem.IsWindows()
        && (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    [Fact]
    public async Task The_executable_closes_its_window_and_exits_when_told_to_terminate()
    {
        if (!HasWindowSystem) return; // the window needs a display; signals need a POSIX system
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tessera.dll"), $"--Data:Folder={_folder}" },
        };
        using var process = Process.Start(start)!;
        // Both pipes are drained, since a full one would block the child and look like an ignored
        // signal.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // the first signal comes as the service is up, before the window opens, and it keeps
            // coming while the run ends, as an impatient user or a session manager sends it
            var logPath = Path.Combine(_folder, "logs", EngineLog.FileName);
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!(File.Exists(logPath) && SharedFiles.Read(logPath).Contains("Embedded shop service")) && !process.HasExited
                   && DateTime.UtcNow < deadline)
                await Task.Delay(50);
            while (!process.HasExited && DateTime.UtcNow < deadline)
            {
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]);
                await kill.WaitForExitAsync();
                await Task.Delay(100);
            }
            Assert.True(process.HasExited, "the application ignored SIGTERM");
            // A process ended by the signal's default action would report 143 (128 + 15), so 0
            // shows that it shut itself down.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // After a failure the child may still be running, and it must end before Dispose
            // deletes its folder.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
