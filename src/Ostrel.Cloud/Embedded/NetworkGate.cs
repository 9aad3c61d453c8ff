using Ostrel.Platform.Cloud;
using Ostrel.Platform.Device;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// The network as one device's backend meets it. Every network call passes the gate first: online it goes
/// through, offline it faults with code 19, stalled it waits until the condition changes (or it is cancelled),
/// slow it goes through after a latency. Transfers pass it again for every chunk, throttled when slow.
/// </summary>
internal sealed class NetworkGate : INetworkControl
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _latency;
    private readonly long _bytesPerSecond;
    private NetworkCondition _condition;
    private TaskCompletionSource _changed = NewSignal();
    private int _waiting;
    private int _started;

    public NetworkGate(TimeProvider time, TimeSpan latency, long bytesPerSecond, NetworkCondition initial)
    {
        _time = time;
        _latency = latency;
        _bytesPerSecond = Math.Max(1, bytesPerSecond);
        _condition = initial;
    }

    public NetworkCondition Condition
    {
        get { lock (_gate) return _condition; }
        set
        {
            TaskCompletionSource changed;
            lock (_gate)
            {
                if (_condition == value) return;
                _condition = value;
                changed = _changed;
                _changed = NewSignal();
            }
            changed.TrySetResult();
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

    private async Task WaitAsync(TimeSpan slowTransfer, CancellationToken ct, bool transfer = false)
    {
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            NetworkCondition condition;
            Task changed;
            lock (_gate)
            {
                condition = _condition;
                changed = _changed.Task;
            }
            switch (condition)
            {
                case NetworkCondition.Online:
                    return;
                case NetworkCondition.Offline:
                    throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: no network");
                case NetworkCondition.Stalled:
                    await Park(changed, ct);
                    continue;
                case NetworkCondition.Slow:
                    var delay = transfer ? slowTransfer : _latency;
                    if (delay <= TimeSpan.Zero) return;
                    var elapsed = Task.Delay(delay, _time, ct);
                    await Park(Task.WhenAny(elapsed, changed), ct);
                    if (elapsed.IsCompletedSuccessfully) return;
                    ct.ThrowIfCancellationRequested();
                    continue; // the condition changed during the latency: judge the call again
            }
        }
    }

    private async Task<Task> Park(Task task, CancellationToken ct)
    {
        Interlocked.Increment(ref _waiting);
        Interlocked.Increment(ref _started);
        try
        {
            Waiting?.Invoke();
            await task.WaitAsync(ct).ConfigureAwait(false);
            return task;
        }
        finally { Interlocked.Decrement(ref _waiting); }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
