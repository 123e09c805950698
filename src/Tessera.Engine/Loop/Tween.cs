/*
 * Eases a 0-to-1 progress value over frame time and hands it to a callback. Run registers the
 * tween with the current FrameLoop, whose Tick calls Advance between the resumed waits and
 * LateUpdate until IsFinished is set, then drops it. The typed overloads wrap Run and interpolate
 * between two endpoints.
 */
using System.Numerics;

namespace Tessera.Engine.Loop;

public enum Ease { Linear, OutQuad, InOutQuad }

/// <summary>A value driven from a start to an end over frame time (the menu and tool-bar slides).</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly float _duration;
    private readonly Ease _ease;
    private float _elapsed;
    private Action? _onComplete;

    private Tween(float duration, Ease ease, Action<float> apply, object? target)
    {
        _duration = duration;
        _ease = ease;
        _apply = apply;
        Target = target;
    }

    public object? Target { get; }
    public bool IsFinished { get; private set; }

    /// <summary>Drives <paramref name="apply"/> with t from 0 to 1 eased over <paramref name="seconds"/>.</summary>
    public static Tween Run(float seconds, Action<float> apply, Ease ease = Ease.Linear, object? target = null)
    {
        // Matched by reference, so a newer tween replaces those still driving the same target;
        // their completion actions don't run.
        if (target != null) KillAll(target);
        var t = new Tween(seconds, ease, apply, target);
        FrameLoop.Current.AddTween(t);
        return t;
    }

    public static Tween Float(float from, float to, float seconds, Action<float> apply, Ease ease = Ease.Linear, object? target = null) =>
        Run(seconds, k => apply(from + (to - from) * k), ease, target);

    public static Tween Vector2(Vector2 from, Vector2 to, float seconds, Action<Vector2> apply, Ease ease = Ease.Linear, object? target = null) =>
        Run(seconds, k => apply(System.Numerics.Vector2.Lerp(from, to, k)), ease, target);

    public static Tween Vector3(Vector3 from, Vector3 to, float seconds, Action<Vector3> apply, Ease ease = Ease.Linear, object? target = null) =>
        Run(seconds, k => apply(System.Numerics.Vector3.Lerp(from, to, k)), ease, target);

    /// <summary>Stops every running tween of <paramref name="target"/> where it stands.</summary>
    public static void KillAll(object target) => FrameLoop.Current.KillTweens(target);

    /// <summary>
    /// Keeps one action only: a second call replaces the first.
    /// </summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    public void Kill() => IsFinished = true;

    internal void Advance(float dt)
    {
        // The loop walks a snapshot, so a tween killed earlier in the same frame still arrives
        // here.
        if (IsFinished) return;
        _elapsed += dt;
        // Capped so the last step lands on 1: 0.6 s elapsed of 0.5 s gives 1. A zero or negative
        // duration finishes on the first advance.
        float k = _duration <= 0f ? 1f : System.Math.Min(1f, _elapsed / _duration);
        _apply(Shape(k));
        if (k >= 1f)
        {
            IsFinished = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>
    /// InOutQuad's halves meet at 0.5: k 0.25 gives 0.125, k 0.75 gives 0.875.
    /// </summary>
    private float Shape(float k) => _ease switch
    {
        Ease.OutQuad => 1f - (1f - k) * (1f - k),
        Ease.InOutQuad => k < 0.5f ? 2f * k * k : 1f - MathF.Pow(-2f * k + 2f, 2f) / 2f,
        _ => k,
    };
}
