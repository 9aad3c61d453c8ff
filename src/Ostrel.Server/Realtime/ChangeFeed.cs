using Ostrel.Cloud.Core;

namespace Ostrel.Server.Realtime;

/// <summary>
/// The database's committed changes in commit order, for every stream at once. One pump reads what was committed
/// since it last looked (after every write, and on a timer for writes by another process) and keeps the newest
/// changes in memory; streams wait here for a change number and take what follows it, from memory when it is
/// still there, else from the store's own change records.
/// </summary>
public sealed class ChangeFeed : IDisposable
{
    private const int Kept = 8192;
    private const int ReadBatch = 1000;

    private readonly CloudFolder _cloud;
    private readonly object _gate = new();
    private readonly Queue<CloudChange> _recent = new();
    private readonly ITimer _poll;
    private TaskCompletionSource _next = NewSignal();
    private long _last;
    private int _pumping;
    private volatile bool _again;
    private volatile bool _disposed;

    public ChangeFeed(CloudFolder cloud, TimeSpan poll)
    {
        _cloud = cloud;
        _last = cloud.LastChange();
        cloud.Changed += Kick;
        _poll = TimeProvider.System.CreateTimer(_ => Kick(), null, poll, poll);
    }

    /// <summary>The newest change number the feed has taken in.</summary>
    public long Last
    {
        get { lock (_gate) return _last; }
    }

    /// <summary>Completes once a change after <paramref name="seq"/> has been taken in.</summary>
    public Task WaitAfterAsync(long seq, CancellationToken ct)
    {
        lock (_gate)
        {
            if (_last > seq) return Task.CompletedTask;
            return _next.Task.WaitAsync(ct);
        }
    }

    /// <summary>Changes after a number, oldest first; <c>Lost</c> when those right after it are no longer kept anywhere.</summary>
    public (IReadOnlyList<CloudChange> Changes, bool Lost) After(long seq, int max = ReadBatch)
    {
        lock (_gate)
        {
            if (_recent.Count > 0 && _recent.Peek().Seq <= seq + 1)
                return (_recent.Where(c => c.Seq > seq).Take(max).ToList(), false);
            if (_recent.Count == 0 && seq >= _last) return ([], false);
        }
        return _cloud.ReadChanges(seq, max);
    }

    private void Kick()
    {
        _again = true;
        if (_disposed || Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
        using (ExecutionContext.SuppressFlow()) _ = Task.Run(Pump);
    }

    private void Pump()
    {
        try
        {
            while (_again && !_disposed)
            {
                _again = false;
                while (!_disposed)
                {
                    long from;
                    lock (_gate) from = _last;
                    IReadOnlyList<CloudChange> changes;
                    try { (changes, _) = _cloud.ReadChanges(from, ReadBatch); }
                    catch (ObjectDisposedException) { return; }
                    if (changes.Count == 0) break;
                    TaskCompletionSource done;
                    lock (_gate)
                    {
                        // A gap (records dropped before the pump came round) empties the memory: streams behind it re-read.
                        if (changes[0].Seq != _last + 1) _recent.Clear();
                        foreach (var c in changes)
                        {
                            _recent.Enqueue(c);
                            if (_recent.Count > Kept) _recent.Dequeue();
                        }
                        _last = changes[^1].Seq;
                        done = _next;
                        _next = NewSignal();
                    }
                    done.TrySetResult();
                }
            }
        }
        finally
        {
            Volatile.Write(ref _pumping, 0);
            if (_again && !_disposed) Kick();
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        _disposed = true;
        _cloud.Changed -= Kick;
        _poll.Dispose();
        lock (_gate) _next.TrySetCanceled();
    }
}
