/*
 * Checks the three answers a host needs to decide how long it may sleep between frames:
 * SecondsToNextTimedWait, ChainGoesOn and Woken. The tests start small iterator routines on a
 * fresh world, move its clock by hand, then compare the engine's answer with a worked value and,
 * for timed waits, with what really resumes. Once and Frames build those routines, and Once writes
 * its label to _resumed when its wait is over, so that list shows which waits ended and in what
 * order.
 */
using Ostrel.Platform.Core;
namespace Ostrel.Platform.Tests;

/// <summary>What a host on the real clock asks the engine between frames: when the next timed wait ends, whether a
/// chain of one-frame steps goes on, and whether work has come from another thread.</summary>
public class HostQueryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no row sees the clock,
    /// routines or labels of another.
    /// </summary>
    private readonly TestWorld _w = new();
    private readonly List<string> _resumed = new();

    public void Dispose() => _w.Dispose();

    private Recorder Owner(string name = "owner") => _w.Object(name).AddComponent<Recorder>();

    /// <summary>
    /// The label is added on the resumption after the wait, so a routine that is stopped or still
    /// waiting leaves no trace in _resumed.
    /// </summary>
    private IEnumerable<Wait?> Once(string label, Wait? wait)
    {
        yield return wait;
        _resumed.Add(label);
    }

    /// <summary>
    /// Yields null count times, one frame each, then optionally one last wait. Frames(3, until)
    /// therefore reaches its condition on the third step after it starts.
    /// </summary>
    private IEnumerable<Wait?> Frames(int count, Wait? then = null)
    {
        for (int i = 0; i < count; i++) yield return null;
        if (then is not null) yield return then;
    }

    // Clock and step moves: "+0.05" moves the clock without a frame, "step" moves it 0.1 s and steps a frame.
    private void Move(string moves)
    {
        // An empty script makes no moves. Parsing is culture-invariant so that "+0.05" reads the
        // same on a machine with a decimal comma.
        foreach (string m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (m == "step") _w.Step();
            else _w.Clock.Advance(double.Parse(m, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The expected value is in real clock seconds from now, whatever the time scale. Half a scaled
    /// second at scale 0.5 lasts 1.0 s, so 0.9 is left after one step of 0.1; one scaled second at
    /// scale 2 lasts 0.5 s, leaving 0.4. Null means no timed wait can end as things stand.
    /// </summary>
    [Theory]
    [InlineData("none", "", null, null)]
    [InlineData("frame-and-condition", "", null, null)]
    [InlineData("several", "", 0.3, "s0.3")]
    [InlineData("several", "step step", 0.1, "s0.3")]
    [InlineData("several", "step +0.05", 0.15, "s0.3")]
    [InlineData("one-due", "+0.3", -0.1, "s0.2")]
    [InlineData("stopped-first", "", 0.6, "s0.6")]
    [InlineData("owner-deactivated", "step", null, null)]
    [InlineData("scale-half", "", 1.0, "s0.5")]
    [InlineData("scale-half", "step", 0.9, "s0.5")]
    [InlineData("scale-double", "step", 0.4, "s1")]
    [InlineData("scale-zero", "step", null, null)]
    [InlineData("scale-zero-and-real", "step", 0.6, "r0.7")]
    public void SecondsToNextTimedWait_IsWhenTheFirstTimedWaitEnds(string setup, string moves, double? expected, string? first)
    {
        var owner = Owner();
        var time = _w.Engine.Time;
        switch (setup)
        {
            case "frame-and-condition":
                owner.StartRoutine(Frames(100));
                owner.StartRoutine(Once("never", Wait.Until(() => false)));
                break;
            case "several":
                // Started out of order, so the answer must be the earliest end and not the first
                // wait registered.
                owner.StartRoutine(Once("s0.5", Wait.Seconds(0.5)));
                owner.StartRoutine(Once("s0.3", Wait.Seconds(0.3)));
                owner.StartRoutine(Once("r0.4", Wait.RealSeconds(0.4)));
                break;
            case "one-due":
                owner.StartRoutine(Once("s0.2", Wait.Seconds(0.2)));
                owner.StartRoutine(Once("s1", Wait.Seconds(1)));
                break;
            case "stopped-first":
                // The stopped wait would have ended first, at 0.2; the expected 0.6 shows that it
                // no longer counts.
                owner.StartRoutine(Once("s0.2", Wait.Seconds(0.2))).Stop();
                owner.StartRoutine(Once("s0.6", Wait.Seconds(0.6)));
                break;
            case "owner-deactivated":
                owner.StartRoutine(Once("s0.5", Wait.Seconds(0.5)));
                owner.SceneObject.SetActive(false);
                break;
            case "scale-half":
                time.TimeScale = 0.5;
                owner.StartRoutine(Once("s0.5", Wait.Seconds(0.5)));
                // Longer than the 1.0 s the scaled wait takes in real time, so the scaled one
                // still comes first.
                owner.StartRoutine(Once("r1.5", Wait.RealSeconds(1.5)));
                break;
            case "scale-double":
                time.TimeScale = 2;
                owner.StartRoutine(Once("s1", Wait.Seconds(1)));
                break;
            case "scale-zero":
                time.TimeScale = 0;
                owner.StartRoutine(Once("s0.5", Wait.Seconds(0.5)));
                break;
            case "scale-zero-and-real":
                time.TimeScale = 0;
                owner.StartRoutine(Once("s0.5", Wait.Seconds(0.5)));
                // At scale zero the scaled wait never gets nearer, but real time still runs: 0.7
                // less one step of 0.1 leaves 0.6.
                owner.StartRoutine(Once("r0.7", Wait.RealSeconds(0.7)));
                break;
        }
        Move(moves);

        double? left = _w.Engine.SecondsToNextTimedWait();
        if (expected is null) { Assert.Null(left); return; }
        Assert.NotNull(left);
        Assert.Equal(expected.Value, left.Value, 9);
        // An overdue wait is reported as a negative number, not clamped to zero: 0.2 with the
        // clock moved 0.3 gives -0.1.
        if (left <= 0)
        {
            // Already due: the very next frame resumes it.
            _w.Engine.Step();
            Assert.Equal([first!], _resumed);
            return;
        }
        // A frame a moment short of it resumes nothing; the frame at the time now asked for resumes the first one.
        _w.Clock.Advance(left.Value - 1e-3);
        // Engine.Step runs a frame at the clock's present time, unlike _w.Step, which also moves
        // the clock 0.1 s.
        _w.Engine.Step();
        Assert.Empty(_resumed);
        // Asked again after a frame has run, so the answer must also hold when the remaining time
        // is only about a millisecond.
        _w.Clock.Advance(_w.Engine.SecondsToNextTimedWait()!.Value);
        _w.Engine.Step();
        Assert.Equal([first!], _resumed);
    }

    /// <summary>
    /// The rows pin both sides of the limit: a routine that waits frame after frame keeps the chain
    /// going through 15 steps and drops out at the 16th.
    /// </summary>
    [Theory]
    [InlineData("none", 0, false)]
    [InlineData("each-frame", 0, true)]
    [InlineData("each-frame", 15, true)]
    [InlineData("each-frame", 16, false)]
    [InlineData("each-frame", 40, false)]
    [InlineData("three-frames-then-condition", 2, true)]
    [InlineData("three-frames-then-condition", 3, false)]
    [InlineData("timed", 0, false)]
    [InlineData("stopped", 1, false)]
    [InlineData("dispatched-late", 0, true)]
    [InlineData("dispatched-late", 15, true)]
    [InlineData("dispatched-late", 16, false)]
    public void ChainGoesOn_WhileANewRoutineWaitsForTheNextFrame(string setup, int framesAfter, bool expected)
    {
        var owner = Owner();
        switch (setup)
        {
            case "each-frame": owner.StartRoutine(Frames(1000)); break;
            case "three-frames-then-condition": owner.StartRoutine(Frames(3, Wait.Until(() => false))); break;
            case "timed": owner.StartRoutine(Once("s5", Wait.Seconds(5))); break;
            case "stopped": owner.StartRoutine(Frames(1000)).Stop(); break;
            case "dispatched-late":
                // An old poller no longer counts; one handed over much later starts a chain of its own.
                owner.StartRoutine(Frames(1000));
                // Thirty steps are well past the limit of 16, so the first routine has dropped out
                // before the second is handed over.
                for (int i = 0; i < 30; i++) _w.Step();
                Assert.False(_w.Engine.ChainGoesOn);
                _w.Engine.Dispatcher.Enqueue(Frames(1000));
                // This step takes the routine from the dispatcher and starts it; framesAfter
                // counts from here, which gives it the same 15 and 16 boundary.
                _w.Step();
                break;
        }
        for (int i = 0; i < framesAfter; i++) _w.Step();
        Assert.Equal(expected, _w.Engine.ChainGoesOn);
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("action", true)]
    [InlineData("routine", true)]
    [InlineData("wake", true)]
    public void Woken_IsSetByWorkFromElsewhereAndClearedByTheWaitThatSeesIt(string what, bool expected)
    {
        var e = _w.Engine;
        switch (what)
        {
            case "action": e.Dispatcher.Enqueue(() => { }); break;
            case "routine": e.Dispatcher.Enqueue(Frames(1)); break;
            case "wake": e.Wake(); break;
        }
        // The frame that runs the work does not clear it: what came after the frame began must not be missed.
        _w.Step();
        // A zero timeout polls without blocking. The first successful wait uses up the signal, so
        // the second must find it clear.
        Assert.Equal(expected, e.Woken.WaitOne(0));
        Assert.False(e.Woken.WaitOne(0));
    }

    [Fact]
    public void Woken_IsSetByAWorkerThreadEndingAndStillWakesAfterTheEngineIsGone()
    {
        var e = _w.Engine;
        bool done = false;
        Owner().StartRoutine(Once("saw-done", Wait.Until(() => Volatile.Read(ref done))));
        // The flag is written before the wake, so whoever sees the signal also finds the condition
        // true. In the other order the host could run a frame too early and go back to sleep.
        var worker = new Thread(() => { Volatile.Write(ref done, true); e.Wake(); });
        worker.Start();
        // The long timeout only bounds a failing run; the wait returns as soon as the worker
        // signals.
        Assert.True(e.Woken.WaitOne(TimeSpan.FromSeconds(30)));
        worker.Join();
        _w.Step();
        Assert.Equal(["saw-done"], _resumed);

        e.Dispose();
        // A worker may outlive the engine, so a late Wake must neither throw nor lose its signal.
        // The earlier wait already consumed the worker's own.
        e.Wake();
        Assert.True(e.Woken.WaitOne(0));
    }
}
