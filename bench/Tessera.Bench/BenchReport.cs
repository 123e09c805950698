using System.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;

namespace Tessera.Bench;

/// <summary>Timing and plain printing of measurements, ratios and PASS/FAIL targets.</summary>
public sealed class BenchReport(TextWriter output)
{
    public int Failures { get; private set; }

    /// <summary>
    /// Median time of one call of <paramref name="op"/> over <paramref name="rounds"/> rounds of
    /// <paramref name="calls"/> calls (argument: the call's number), after a warm-up round.
    /// </summary>
    public static TimeSpan PerCall(int calls, Action<int> op, int rounds = 5)
    {
        for (int i = 0; i < Math.Min(calls, 1000); i++) op(i);
        var perRound = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) op(i);
            perRound[r] = Stopwatch.GetElapsedTime(start).TotalSeconds / calls;
        }
        Array.Sort(perRound);
        return TimeSpan.FromSeconds(perRound[rounds / 2]);
    }

    /// <summary>
    /// Median times of one call of each, the two taking turns round by round (a busy machine slows
    /// both alike), after a warm-up of <paramref name="calls"/> calls each.
    /// </summary>
    public static (TimeSpan a, TimeSpan b) Alternating(Action a, Action b, int rounds, int calls)
    {
        for (int i = 0; i < calls; i++) { a(); b(); }
        var ta = new double[rounds];
        var tb = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            ta[r] = Once(() => { for (int i = 0; i < calls; i++) a(); }).TotalSeconds / calls;
            tb[r] = Once(() => { for (int i = 0; i < calls; i++) b(); }).TotalSeconds / calls;
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (TimeSpan.FromSeconds(ta[rounds / 2]), TimeSpan.FromSeconds(tb[rounds / 2]));
    }

    /// <summary>Runs a measurement in a landscape window, or reports it skipped when no window can open.</summary>
    public void InWindow(string title, Action<Window> measure)
    {
        Window window;
        Device.Orientation = ScreenOrientation.Landscape;
        try { window = new Window(title); }
        catch (WindowUnavailableException e)
        {
            Info("skipped", e.Message);
            return;
        }
        try { measure(window); }
        finally { window.Dispose(); }
    }

    public static TimeSpan Once(Action op)
    {
        long start = Stopwatch.GetTimestamp();
        op();
        return Stopwatch.GetElapsedTime(start);
    }

    public void Info(string label, string value) => output.WriteLine($"  {label,-40} {value}");

    public void Time(string label, TimeSpan time) => Info(label, Format(time));

    public void Ratio(string label, double ratio) => Info(label, $"{ratio:0.0}x");

    public void Target(string description, bool met)
    {
        if (!met) Failures++;
        output.WriteLine($"  {(met ? "PASS" : "FAIL")} {description}");
    }

    public static string Format(TimeSpan time) => time.TotalMilliseconds switch
    {
        >= 1000 => $"{time.TotalSeconds:0.000} s",
        >= 1 => $"{time.TotalMilliseconds:0.000} ms",
        _ => $"{time.TotalMicroseconds:0.00} µs",
    };
}
