/*
 * Launches the program repeatedly on a private X screen and polls that screen's pixels to find
 * when the sign-in picture stopped changing. Each pair uses a new data folder: the first start
 * fills it and the second finds it filled, which makes them the cold and the warm sample.
 * Start.Measure runs one process from launch to shutdown, VirtualScreen supplies the pictures and
 * Pixels judges whether two of them are the same. Medians over the pairs then give the ratios and
 * targets. It needs Linux, because it relies on Xvfb, Xlib, libc and /proc.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// The real executable started on a virtual screen of its own, timed from the start of the process
/// until the sign-in screen is drawn and still: first on an empty data folder (the first-ever
/// start, the sample shop seeded), then again on the same folder (a later start), pair after pair.
/// Resident memory is read once each screen has settled.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    private const double MaxTimeRatio = 1.5;
    private const double MaxMemoryRatio = 1.3;
    /// <summary>
    /// An odd number, so the median is a start that was really measured.
    /// </summary>
    private const int Pairs = 3;
    private const int ScreenWidth = 1920, ScreenHeight = 1080;
    // the screen counts as still when it has kept within a caret's blink of one picture this long
    private static readonly TimeSpan StillFor = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(90);

    public string Name => "coldstart";
    public string Description => "first-ever start (empty data folder) to the sign-in screen drawn and still vs a later start; resident memory";

    public void Run(BenchReport report)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        if (!OperatingSystem.IsLinux() || !File.Exists(program))
        {
            report.Info("skipped", "needs Linux and the executable beside the benchmarks");
            return;
        }
        // One screen serves all starts in turn; each process has ended before the next begins, so
        // two of them are never drawn on it together.
        using var screen = VirtualScreen.TryStart(ScreenWidth, ScreenHeight);
        if (screen is null)
        {
            report.Info("skipped", "Xvfb could not be started");
            return;
        }
        report.Info("sample catalogue pack beside the program",
            Directory.Exists(Path.Combine(AppContext.BaseDirectory, Tessera.Content.CataloguePack.FolderName)) ? "yes" : "no");

        var cold = new List<Start>();
        var warm = new List<Start>();
        bool sameScreen = true;
        BenchData.InTempFolder("coldstart", root =>
        {
            for (int pair = 0; pair < Pairs; pair++)
            {
                // Only the path is made here. The folder must not exist yet, because Start.Measure
                // takes a missing folder as the sign of a first start.
                var folder = Path.Combine(root, "data-" + pair);
                var first = Start.Measure(program, folder, screen);
                var later = Start.Measure(program, folder, screen);
                // One differing pair is enough to fail the target for the whole run.
                sameScreen &= Pixels.Differing(first.Settled, later.Settled) <= Pixels.Caret;
                cold.Add(first);
                warm.Add(later);
            }
        });

        var coldTime = Median(cold.Select(s => s.Time.TotalSeconds));
        var warmTime = Median(warm.Select(s => s.Time.TotalSeconds));
        var coldMemory = Median(cold.Select(s => (double)s.ResidentBytes));
        var warmMemory = Median(warm.Select(s => (double)s.ResidentBytes));
        report.Info("first-ever starts", string.Join(", ", cold.Select(s => BenchReport.Format(s.Time))));
        report.Info("later starts", string.Join(", ", warm.Select(s => BenchReport.Format(s.Time))));
        report.Time("first-ever start, median", TimeSpan.FromSeconds(coldTime));
        report.Time("later start, median (baseline)", TimeSpan.FromSeconds(warmTime));
        report.Ratio("first-ever / later start", coldTime / warmTime);
        report.Info("resident memory, first-ever / later", $"{coldMemory / (1 << 20):0} MiB / {warmMemory / (1 << 20):0} MiB");
        report.Ratio("resident memory ratio", coldMemory / warmMemory);
        report.Target("both starts settle on the same sign-in screen", sameScreen);
        report.Target($"the first-ever start within {MaxTimeRatio}x of a later one", coldTime / warmTime <= MaxTimeRatio);
        report.Target($"resident memory after it within {MaxMemoryRatio}x of a later start", coldMemory / warmMemory <= MaxMemoryRatio);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // For three values this is index 1, the middle one.
        return sorted[sorted.Length / 2];
    }

    /// <summary>One start: until the screen settled, what it settled on, and the memory then.</summary>
    private sealed record Start(TimeSpan Time, uint[] Settled, long ResidentBytes)
    {
        public static Start Measure(string program, string folder, VirtualScreen screen)
        {
            // Read before the launch, since the folder is there afterwards; it decides whether
            // seeding has to be waited for.
            bool firstStart = !Directory.Exists(folder);
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                ArgumentList = { program, $"--Data:Folder={folder}" },
                Environment = { ["DISPLAY"] = screen.Name },
            };
            // Started ahead of the process, so the cost of launching it is part of the measured
            // time.
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            // the embedded service says so once a first start has seeded the sample shop
            using var seeded = new ManualResetEventSlim();
            // Called on another thread, hence the event. Data is null once the stream ends. Both
            // streams are read throughout, because a full pipe would block the program being
            // timed.
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.Contains("First start: seeded") == true) seeded.Set();
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                // the earliest moment from which the screen stays what it finally shows
                var since = screen.Grab(new uint[screen.Pixels]);
                var now = new uint[screen.Pixels];
                var sinceTime = clock.Elapsed;
                while (true)
                {
                    if (process.HasExited) throw new InvalidOperationException($"tessera exited with {process.ExitCode} before its sign-in screen settled");
                    if (clock.Elapsed > GiveUp) throw new TimeoutException("the sign-in screen never settled");
                    // The pause and the grab after it set the resolution: a change is noticed some
                    // 20 ms late or a little more.
                    Thread.Sleep(20);
                    screen.Grab(now);
                    var at = clock.Elapsed;
                    // The comparison is with the picture that began the still period, not with the
                    // previous grab, so a slow fade adds up and restarts the period. The swap
                    // makes the new picture the reference and reuses the old buffer for the next
                    // grab.
                    if (Pixels.Differing(since, now) > Pixels.Caret)
                    {
                        (since, now) = (now, since);
                        sinceTime = at;
                    }
                    else if (at - sinceTime >= StillFor && Pixels.IsDrawn(since))
                    {
                        // memory once the seeding is over, on the start that seeds
                        if (firstStart && !seeded.Wait(GiveUp)) throw new TimeoutException("the sample shop was never seeded");
                        // The time returned is that of the last change, without the still period
                        // or the wait for seeding: a screen that last changed at 2.0 s and is
                        // accepted at 3.5 s counts as 2.0 s.
                        return new Start(sinceTime, since, ReadResident(process.Id));
                    }
                }
            }
            finally
            {
                Stop(process);
            }
        }

        private static void Stop(Process process)
        {
            // A termination signal lets the program shut down by itself, so the later start does
            // not find a folder cut off in mid-write. Only after 30 seconds is the process tree
            // killed.
            if (!process.HasExited) _ = Kill(process.Id, Sigterm);
            if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
            // Without a time limit this call also waits for the redirected output to be read to
            // its end, so the handlers are done before the event they set is disposed.
            process.WaitForExit();
        }

        /// <summary>
        /// The kernel gives the figure in kB, as in "VmRSS: 204800 kB", which becomes 204800 * 1024
        /// = 209,715,200 bytes. The result is 0 when there is no such line.
        /// </summary>
        private static long ReadResident(int pid)
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0]) * 1024;
            return 0;
        }

        private const int Sigterm = 15;

        /// <summary>
        /// Called directly because Process.Kill sends SIGKILL on Unix, which leaves no chance of an
        /// orderly exit.
        /// </summary>
        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }

    private static class Pixels
    {
        // a blinking caret changes a few hundred pixels at most
        public const int Caret = 2000;

        /// <summary>
        /// Counting stops one past the limit, so 2001 means "more than a caret" and not an exact
        /// number; callers may only compare the result with Caret. The mask drops the top byte,
        /// which carries no colour. Both arrays must have the same length.
        /// </summary>
        public static int Differing(uint[] a, uint[] b)
        {
            int n = 0;
            for (int i = 0; i < a.Length; i++)
                if (((a[i] ^ b[i]) & 0x00FFFFFF) != 0 && ++n > Caret) break;
            return n;
        }

        /// <summary>More than a caret's worth of pixels differ from the first: not the empty screen of a start.</summary>
        public static bool IsDrawn(uint[] screen)
        {
            int n = 0;
            // The top left pixel stands for the background. A screen of one colour gives a count
            // of 0, so a blank window can stay still for any length of time without being taken
            // for the sign-in screen.
            for (int i = 0; i < screen.Length; i++)
                if (((screen[i] ^ screen[0]) & 0x00FFFFFF) != 0 && ++n > Caret) return true;
            return false;
        }
    }

    /// <summary>An Xvfb screen of the benchmark's own, read back through Xlib.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;
        private readonly IntPtr _display;
        private readonly int _width, _height;

        private VirtualScreen(Process server, string name, IntPtr display, int width, int height)
        {
            _server = server;
            Name = name;
            _display = display;
            _width = width;
            _height = height;
        }

        /// <summary>The DISPLAY value of the screen.</summary>
        public string Name { get; }

        /// <summary>
        /// Returns null when Xvfb is not installed, ends without naming a display or cannot be
        /// connected to; the benchmark is then reported as skipped. On success the returned object
        /// owns both the server process and the connection.
        /// </summary>
        public static VirtualScreen? TryStart(int width, int height)
        {
            Process server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    // the server picks a free display and writes its number to standard output
                    ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-br", "-nolisten", "tcp" },
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Blocks until the server reports its display number, or gives null if its output
            // closes first. A line "99" becomes the name ":99", which Xlib and the DISPLAY
            // variable both take.
            var number = server.StandardOutput.ReadLine();
            var name = ":" + number?.Trim();
            var display = number is null ? IntPtr.Zero : XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                return null;
            }
            return new VirtualScreen(server, name, display, width, height);
        }

        public int Pixels => _width * _height;

        /// <summary>The whole screen into <paramref name="pixels"/>, one 0x00RRGGBB value a pixel.</summary>
        public unsafe uint[] Grab(uint[] pixels)
        {
            // All plane bits are set to ask for every colour bit, and ZPixmap delivers whole
            // pixels one after another, not separate bit planes.
            var image = XGetImage(_display, XDefaultRootWindow(_display), 0, 0, (uint)_width, (uint)_height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
            try
            {
                var data = *(byte**)(image + DataOffset);
                int stride = *(int*)(image + BytesPerLineOffset);
                // Copied row by row, because the stride is the server's and may include padding;
                // 1920 pixels of four bytes need 7680 bytes, and the next row starts wherever the
                // stride says.
                for (int y = 0; y < _height; y++)
                    new ReadOnlySpan<uint>(data + (long)y * stride, _width).CopyTo(pixels.AsSpan(y * _width, _width));
                return pixels;
            }
            finally
            {
                // Each grab allocates a new image of about 8 MB at this screen size, and polling
                // repeats it many times a second, so it is freed even when the copy throws.
                XDestroyImage(image);
            }
        }

        /// <summary>
        /// The connection is closed while the server still runs: Xlib's default handler for a lost
        /// connection ends the calling process, which here would be the benchmark.
        /// </summary>
        public void Dispose()
        {
            XCloseDisplay(_display);
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }

        // XImage: int width, height, xoffset, format; char* data; int byte_order, bitmap_unit,
        // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, …
        private const int DataOffset = 16;
        /// <summary>
        /// Follows from 64-bit alignment: four ints fill bytes 0 to 15, the pointer 16 to 23, and
        /// five more ints 24 to 43, which puts bytes_per_line at 44.
        /// </summary>
        private const int BytesPerLineOffset = 44;
        private const int ZPixmap = 2;

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

        [DllImport("libX11.so.6")]
        private static extern int XDestroyImage(IntPtr image);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }
}
