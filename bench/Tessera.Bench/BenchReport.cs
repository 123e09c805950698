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
    /// <paramref name="calls"/> calls (argument: the call's number), after a warm-up.
    /// </summary>
    public static TimeSpan PerCall(int calls, Action<int> op, int rounds = 5)
    {
        WarmUp(calls, op);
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
    /// Median time of one call of each of <paramref name="ops"/>, measured in turn within every round
    /// (a round of <paramref name="calls"/> calls of each), so a machine that slows or speeds up
    /// meanwhile weighs on every side alike; after a warm-up of each as in <see cref="PerCall"/>.
    /// </summary>
    public static TimeSpan[] Alternating(int calls, int rounds, params Action<int>[] ops)
    {
        foreach (var op in ops) WarmUp(calls, op);
        var perRound = new double[ops.Length][];
        for (int k = 0; k < ops.Length; k++) perRound[k] = new double[rounds];
        for (int r = 0; r < rounds; r++)
        for (int k = 0; k < ops.Length; k++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) ops[k](i);
            perRound[k][r] = Stopwatch.GetElapsedTime(start).TotalSeconds / calls;
        }
        return perRound.Select(times => TimeSpan.FromSeconds(times.Order().ElementAt(rounds / 2))).ToArray();
    }

    /// <summary>
    /// Median times of one call of each, the two taking turns round by round (a busy machine slows
    /// both alike), as <see cref="Alternating(int, int, Action{int}[])"/> measures them.
    /// </summary>
    public static (TimeSpan a, TimeSpan b) Alternating(Action a, Action b, int rounds, int calls)
    {
        var times = Alternating(calls, rounds, _ => a(), _ => b());
        return (times[0], times[1]);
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

    // long enough for the runtime to have put its optimised code in place: it waits a tenth of a
    // second after the last new method before compiling hot ones again
    private static void WarmUp(int calls, Action<int> op)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Math.Min(calls, 1000) || Stopwatch.GetElapsedTime(start).TotalSeconds < 0.3; i++) op(i % calls);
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
