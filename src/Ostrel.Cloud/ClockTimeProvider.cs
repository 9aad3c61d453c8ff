using Ostrel.Platform.Core;

namespace Ostrel.Cloud;

/// <summary>
/// The backend's time on an engine's clock: a host on a manual clock hands it to the embedded backend, so that
/// latencies, the slow transfer rate and fetch throttling run on frame time rather than the machine's.
/// Timers fire in <see cref="Sync"/>, on the caller's thread, which the host calls after it has moved the clock;
/// the backend's own timers only wake its work there, and the work itself goes on on thread-pool threads.
/// </summary>
public sealed class ClockTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly double _start;
    private readonly DateTimeOffset _origin;
    private readonly List<ClockTimer> _timers = new();

    /// <param name="origin">The wall time that the clock's present stands for (default: now).</param>
    public ClockTimeProvider(IClock clock, DateTimeOffset? origin = null)
    {
        _clock = clock;
        _start = clock.Now;
        _origin = origin ?? DateTimeOffset.UtcNow;
    }

    private TimeSpan Elapsed => TimeSpan.FromSeconds(_clock.Now - _start);

    public override DateTimeOffset GetUtcNow() => _origin + Elapsed;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Elapsed.Ticks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ClockTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer that is due at the clock's present, in order of their due times.</summary>
    public void Sync()
    {
        while (true)
        {
            ClockTimer? next = null;
            var now = Elapsed;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.Due is { } due && due <= now && (next is null || due < next.Due)) next = t;
                if (next is null) return;
                next.Due = next.Period is { } p ? next.Due + p : null;
                if (next.Due is null) _timers.Remove(next);
            }
            next.Fire();
        }
    }

    private sealed class ClockTimer(ClockTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>When it fires next, on the provider's elapsed time; null when it is not scheduled.</summary>
        public TimeSpan? Due;
        public TimeSpan? Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    Due = null;
                    return true;
                }
                Due = owner.Elapsed + dueTime;
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period;
                owner._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                Due = null;
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
