/*
 * Runs SystemUrlOpener with a small shell script as its command, to check which argument the
 * command receives and how its exit code becomes the result. The script writes args.txt into its
 * own folder and the test reads it right after Open completes, so Open must have waited for the
 * script to end.
 */
using System.Runtime.Versioning;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

/// <summary>The system opener run against a stand-in script that records what it was given.</summary>
public sealed class SystemUrlOpenerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-opener-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [UnsupportedOSPlatform("windows")]
    private string Script(int exitCode)
    {
        var path = Path.Combine(_folder, $"opener-{exitCode}");
        // printf repeats its format for each value, giving two lines: the argument count, then the
        // first argument.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"$(dirname \"$0\")/args.txt\"\nexit {exitCode}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public async Task The_url_is_one_argument_that_no_shell_interprets()
    {
        if (OperatingSystem.IsWindows())
            return; // Windows hands the link to the shell's own association
        // If a shell read this link, a touch in it would create a file named pwned.
        var url = new Uri("https://shop.example/a b?q=1;touch pwned&x=$(touch pwned)`touch pwned`");

        Assert.True(await new SystemUrlOpener(Script(0)).Open(url));

        var args = File.ReadAllLines(Path.Combine(_folder, "args.txt"));
        Assert.Equal(["1", url.AbsoluteUri], args);
        Assert.False(File.Exists(Path.Combine(_folder, "pwned")));
        Assert.False(File.Exists("pwned"));
    }

    [Fact]
    public async Task An_opener_that_fails_or_is_missing_reports_not_launched()
    {
        if (OperatingSystem.IsWindows())
            return;
        var url = new Uri("qmvapp://index?op=openlist");

        Assert.False(await new SystemUrlOpener(Script(4)).Open(url));
        // A command that cannot be started must also give false, not an exception.
        Assert.False(await new SystemUrlOpener(Path.Combine(_folder, "no-such-opener")).Open(url));
    }
}
