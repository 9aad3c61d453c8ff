namespace Ostrel.Platform.Core;

/// <summary>Frame time of one engine: scaled and unscaled deltas, frame time since start, real time.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _origin;
    private double _lastReal;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastReal = _origin;
    }

    /// <summary>Scaled seconds accumulated over all frames.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds accumulated over all frames.</summary>
    public double UnscaledTime { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double TimeScale { get; set; } = 1.0;
    /// <summary>Largest delta a single frame may take; protects the loop after a long stall.</summary>
    public double MaximumDeltaTime { get; set; } = double.PositiveInfinity;
    /// <summary>Real seconds since the engine started, read from the clock at the moment of asking.</summary>
    public double RealTimeSinceStartup => _clock.Now - _origin;
    public long FrameCount { get; private set; }
    /// <summary>Frame rate the host should aim for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public IClock Clock => _clock;

    /// <summary>Real seconds from now until a frame stepped then would reach this frame time; null when time stands
    /// still (a time scale of 0).</summary>
    public double? RealSecondsUntil(double time)
    {
        if (TimeScale <= 0) return null;
        return (time - Time) / TimeScale - (_clock.Now - _lastReal);
    }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double unscaled = Math.Min(now - _lastReal, MaximumDeltaTime);
        _lastReal = now;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }
}
