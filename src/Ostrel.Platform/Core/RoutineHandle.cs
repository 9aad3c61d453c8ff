namespace Ostrel.Platform.Core;

public enum RoutineStatus
{
    Running,
    Done,
    Stopped,
    Failed,
}

/// <summary>
/// The handle of a started Routine: its status, and the way to stop it. A Routine belongs to one component
/// (or to the engine, for Routines handed over through the dispatcher) and ends with it.
/// </summary>
public sealed class RoutineHandle
{
    private readonly IEnumerator<Wait?> _steps;
    private Wait? _wait;
    private long _waitFrame;
    private double _waitUntil;

    internal RoutineHandle(IEnumerator<Wait?> steps, Component? owner, string name, long startFrame = 0)
    {
        _steps = steps;
        Owner = owner;
        Name = name;
        StartFrame = startFrame;
    }

    /// <summary>The frame it was started in.</summary>
    internal long StartFrame { get; }

    /// <summary>Whether it waits for the next frame and nothing else.</summary>
    internal bool WaitsAFrame => _wait is null or Wait.FrameWait;

    public RoutineStatus Status { get; private set; } = RoutineStatus.Running;
    public bool IsRunning => Status == RoutineStatus.Running;
    /// <summary>The exception that ended the Routine, when it failed.</summary>
    public Exception? Error { get; private set; }
    public Component? Owner { get; }
    /// <summary>The iterator's method name, for log lines.</summary>
    public string Name { get; }

    /// <summary>Stops the Routine; it will not run another step. Stopping an ended Routine does nothing.</summary>
    public void Stop()
    {
        if (Status != RoutineStatus.Running) return;
        Status = RoutineStatus.Stopped;
        try { _steps.Dispose(); } catch (Exception) { /* finally blocks of a stopped Routine must not escape */ }
    }

    /// <summary>Whether the wait is over. A condition that throws ends the Routine as failed.</summary>
    internal bool ReadyToResume(FrameTime time, EngineLog log)
    {
        switch (_wait)
        {
            case null:
            case Wait.FrameWait:
                return time.FrameCount > _waitFrame;
            case Wait.SecondsWait s:
                if (time.FrameCount <= _waitFrame) return false;
                double now = s.Real ? time.RealTimeSinceStartup : time.Time;
                return now + TimeEpsilon >= _waitUntil;
            case Wait.ConditionWait c:
                if (time.FrameCount <= _waitFrame) return false;
                try { return c.Holds(); }
                catch (Exception e)
                {
                    Fail(e, log);
                    return false;
                }
            default:
                return true;
        }
    }

    private void Fail(Exception e, EngineLog log)
    {
        Status = RoutineStatus.Failed;
        Error = e;
        // Failed in a wait condition, the iterator is still suspended: run its finally blocks as a stop does.
        try { _steps.Dispose(); } catch (Exception) { }
        string where = Owner is null ? "engine" : $"{Owner.GetType().Name} on '{Owner.SceneObjectName}'";
        log.Error($"Routine {Name} of {where} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Real seconds from now until a timed wait ends; null when the Routine waits for something else.</summary>
    internal double? SecondsToTimedEnd(FrameTime time) => _wait switch
    {
        Wait.SecondsWait { Real: true } => _waitUntil - time.RealTimeSinceStartup,
        Wait.SecondsWait => time.RealSecondsUntil(_waitUntil),
        _ => null,
    };

    // Frame times are sums of deltas; a wait of 7 s over 70 steps of 0.1 s must not slip a frame on rounding.
    private const double TimeEpsilon = 1e-7;

    /// <summary>Runs the Routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Advance(FrameTime time, EngineLog log)
    {
        if (Status != RoutineStatus.Running) return false;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception e)
        {
            Fail(e, log);
            return false;
        }
        if (Status != RoutineStatus.Running) return false; // stopped from inside its own step
        if (!more)
        {
            Status = RoutineStatus.Done;
            return false;
        }
        _wait = _steps.Current;
        _waitFrame = time.FrameCount;
        if (_wait is Wait.SecondsWait s)
            _waitUntil = (s.Real ? time.RealTimeSinceStartup : time.Time) + s.Duration;
        return true;
    }
}
