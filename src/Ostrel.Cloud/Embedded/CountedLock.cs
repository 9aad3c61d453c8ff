namespace Ostrel.Cloud.Embedded;

/// <summary>
/// An async lock between the backend's calls. A counted call that waits for it stops counting: only the holder (which
/// may itself wait on the network's time or a server that does not answer) can let it go on. The holder that lets the
/// next one in counts it before it lets go, so there is no moment between the two when neither counts and a host on
/// frame time moves its clock on.
/// </summary>
internal sealed class CountedLock(CloudActivity activity)
{
    private readonly object _gate = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private bool _held;

    /// <param name="counted">Whether the caller counts as the backend's activity (it does not while it waits).</param>
    public async Task EnterAsync(CancellationToken ct, bool counted = true)
    {
        Waiter waiter;
        lock (_gate)
        {
            ct.ThrowIfCancellationRequested();
            if (!_held)
            {
                _held = true;
                return;
            }
            waiter = new Waiter(counted);
            waiter.Node = _waiting.AddLast(waiter);
            if (counted) activity.Exit();
        }
        using (ct.Register(static (s, token) => { var (gate, w) = ((CountedLock, Waiter))s!; gate.GiveUp(w, token); }, (this, waiter)))
            await waiter.Done.Task.ConfigureAwait(false);
    }

    /// <summary>Blocks until the lock is held, from outside the counted calls (a shut-down); false when the bound passed first.</summary>
    public bool Enter(TimeSpan bound)
    {
        using var giveUp = new CancellationTokenSource(bound);
        try
        {
            EnterAsync(giveUp.Token, counted: false).GetAwaiter().GetResult();
            return true;
        }
        catch (OperationCanceledException) when (giveUp.IsCancellationRequested) { return false; }
    }

    public void Exit()
    {
        lock (_gate)
        {
            if (_waiting.First is not { } first)
            {
                _held = false;
                return;
            }
            _waiting.RemoveFirst();
            first.Value.Node = null;
            if (first.Value.Counted) activity.Enter();
            first.Value.Done.TrySetResult();
        }
    }

    // A cancelled waiter counts again (when it counted) before it resumes with the cancellation.
    private void GiveUp(Waiter waiter, CancellationToken ct)
    {
        lock (_gate)
        {
            if (waiter.Node is null) return;
            _waiting.Remove(waiter.Node);
            waiter.Node = null;
            if (waiter.Counted) activity.Enter();
        }
        waiter.Done.TrySetCanceled(ct);
    }

    private sealed class Waiter(bool counted)
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly bool Counted = counted;
        public LinkedListNode<Waiter>? Node;
    }
}
