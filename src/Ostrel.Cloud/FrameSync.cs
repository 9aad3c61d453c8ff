namespace Ostrel.Cloud;

/// <summary>
/// Keeps a backend (embedded, or a server's client), and the work set off from a host's frames, in step with a manual
/// clock: after the clock moves, the backend's timers fire and what they woke runs to its next wait; during a frame,
/// work set off waits for the frame's end; after a frame, what it set off runs to its next wait. Time never moves
/// while something could still answer (a server's reply within its <see cref="ServerCloudOptions.ReplyWait"/> too),
/// so the same frames give the same results on a fast machine and a slow one.
/// <code>
/// using var sync = new FrameSync(cloud);       // on the host's main thread
/// clock.Advance(dt); sync.ClockMoved();
/// using (sync.Frame()) engine.Step();
/// sync.Settle();
/// </code>
/// </summary>
public sealed class FrameSync : IDisposable
{
    /// <summary>How long a settle waits for a backend or worker that hangs before it gives up.</summary>
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(30);

    private readonly CloudBackend? _cloud;
    private readonly ClockTimeProvider? _time;
    private readonly FlowWork _work = FlowWork.Begin();

    /// <param name="cloud">The backend; its time follows the clock when it is a <see cref="ClockTimeProvider"/>.</param>
    public FrameSync(CloudBackend? cloud)
    {
        _cloud = cloud;
        _time = cloud?.Time as ClockTimeProvider;
    }

    /// <summary>Work set off from the host's frames that is running now.</summary>
    public FlowWork Work => _work;

    /// <summary>True when neither the backend nor work set off from the frames can go on by itself.</summary>
    public bool IsSettled => _work.IsIdle && (_cloud?.IsSettled ?? true);

    /// <summary>The clock has moved: fires the backend's due timers and settles. False when the bound passed first.</summary>
    public bool ClockMoved(TimeSpan? bound = null)
    {
        _time?.Sync();
        return Settle(bound);
    }

    /// <summary>Blocks until <see cref="IsSettled"/>; false when <paramref name="bound"/> passed first.</summary>
    public bool Settle(TimeSpan? bound = null)
    {
        long deadline = Environment.TickCount64 + (long)(bound ?? DefaultBound).TotalMilliseconds;
        // Twice in a row, a yield apart: pool work just taken from the queue is counted only once it runs.
        for (int quiet = 0; quiet < 2; )
        {
            if (IsSettled)
            {
                quiet++;
                Thread.Yield();
                continue;
            }
            quiet = 0;
            var left = TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64));
            if (left == TimeSpan.Zero || !_work.WaitIdle(left) || !(_cloud?.WaitUntilSettled(left) ?? true)) return false;
        }
        return true;
    }

    /// <summary>The host's frame step: work set off during it starts when it ends.</summary>
    public FlowWork.FrameHold Frame() => _work.HoldFrame();

    public void Dispose() => _work.Dispose();
}
