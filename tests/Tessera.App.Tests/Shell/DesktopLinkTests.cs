/*
 * Covers the desktop side of links: SingleInstance passes a link from a second start to the
 * running one through a socket in a data folder, and DesktopEntry registers the scheme. The tests
 * share no state but the temporary folder, which is new for each test and deleted in Dispose.
 */
using System.Collections.Concurrent;

namespace Tessera.App.Tests.Shell;

public sealed class DesktopLinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-links-").FullName;

    [Theory]
    [InlineData("qmv3d://?op=login&token=abc")]
    [InlineData("qmv3d://?op=openscene&id=57&tk=t=1")]
    public void A_second_start_hands_its_link_to_the_running_one(string link)
    {
        // Nobody listens yet, so the hand-over must answer false; that tells the caller it is the
        // first instance.
        Assert.False(SingleInstance.TryHandOver(_folder, link));
        var received = new BlockingCollection<string>();
        using (SingleInstance.Listen(_folder, received.Add))
        {
            Assert.True(SingleInstance.TryHandOver(_folder, link));
            // The link arrives on the listener's side asynchronously, hence a blocking collection
            // with a ten-second limit.
            Assert.True(received.TryTake(out var got, TimeSpan.FromSeconds(10)));
            Assert.Equal(link, got);
            // Outside Windows the socket must be readable and writable by its owner alone, as
            // links carry sign-in tokens.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SingleInstance.SocketPath(_folder)));
        }
        Assert.False(File.Exists(SingleInstance.SocketPath(_folder)));
    }

    [Fact]
    public void A_socket_left_by_a_run_that_ended_abruptly_is_replaced_and_refuses_hand_over_meanwhile()
    {
        // A plain file at the socket's path acts as the leftover: it exists, but nothing answers
        // behind it.
        File.WriteAllText(SingleInstance.SocketPath(_folder), "");
        Assert.False(SingleInstance.TryHandOver(_folder, "qmv3d://?op=login&token=x"));
        var received = new BlockingCollection<string>();
        using var running = SingleInstance.Listen(_folder, received.Add);
        Assert.True(SingleInstance.TryHandOver(_folder, "qmv3d://?op=login&token=y"));
        Assert.True(received.TryTake(out _, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_desktop_entry_registers_the_scheme_for_this_executable()
    {
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The variable applies to the whole process, so the finally block puts the former value
        // back even when an assertion fails.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder);
        try
        {
            var path = DesktopEntry.Install();
            Assert.Equal(Path.Combine(_folder, "applications", DesktopEntry.FileName), path);
            var text = File.ReadAllText(path);
            Assert.Contains("MimeType=x-scheme-handler/qmv3d;\n", text);
            Assert.Contains("Exec=" + DesktopEntry.Command() + " %u\n", text);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
