namespace Ostrel.Cloud.Embedded;

/// <summary>
/// Runs the callbacks of one listener (or one subscriber) one at a time, in order, on thread-pool threads, each in
/// the execution context captured when the listener was registered, so the app's engine context flows into it.
/// </summary>
internal sealed class CallbackQueue
{
    private readonly object _gate = new();
    private readonly ExecutionContext? _context;
    private readonly Action<Exception> _onError;
    private readonly CloudActivity _activity;
    private Task _tail = Task.CompletedTask;

    public CallbackQueue(ExecutionContext? context, Action<Exception> onError, CloudActivity activity)
    {
        _context = context;
        _onError = onError;
        _activity = activity;
    }

    /// <summary>The caller's context, for a listener registered now.</summary>
    public static ExecutionContext? CaptureCaller() => ExecutionContext.Capture();

    /// <summary>Queues the callback; it counts as the backend's activity until it has run.</summary>
    public void Post(Action callback)
    {
        _activity.Enter();
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => Run(callback), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    private void Run(Action callback)
    {
        try
        {
            if (_context is null) callback();
            else ExecutionContext.Run(_context, static state => ((Action)state!)(), callback);
        }
        catch (Exception e)
        {
            _onError(e);
        }
        finally
        {
            _activity.Exit();
        }
    }
}
