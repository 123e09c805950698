using System.Runtime.CompilerServices;

namespace Tessera.Engine.Loop;

/// <summary>Waits of a cooperative task on the main loop.</summary>
public static class Frame
{
    /// <summary>Resumes in the next frame, after Update.</summary>
    public static FrameAwaitable Next() => new(static r => FrameLoop.Current.OnNextFrame(r));

    /// <summary>Resumes in the first frame at least <paramref name="seconds"/> of frame time later.</summary>
    public static FrameAwaitable Seconds(float seconds)
    {
        float due = Time.time + seconds;
        return new(r => FrameLoop.Current.At(due, r));
    }

    /// <summary>Resumes after this frame was drawn.</summary>
    public static FrameAwaitable EndOfFrame() => new(static r => FrameLoop.Current.OnEndOfFrame(r));

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; cancel to drop it.</summary>
    public static DelayedCall After(float seconds, Action action)
    {
        var call = new DelayedCall(action);
        FrameLoop.Current.At(Time.time + seconds, call.Fire);
        return call;
    }

    /// <summary>Waits frame by frame until <paramref name="condition"/> holds.</summary>
    public static async Task Until(Func<bool> condition)
    {
        while (!condition()) await Next();
    }
}

public readonly struct FrameAwaitable
{
    private readonly Action<Action> _schedule;
    internal FrameAwaitable(Action<Action> schedule) => _schedule = schedule;
    public Awaiter GetAwaiter() => new(_schedule);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Action<Action> _schedule;
        internal Awaiter(Action<Action> schedule) => _schedule = schedule;
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) => _schedule(continuation);
        public void GetResult() { }
    }
}

public sealed class DelayedCall
{
    private Action? _action;
    internal DelayedCall(Action action) => _action = action;
    public bool IsPending => _action != null;
    public void Cancel() => _action = null;

    internal void Fire()
    {
        var a = _action;
        _action = null;
        a?.Invoke();
    }
}
