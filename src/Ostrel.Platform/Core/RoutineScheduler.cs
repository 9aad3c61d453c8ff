namespace Ostrel.Platform.Core;

/// <summary>Steps every running Routine of one engine once per frame, after the frame's updates.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<RoutineHandle> _running = new();

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public RoutineHandle Start(IEnumerable<Wait?> routine, Component? owner)
    {
        var steps = routine.GetEnumerator();
        var handle = new RoutineHandle(steps, owner, NameOf(routine), _engine.Time.FrameCount);
        // A Routine runs at once up to its first wait.
        if (handle.Advance(_engine.Time, _engine.Log))
            _running.Add(handle);
        return handle;
    }

    public void StepAll()
    {
        // Routines started during this pass have already run their first step; they wait for a later frame.
        int count = _running.Count;
        var time = _engine.Time;
        var log = _engine.Log;
        for (int i = 0; i < count; i++)
        {
            var h = _running[i];
            if (h.IsRunning && h.ReadyToResume(time, log))
                h.Advance(time, log);
        }
        _running.RemoveAll(static h => !h.IsRunning);
    }

    /// <summary>Real seconds until the first timed wait of a running Routine ends; null when none waits on time.</summary>
    public double? SecondsToNextTimedEnd()
    {
        double? next = null;
        foreach (var h in _running)
            if (h.IsRunning && h.SecondsToTimedEnd(_engine.Time) is { } left && (next is null || left < next))
                next = left;
        return next;
    }

    /// <summary>Whether a running Routine started fewer than <paramref name="frames"/> frames ago waits for the next frame.</summary>
    public bool NewOneWaitsAFrame(int frames)
    {
        long since = _engine.Time.FrameCount - frames;
        foreach (var h in _running)
            if (h.StartFrame > since && h.IsRunning && h.WaitsAFrame) return true;
        return false;
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var h in _running)
            if (ReferenceEquals(h.Owner, owner)) h.Stop();
    }

    public void StopAll()
    {
        foreach (var h in _running) h.Stop();
        _running.Clear();
    }

    private static string NameOf(IEnumerable<Wait?> routine)
    {
        // Compiler-made iterator classes are named "<Method>d__N".
        string n = routine.GetType().Name;
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        return open >= 0 && close > open ? n[(open + 1)..close] : n;
    }
}
