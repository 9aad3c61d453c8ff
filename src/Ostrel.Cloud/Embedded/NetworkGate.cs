using Ostrel.Platform.Cloud;
using Ostrel.Platform.Device;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// The network as one device's backend meets it. Every network call passes the gate first: online it goes
/// through, offline it faults with code 19, stalled it waits until the condition changes (or it is cancelled),
/// slow it goes through after a latency. Transfers pass it again for every chunk, throttled when slow.
/// Latencies run on the backend's time source, so a host on a manual clock decides when they end.
/// </summary>
internal sealed class NetworkGate : INetworkControl
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly CloudActivity _activity;
    private readonly TimeSpan _latency;
    private readonly long _bytesPerSecond;
    private readonly List<Parked> _onChange = new();
    private NetworkCondition _condition;
    private long _version;
    private int _waiting;
    private int _started;

    public NetworkGate(TimeProvider time, CloudActivity activity, TimeSpan latency, long bytesPerSecond, NetworkCondition initial)
    {
        _time = time;
        _activity = activity;
        _latency = latency;
        _bytesPerSecond = Math.Max(1, bytesPerSecond);
        _condition = initial;
    }

    public NetworkCondition Condition
    {
        get { lock (_gate) return _condition; }
        set
        {
            Parked[] woken;
            lock (_gate)
            {
                if (_condition == value) return;
                _condition = value;
                _version++;
                woken = _onChange.ToArray();
                _onChange.Clear();
            }
            foreach (var p in woken) p.Wake(Woken.Changed);
            ConditionChanged?.Invoke();
        }
    }

    public InternetReachability Reachability =>
        Condition == NetworkCondition.Offline ? InternetReachability.NotReachable : InternetReachability.ViaLocalAreaNetwork;

    /// <summary>Raised on the setter's thread after the condition changed.</summary>
    public event Action? ConditionChanged;

    /// <summary>Raised when a call starts waiting (stalled, or a slow latency); lets tests move time at the right moment.</summary>
    internal event Action? Waiting;

    internal int WaitingCalls => Volatile.Read(ref _waiting);

    /// <summary>How many waits have begun since the start.</summary>
    internal int WaitsStarted => Volatile.Read(ref _started);

    /// <summary>True when deliveries may go out now or after the latency (online or slow).</summary>
    public bool Delivers => Condition is NetworkCondition.Online or NetworkCondition.Slow;

    /// <summary>Waits for the network to let a request through.</summary>
    public Task PassAsync(CancellationToken ct) => WaitAsync(TimeSpan.Zero, ct);

    /// <summary>Lets a chunk of a transfer through: slow adds the time the bytes take at the throttled rate.</summary>
    public Task TransferAsync(int bytes, CancellationToken ct)
    {
        var condition = Condition;
        if (condition == NetworkCondition.Online) return Task.CompletedTask;
        return WaitAsync(TimeSpan.FromSeconds((double)bytes / _bytesPerSecond), ct, transfer: true);
    }

    /// <summary>The slow network's latency for work that is not a call (listener passes, uploads), on the backend's time.</summary>
    public async Task LatencyAsync(CancellationToken ct)
    {
        if (_latency <= TimeSpan.Zero) return;
        if (await Park(_latency, version: null, ct, counted: false) == Woken.Cancelled) throw new OperationCanceledException(ct);
    }

    private async Task WaitAsync(TimeSpan slowTransfer, CancellationToken ct, bool transfer = false)
    {
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            NetworkCondition condition;
            long version;
            lock (_gate)
            {
                condition = _condition;
                version = _version;
            }
            switch (condition)
            {
                case NetworkCondition.Online:
                    return;
                case NetworkCondition.Offline:
                    throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: no network");
                case NetworkCondition.Stalled:
                    if (await Park(null, version, ct) == Woken.Cancelled) throw new OperationCanceledException(ct);
                    continue;
                case NetworkCondition.Slow:
                    var delay = transfer ? slowTransfer : _latency;
                    if (delay <= TimeSpan.Zero) return;
                    var woken = await Park(delay, version, ct);
                    if (woken == Woken.Elapsed) return;
                    ct.ThrowIfCancellationRequested();
                    continue; // the condition changed during the latency: judge the call again
            }
        }
    }

    /// <summary>
    /// Parks the caller until the delay has passed on the backend's time, the condition has changed since
    /// <paramref name="version"/>, or the token is cancelled. A parked call is not activity; its waker counts it
    /// again before it resumes, so a host never sees the backend idle while a woken call is on its way.
    /// </summary>
    private async Task<Woken> Park(TimeSpan? delay, long? version, CancellationToken ct, bool counted = true)
    {
        var parked = new Parked(_activity);
        if (version is { } seen)
        {
            lock (_gate)
            {
                if (_version != seen) return Woken.Changed;
                _onChange.Add(parked);
            }
        }
        using var timer = delay is { } d ? _time.CreateTimer(static p => ((Parked)p!).Wake(Woken.Elapsed), parked, d, Timeout.InfiniteTimeSpan) : null;
        using var registration = ct.Register(static p => ((Parked)p!).Wake(Woken.Cancelled), parked);
        if (counted)
        {
            Interlocked.Increment(ref _waiting);
            Interlocked.Increment(ref _started);
        }
        _activity.Exit();
        try
        {
            if (counted) Waiting?.Invoke();
            return await parked.Task.ConfigureAwait(false);
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref _waiting);
            if (version is not null)
                lock (_gate) _onChange.Remove(parked);
        }
    }

    private enum Woken { Elapsed, Changed, Cancelled }

    /// <summary>One parked wait; the first of its wakers wins and counts it as activity again.</summary>
    private sealed class Parked(CloudActivity activity)
    {
        private readonly TaskCompletionSource<Woken> _woken = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _state;

        public Task<Woken> Task => _woken.Task;

        public void Wake(Woken why)
        {
            if (Interlocked.Exchange(ref _state, 1) != 0) return;
            activity.Enter();
            _woken.TrySetResult(why);
        }
    }
}
