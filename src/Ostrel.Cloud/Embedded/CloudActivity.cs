namespace Ostrel.Cloud.Embedded;

/// <summary>
/// Counts the backend's work that can go on by itself: calls on their way, callbacks queued or running, listener
/// passes. A call parked on the network (a latency, a stall) does not count, since only moving time or a change of
/// the condition lets it go on; whoever wakes it counts it again before it runs. A host that drives the backend's
/// time by hand waits for this to fall to zero before it moves time on.
/// </summary>
internal sealed class CloudActivity
{
    private readonly object _gate = new();
    private int _count;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    public void Enter()
    {
        lock (_gate) _count++;
    }

    public void Exit()
    {
        lock (_gate)
        {
            if (--_count == 0) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until nothing counts any more; false when <paramref name="bound"/> passed first.</summary>
    public bool WaitIdle(TimeSpan bound)
    {
        long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        lock (_gate)
        {
            while (_count > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }
}
