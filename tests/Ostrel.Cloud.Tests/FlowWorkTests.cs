namespace Ostrel.Cloud.Tests;

public sealed class FlowWorkTests
{
    [Fact]
    public void WaitIdle_WaitsForAThreadSetOffFromTheMarkedFlow()
    {
        using var work = FlowWork.Begin();
        using var go = new ManualResetEventSlim(false);
        var thread = new Thread(() => go.Wait());
        thread.Start();
        // Start can return before the new thread has been counted, so the count is polled instead
        // of asserted at once.
        Assert.True(SpinUntilBounded(() => work.Running == 1));
        Assert.False(work.IsIdle);

        go.Set();

        Assert.True(work.WaitIdle(CloudFixture.Bound));
        Assert.True(thread.Join(CloudFixture.Bound));
    }

    [Fact]
    public void HoldFrame_PoolWorkSetOffDuringTheFrame_DoesNotRunBeforeTheFrameEnds()
    {
        using var work = FlowWork.Begin();
        int ran = 0;
        using (work.HoldFrame())
        {
            ThreadPool.QueueUserWorkItem(_ => Interlocked.Exchange(ref ran, 1));
            // Entered and held: counted, but its work has not begun.
            Assert.True(SpinUntilBounded(() => work.Running == 1));
            Assert.Equal(0, Volatile.Read(ref ran));
        }

        // This wait belongs after the block: the held item cannot finish while the frame is open,
        // so waiting inside would run into the time limit.
        Assert.True(work.WaitIdle(CloudFixture.Bound));
        Assert.Equal(1, Volatile.Read(ref ran));
    }

    [Fact]
    public void HoldFrame_AThreadOfItsOwn_IsCountedButNotHeld()
    {
        // Its starter may wait for it to run (the app's workers do): holding it would hang the frame.
        using var work = FlowWork.Begin();
        using var go = new ManualResetEventSlim(false);
        using var ran = new ManualResetEventSlim(false);
        using (work.HoldFrame())
        {
            var thread = new Thread(() => { ran.Set(); go.Wait(); });
            thread.Start();
            Assert.True(ran.Wait(CloudFixture.Bound));
            Assert.Equal(1, work.Running);
        }
        go.Set();
        Assert.True(work.WaitIdle(CloudFixture.Bound));
    }

    [Fact]
    public void UnmarkedWork_IsNotCounted()
    {
        using var work = FlowWork.Begin();
        using var go = new ManualResetEventSlim(false);
        Thread thread;
        // Suppressing the flow stops Start from passing the execution context on, so the thread
        // does not carry the mark. Start must therefore stay inside this block.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => go.Wait());
            thread.Start();
        }

        // The thread is still blocked on the event here, so becoming idle proves that it was not
        // counted.
        Assert.True(work.WaitIdle(CloudFixture.Bound));
        go.Set();
        Assert.True(thread.Join(CloudFixture.Bound));
    }

    [Fact]
    public void MarkedThread_RunningUnmarkedWorkInline_IsStillNotCountedByItself()
    {
        // As when a cancellation it calls runs an unmarked continuation on it, and it comes back to its own flow.
        using var work = FlowWork.Begin();
        ExecutionContext? unmarked = null;
        var thread = new Thread(() => unmarked = ExecutionContext.Capture());
        using (ExecutionContext.SuppressFlow()) thread.Start();
        Assert.True(thread.Join(CloudFixture.Bound));
        ExecutionContext.Run(unmarked!, _ => Assert.False(work.MarksThisFlow), null);

        Assert.True(work.MarksThisFlow);
        Assert.Equal(0, work.Running);
        Assert.True(work.WaitIdle(CloudFixture.Bound));
    }

    // A hang guard only: the condition is a fact that comes true, never a window of time.
    private static bool SpinUntilBounded(Func<bool> condition) => SpinWait.SpinUntil(condition, CloudFixture.Bound);
}
