using Tessera.Engine.Scene;

namespace Tessera.Engine.Loop;

/// <summary>
/// One frame: Start for newly enabled components, Update, resumed waits (next frame, seconds,
/// posted continuations), tweens, LateUpdate, drawing, end-of-frame waits, then the destroys
/// requested during the frame. Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class FrameLoop
{
    private static FrameLoop? _current;

    private List<Action> _nextFrame = new();
    private List<Action> _nextFrameSpare = new();
    private readonly List<(float due, long order, Action resume)> _timed = new();
    private List<Action> _endOfFrame = new();
    private List<Action> _endOfFrameSpare = new();
    private readonly List<Tween> _tweens = new();
    private long _timedOrder;

    public FrameLoop(World world)
    {
        World = world;
        Context = new FrameSynchronizationContext();
    }

    /// <summary>The loop of the running application or test. Created on first use.</summary>
    public static FrameLoop Current
    {
        get => _current ??= MakeCurrent(new FrameLoop(World.Current));
        private set => _current = value;
    }

    public static FrameLoop MakeCurrent(FrameLoop loop)
    {
        _current = loop;
        World.Current = loop.World;
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        Time.time = 0f;
        Time.deltaTime = 0f;
        Time.frameCount = 0;
        return loop;
    }

    public World World { get; }
    public FrameSynchronizationContext Context { get; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Set by whoever asks the application to end; the window backend closes.</summary>
    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    /// <summary>Draws the frame; the window backend attaches its renderer here.</summary>
    public event Action? Render;

    /// <summary>Errors thrown by resumed waits, tweens and callbacks; the frame goes on.</summary>
    public event Action<Exception>? Error;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public void Tick(float deltaSeconds)
    {
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
        Time.deltaTime = deltaSeconds;
        Time.time += deltaSeconds;
        Time.frameCount++;

        World.RunStartAndUpdate();
        ResumeWaits();
        Context.Pump(_reportError ??= ReportError);
        RunTweens(deltaSeconds);
        World.RunLateUpdate();
        try { Render?.Invoke(); } catch (Exception e) { ReportError(e); }
        ResumeEndOfFrame();
        World.FlushDestroyed();
    }

    private void ResumeWaits()
    {
        (_nextFrame, _nextFrameSpare) = (_nextFrameSpare, _nextFrame);
        foreach (var resume in _nextFrameSpare) Run(resume);
        _nextFrameSpare.Clear();

        // waits that are not yet due cost a frame nothing
        if (!_timed.Exists(t => t.due <= Time.time)) return;
        var due = _timed.Where(t => t.due <= Time.time).OrderBy(t => t.due).ThenBy(t => t.order).ToList();
        _timed.RemoveAll(t => t.due <= Time.time);
        foreach (var t in due) Run(t.resume);
    }

    private void ResumeEndOfFrame()
    {
        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        foreach (var resume in _endOfFrameSpare) Run(resume);
        _endOfFrameSpare.Clear();
    }

    private void RunTweens(float dt)
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens.ToArray())
        {
            try { t.Advance(dt); }
            catch (Exception e) { t.Kill(); ReportError(e); }
        }
        _tweens.RemoveAll(t => t.IsFinished);
    }

    private void Run(Action a)
    {
        try { a(); } catch (Exception e) { ReportError(e); }
    }

    // the method as a delegate, made once rather than every frame
    private Action<Exception>? _reportError;

    internal void ReportError(Exception e)
    {
        if (Error is { } handler) handler(e);
        else Console.Error.WriteLine($"Frame error: {e}");
    }

    internal void OnNextFrame(Action resume) => _nextFrame.Add(resume);
    internal void OnEndOfFrame(Action resume) => _endOfFrame.Add(resume);
    internal void At(float due, Action resume) => _timed.Add((due, _timedOrder++, resume));
    internal void AddTween(Tween t) => _tweens.Add(t);

    internal void KillTweens(object target)
    {
        foreach (var t in _tweens)
            if (ReferenceEquals(t.Target, target)) t.Kill();
    }
}
