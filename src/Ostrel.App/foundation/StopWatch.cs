using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>A lap timer on the engine's real time, so time scaling never stretches what users are reported to spend.</summary>
public sealed class StopWatch
{
    private readonly FrameTime time;

    /// <summary>Real time since start-up at the last lap or reset.</summary>
    public double current_time;

    public StopWatch(FrameTime time)
    {
        this.time = time;
        current_time = Now;
    }

    private double Now => time.RealTimeSinceStartup;

    /// <summary>Seconds since the last lap or reset; starts the next lap.</summary>
    public double LapTime()
    {
        double now = Now;
        double lap = now - current_time;
        current_time = now;
        return lap;
    }

    public void ResetTime() => current_time = Now;

    /// <summary>Seconds since the last lap or reset, leaving the lap running.</summary>
    public double GetCurrentTimeIn() => Now - current_time;

    /// <summary>The mean of the samples, which are then cleared; 0 when there are none (no sample was due yet).</summary>
    public static float GetAverageFrameRate(List<float> samples)
    {
        if (samples.Count == 0) return 0f;
        double sum = 0;
        foreach (float s in samples) sum += s;
        float mean = (float)(sum / samples.Count);
        samples.Clear();
        return mean;
    }
}
