/*
 * Drives the frame loop by hand and checks when waits, delayed calls and tweens run. The tests
 * start their work without awaiting it, then advance the loop with Step, RunFor or RunUntil, and
 * continuations run inside those calls. Outcomes gather in captured locals, which are read once
 * the loop has been advanced far enough.
 */
using Tessera.Engine.Loop;

namespace Tessera.Engine.Tests.Loop;

public class FrameLoopTests
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so no frame count or pending wait
    /// carries over; "start 0" below depends on that.
    /// </summary>
    private readonly TestLoop _loop = new();

    [Fact]
    public void Waits_resume_in_their_frames()
    {
        var log = new List<string>();
        async Task Task1()
        {
            log.Add($"start {Time.frameCount}");
            await Frame.Next();
            log.Add($"next {Time.frameCount}");
            await Frame.EndOfFrame();
            log.Add($"end {Time.frameCount}");
            await Frame.Seconds(0.5f);
            log.Add($"half {Time.frameCount}");
        }
        _ = Task1();
        _loop.Step(40);
        // EndOfFrame resumes inside frame 1, so the count stays at 1. Half a second then takes 30
        // frames, 1 + 30 = 31, which the 40 steps cover.
        Assert.Equal(["start 0", "next 1", "end 1", "half 31"], log);
    }

    [Fact]
    public void Work_posted_from_another_thread_resumes_on_the_loop_thread()
    {
        int loopThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        async Task Body()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        _ = Body();
        // The pool thread finishes in real time, not in frames, so the loop keeps turning until
        // the result shows; maxFrames makes a lost continuation fail instead of hang.
        Assert.True(_loop.RunUntil(() => resumedOn != -1, maxFrames: 2000));
        Assert.Equal(loopThread, resumedOn);
    }

    [Fact]
    public void A_wait_started_from_a_resumed_wait_runs_a_frame_later()
    {
        var frames = new List<int>();
        async Task Outer()
        {
            await Frame.Next();
            frames.Add(Time.frameCount);
            await Frame.Next();
            frames.Add(Time.frameCount);
        }
        _ = Outer();
        _loop.Step(3);
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void A_cancelled_delayed_call_never_runs_and_the_other_one_does()
    {
        int ran = 0;
        var first = Frame.After(1f, () => ran += 1);
        Frame.After(1f, () => ran += 10);
        first.Cancel();
        _loop.RunFor(1.1f);
        Assert.Equal(10, ran);
        Assert.False(first.IsPending);
    }

    [Fact]
    public void Tween_reaches_its_end_value_in_its_duration_and_a_new_one_on_the_target_replaces_it()
    {
        float x = 0;
        var target = new object();
        bool done = false;
        Tween.Float(0, 100, 0.5f, v => x = v, target: target).OnComplete(() => done = true);
        _loop.RunFor(0.25f);
        // Half of the duration should give about 50; the margin of 5 absorbs frame rounding.
        Assert.InRange(x, 45, 55);
        Tween.Float(x, -10, 0.5f, v => x = v, target: target);
        _loop.RunFor(0.5f);
        Assert.Equal(-10, x, 3);
        // The first tween would have completed during the second RunFor, so a false flag shows
        // that replacing it also drops its callback.
        Assert.False(done);
    }

    [Fact]
    public void An_exception_in_a_resumed_wait_is_reported_and_the_loop_goes_on()
    {
        var errors = new List<Exception>();
        _loop.Loop.Error += errors.Add;
        int after = 0;
        // The throwing call is queued first, so the second one runs only if the loop survives the
        // exception.
        Frame.After(0, () => throw new InvalidOperationException("x"));
        Frame.After(0, () => after++);
        _loop.Step(2);
        Assert.Single(errors);
        Assert.Equal(1, after);
    }
}
