namespace Ostrel.Platform.Core;

/// <summary>Source of real time for the frame loop. Tests use <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed origin; never decreases.</summary>
    double Now { get; }
}

/// <summary>A clock that only moves when told to: timings in tests are exact.</summary>
public sealed class ManualClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref _now, _now + seconds);
    }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}
