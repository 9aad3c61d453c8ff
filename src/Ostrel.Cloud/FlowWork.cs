namespace Ostrel.Cloud;

/// <summary>
/// Counts the threads that are running work set off from one flow: the app's workers and the thread-pool work that
/// carries that flow's execution context, while it runs (a task parked on an await is not running). A host on a
/// manual clock begins it on its main thread and, with <see cref="EmbeddedCloud.WaitUntilSettled"/>, moves time on
/// only when nothing set off from its frames is still running. While the host holds a frame
/// (<see cref="HoldFrame"/>), marked work that starts waits for the frame's end: a worker started in a frame never
/// ends within that frame, however fast the machine, so a poll in the same step always finds it running.
/// </summary>
public sealed class FlowWork : IDisposable
{
    private readonly object _gate = new();
    private readonly AsyncLocal<FlowWork?> _mark;
    private readonly int _host;
    private readonly ManualResetEventSlim _open = new(true);
    private int _running;

    private FlowWork()
    {
        _mark = new AsyncLocal<FlowWork?>(Changed);
        _host = Environment.CurrentManagedThreadId;
    }

    /// <summary>Marks the calling flow (a host's main thread); what it starts from now on carries the mark.</summary>
    public static FlowWork Begin()
    {
        var work = new FlowWork();
        work._mark.Value = work;
        return work;
    }

    /// <summary>Threads now running marked work, apart from the host's own.</summary>
    public int Running
    {
        get { lock (_gate) return _running; }
    }

    /// <summary>Until the returned scope ends, marked work that starts waits (the host's frame step).</summary>
    public FrameHold HoldFrame()
    {
        _open.Reset();
        return new FrameHold(_open);
    }

    public readonly struct FrameHold(ManualResetEventSlim open) : IDisposable
    {
        public void Dispose() => open.Set();
    }

    /// <summary>True when no marked work runs and the thread pool holds no work that has not started yet.</summary>
    public bool IsIdle => Running == 0 && ThreadPool.PendingWorkItemCount == 0;

    /// <summary>Blocks until <see cref="IsIdle"/>; false when <paramref name="bound"/> passed first.</summary>
    public bool WaitIdle(TimeSpan bound)
    {
        long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        while (!IsIdle)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            lock (_gate)
            {
                // Work not yet started is not announced: look again soon.
                if (_running > 0) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(left, 50)));
            }
            if (Running == 0) Thread.Yield();
        }
        return true;
    }

    // Runs whenever a thread enters or leaves a context carrying the mark: counts the threads inside.
    private void Changed(AsyncLocalValueChangedArgs<FlowWork?> args)
    {
        if (!args.ThreadContextChanged || Environment.CurrentManagedThreadId == _host) return;
        bool entered = ReferenceEquals(args.CurrentValue, this), left = ReferenceEquals(args.PreviousValue, this);
        if (entered == left) return;
        lock (_gate)
        {
            _running += entered ? 1 : -1;
            if (_running == 0) Monitor.PulseAll(_gate);
        }
        // Bounded, so that a host that never ends its frame cannot hold a thread for ever.
        if (entered) _open.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>Takes the mark off the calling flow.</summary>
    public void Dispose()
    {
        _open.Set();
        if (ReferenceEquals(_mark.Value, this)) _mark.Value = null;
    }
}
