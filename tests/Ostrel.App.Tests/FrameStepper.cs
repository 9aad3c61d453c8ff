using Ostrel.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests;

/// <summary>
/// The one way the test worlds move frames: the engine's manual clock and, once a backend is attached, the
/// backend kept in step with it (<see cref="FrameSync"/>): before time moves and after each frame, the backend's
/// calls, their callbacks and the app's workers have run as far as they can. So a frame's outcome never depends on
/// how fast the machine is; no test waits on the wall clock (the only real-time bound is a hang guard that fails).
/// </summary>
public sealed class FrameStepper : IDisposable
{
    private readonly Engine _engine;
    private readonly ManualClock _clock;
    private FrameSync _sync;

    /// <summary>Call on the test's thread: what the frames set off (the app's workers) is waited for from now on.</summary>
    public FrameStepper(Engine engine, ManualClock clock)
    {
        _engine = engine;
        _clock = clock;
        _sync = new FrameSync(null);
    }

    /// <summary>Keeps this backend in step from now on; call on the test's thread, which steps the frames.
    /// Give the backend a <see cref="ClockTimeProvider"/> on <paramref name="clock"/> to run its latencies on frame time.</summary>
    public void Attach(EmbeddedCloud cloud)
    {
        _sync.Dispose();
        _sync = new FrameSync(cloud);
    }

    /// <summary>Moves the clock by <paramref name="dt"/> and steps one frame.</summary>
    public void Step(double dt = 0.1)
    {
        if (!_sync.Work.MarksThisFlow)
            throw new InvalidOperationException("Frames stepped from a flow other than the one the stepper was made in: its work would not be waited for");
        _clock.Advance(dt);
        Settled(_sync.ClockMoved());
        using (_sync.Frame()) _engine.Step();
        Settled(_sync.Settle());
    }

    /// <summary>Steps frames of <paramref name="dt"/> for the given seconds of frame time.</summary>
    public void StepFor(double seconds, double dt = 0.1)
    {
        int n = (int)Math.Round(seconds / dt);
        for (int i = 0; i < n; i++) Step(dt);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until the condition holds. With the default of 0 no time passes, so
    /// nothing timed can fire while the app waits on the backend; a positive one lets timed waits run out on the way.
    /// </summary>
    public void Until(Func<bool> condition, string what, double dt = 0, int frames = 2000, Func<string>? describe = null)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step(dt);
        }
        if (condition()) return;
        throw new Xunit.Sdk.XunitException($"Not reached within {frames} frames: {what}" + (describe is null ? "" : "\n" + describe()));
    }

    /// <summary>Zero-time frames: what was set off has happened (for what must not happen).</summary>
    public void Settle(int frames = 3)
    {
        for (int i = 0; i < frames; i++) Step(0);
    }

    private static void Settled(bool settled)
    {
        if (!settled) throw new Xunit.Sdk.XunitException("The backend or the app's workers did not settle: something hangs");
    }

    public void Dispose() => _sync.Dispose();
}
