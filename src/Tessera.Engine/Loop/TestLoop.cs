using Tessera.Engine.Scene;

namespace Tessera.Engine.Loop;

/// <summary>
/// A fresh world on a fixed-step clock (1/60 s a frame) for running frames deterministically.
/// Work that finishes off the main thread (web requests) is given real time to arrive.
/// </summary>
public sealed class TestLoop
{
    public const float Step60 = 1f / 60f;

    public TestLoop(float stepSeconds = Step60)
    {
        StepSeconds = stepSeconds;
        Loop = FrameLoop.MakeCurrent(new FrameLoop(new World()));
    }

    public FrameLoop Loop { get; }
    public World World => Loop.World;
    public float StepSeconds { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Tick(StepSeconds);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / StepSeconds - 1e-4f));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; false when it still fails after
    /// <paramref name="maxFrames"/> frames. A frame with nothing posted from other threads waits a
    /// millisecond of wall time first, so requests in flight get real time to finish.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3600)
    {
        for (int frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames) return false;
            if (!Loop.Context.HasPending) Thread.Sleep(1);
            Step();
        }
        return true;
    }
}
