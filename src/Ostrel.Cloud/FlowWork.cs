namespace Ostrel.Cloud;

/// <summary>
/// Counts the threads that are running work set off from one flow: the app's workers and the thread-pool work that
/// carries that flow's execution context, while it runs (a task parked on an await is not running). A host on a
/// manual clock begins it on its main thread and, with <see cref="CloudBackend.WaitUntilSettled"/>, moves time on
/// only when nothing set off from its frames is still running. While the host holds a frame
/// (<see cref="HoldFrame"/>), marked pool work that starts waits for the frame's end, so a continuation set off in a
/// frame never ends within that frame, however fast the machine. A thread of its own is counted from the moment it
/// runs: its starter should return only then.
/// </summary>
public sealed class FlowWork : IDisposable
{
    private readonly object _gate = new();
    private readonly AsyncLocal<FlowWork?> _mark;
    private readonly ManualResetEventSlim _open = new(true);
    // Whether this thread is counted: a host's own thread may enter the flow too (a test resumed elsewhere).
    private readonly ThreadLocal<bool> _inside = new();
    private int _running;
    private int _holder = -1;

    private FlowWork() => _mark = new AsyncLocal<FlowWork?>(Changed);

    /// <summary>Marks the calling flow (a host's main thread); what it starts from now on carries the mark.</summary>
    public static FlowWork Begin()
    {
        var work = new FlowWork();
        work._mark.Value = work;
        return work;
    }

    /// <summary>True when the calling flow carries the mark (what it starts is counted).</summary>
    public bool MarksThisFlow => ReferenceEquals(_mark.Value, this);

    /// <summary>Threads now running marked work, apart from the asking one.</summary>
    public int Running
    {
        get { lock (_gate) return _running - (_inside.Value ? 1 : 0); }
    }

    /// <summary>Until the returned scope ends, marked work that starts waits (the host's frame step).</summary>
    public FrameHold HoldFrame()
    {
        Volatile.Write(ref _holder, Environment.CurrentManagedThreadId);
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
                if (_running - (_inside.Value ? 1 : 0) > 0) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(left, 50)));
            }
            if (Running == 0) Thread.Yield();
        }
        return true;
    }

    // Runs whenever a thread enters or leaves a context carrying the mark: counts the threads inside.
    private void Changed(AsyncLocalValueChangedArgs<FlowWork?> args)
    {
        if (!args.ThreadContextChanged) return;
        bool entered = ReferenceEquals(args.CurrentValue, this), left = ReferenceEquals(args.PreviousValue, this);
        if (entered == left) return;
        lock (_gate)
        {
            // The marking thread was never counted: it leaves uncounted (an unmarked continuation run inline on it,
            // such as one a cancellation it called completes) and is counted only as it comes back.
            if (left && !_inside.Value) return;
            _running += entered ? 1 : -1;
            _inside.Value = entered;
            if (_running <= 1) Monitor.PulseAll(_gate);
        }
        // Bounded, so that a host that never ends its frame cannot hold a thread for ever. Only pool work waits:
        // never the holder itself, nor a thread of its own, whose starter may wait for it to run.
        if (entered && Thread.CurrentThread.IsThreadPoolThread && Environment.CurrentManagedThreadId != Volatile.Read(ref _holder))
            _open.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>Takes the mark off the calling flow.</summary>
    public void Dispose()
    {
        _open.Set();
        if (ReferenceEquals(_mark.Value, this)) _mark.Value = null;
    }
}
