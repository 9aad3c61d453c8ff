using System.Diagnostics;

namespace Ostrel.Desktop;

/// <summary>
/// Keeps the window's frames at the engine's target rate whether or not they are drawn: each frame ends at its
/// deadline, one period after the last, sleeping (not spinning) until then. A frame that ran late starts the
/// count anew rather than rushing the next ones.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline;

    public void Wait(int fps) => Wait(fps, null);

    /// <summary>Sleeps to the frame's deadline, or until <paramref name="wake"/> is set (the frame loop is to end).</summary>
    public void Wait(int fps, WaitHandle? wake)
    {
        double period = 1.0 / (fps > 0 ? fps : 60);
        double now = _clock.Elapsed.TotalSeconds;
        _deadline += period;
        if (_deadline < now - period) _deadline = now;
        double left = _deadline - now;
        if (left <= 0) return;
        if (wake is null) Thread.Sleep(TimeSpan.FromSeconds(left));
        else wake.WaitOne(TimeSpan.FromSeconds(left));
    }
}
