using System.Collections.Concurrent;

namespace Ostrel.Platform.Core;

/// <summary>
/// Hands work from any thread to the main thread: what is enqueued starts at the beginning of the next frame, and
/// wakes a host that waits between frames (<see cref="Engine.Woken"/>).
/// Routines started this way belong to the engine, not to a component.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<object> _queue = new();
    private readonly Engine _engine;

    internal MainThreadDispatcher(Engine engine) => _engine = engine;

    public void Enqueue(IEnumerable<Wait?> routine)
    {
        _queue.Enqueue(routine);
        _engine.Wake();
    }

    public void Enqueue(Action action)
    {
        _queue.Enqueue(action);
        _engine.Wake();
    }

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame began; work queued by the work itself waits a frame.
        if (_queue.IsEmpty) return;
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            switch (item)
            {
                case Action a:
                    try { a(); }
                    catch (Exception e) { _engine.Log.Error($"Dispatched action threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
                    break;
                case IEnumerable<Wait?> r:
                    _engine.Routines.Start(r, owner: null);
                    break;
            }
        }
    }
}
