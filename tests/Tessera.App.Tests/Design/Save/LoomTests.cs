/*
 * Checks the queue that carries work onto the frame loop's thread: when actions run, on which
 * thread, and in which world. Each test makes a TestLoop first, queues through the static Loom,
 * and steps the loop to let the actions run.
 */
using Tessera.App.Design.Save;
using Tessera.Engine.Loop;

namespace Tessera.App.Tests.Design.Save;

public sealed class LoomTests
{
    [Fact]
    public void Queued_actions_run_next_frame_in_order_and_their_own_queueing_waits_a_frame()
    {
        var loop = new TestLoop();
        var ran = new List<(string What, int Frame)>();
        Loom.QueueOnMainThread(() => ran.Add(("a", Time.frameCount)));
        Loom.QueueOnMainThread(() =>
        {
            ran.Add(("b", Time.frameCount));
            Loom.QueueOnMainThread(() => ran.Add(("c", Time.frameCount)));
        });
        // Taken before the first step, to prove later that nothing ran at the moment of queueing.
        int queuedAt = Time.frameCount;

        loop.Step();
        Assert.Equal(["a", "b"], ran.Select(r => r.What));
        loop.Step();

        Assert.Equal(["a", "b", "c"], ran.Select(r => r.What));
        Assert.Equal(ran[0].Frame, ran[1].Frame);
        Assert.Equal(ran[1].Frame + 1, ran[2].Frame);
        Assert.True(ran[0].Frame > queuedAt);
    }

    [Fact]
    public void Actions_queued_from_other_threads_run_on_the_main_thread()
    {
        var loop = new TestLoop();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        _ = Loom.Current;

        // The list has no lock; the adds are sound only because the queue runs them all on one
        // thread.
        Parallel.For(0, 50, _ => Loom.QueueOnMainThread(() => threads.Add(Environment.CurrentManagedThreadId)));
        loop.Step(2);

        Assert.Equal(50, threads.Count);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void A_new_world_gets_its_own_queue()
    {
        new TestLoop();
        // The first world's queue is created before the second loop, so the two can be told apart.
        var first = Loom.Current;
        var loop = new TestLoop();
        bool ran = false;

        Loom.QueueOnMainThread(() => ran = true);
        loop.Step();

        Assert.NotSame(first, Loom.Current);
        Assert.True(ran);
    }
}
