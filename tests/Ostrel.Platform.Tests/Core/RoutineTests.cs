/*
 * Checks when routines start, resume and end, and what stops them. Most tests run the Steps
 * iterator, which journals the frame number at its start and after each wait, so the expected
 * lists show the exact frame of every resume. StartRoutine runs the body up to its first wait at
 * once; later steps come from the world's frames, and the returned handle reports the status.
 */
using Ostrel.Platform.Core;
namespace Ostrel.Platform.Tests;

public class RoutineTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _j = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// This Recorder gets no journal, so its own lifecycle calls stay out of the list and the
    /// journal holds routine entries alone.
    /// </summary>
    private Recorder Owner(string name = "owner") => _w.Object(name).AddComponent<Recorder>();

    /// <summary>
    /// An iterator body runs only when it is advanced, so "start" is written when the routine is
    /// started, not when Steps is called. A null wait resumes on the next frame, as Wait.NextFrame
    /// does.
    /// </summary>
    private IEnumerable<Wait?> Steps(params Wait?[] waits)
    {
        _j.Add($"start@{_w.Engine.Time.FrameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            _j.Add($"resume@{_w.Engine.Time.FrameCount}");
        }
        _j.Add("end");
    }

    [Fact]
    public void Start_RunsAtOnceToFirstWait()
    {
        var h = Owner().StartRoutine(Steps(Wait.NextFrame));
        Assert.Equal(["start@0"], _j);
        Assert.Equal(RoutineStatus.Running, h.Status);
        _w.Step();
        Assert.Equal(["start@0", "resume@1", "end"], _j);
        Assert.Equal(RoutineStatus.Done, h.Status);
    }

    [Fact]
    public void RoutineWithoutWaits_IsDoneBeforeStartReturns()
    {
        var h = Owner().StartRoutine(Steps());
        Assert.Equal(RoutineStatus.Done, h.Status);
        Assert.Equal(["start@0", "end"], _j);
    }

    /// <summary>
    /// With steps of 0.3 a delay of 1.0 is short at frame 3 (0.9) and passed at frame 4 (1.2). A
    /// zero delay still waits until frame 1. As 0.1 has no exact binary form, 70 steps may sum to
    /// just under 7.0, yet frame 70 is required.
    /// </summary>
    [Theory]
    [InlineData(7.0, 0.1, 70)]
    [InlineData(5.0, 0.1, 50)]
    [InlineData(0.1, 0.1, 1)]
    [InlineData(1.0, 0.3, 4)]
    [InlineData(0.0, 0.1, 1)]
    public void SecondsWait_ResumesOnFirstFrameAtOrPastTheDelay(double delay, double dt, int frame)
    {
        Owner().StartRoutine(Steps(Wait.Seconds(delay)));
        // The three extra frames let a late resume show up with its wrong frame number.
        for (int i = 0; i < frame + 3; i++) _w.Step(dt);
        Assert.Equal(["start@0", $"resume@{frame}", "end"], _j);
    }

    [Fact]
    public void SecondsWait_FollowsTimeScaleButRealSecondsDoNot()
    {
        _w.Engine.Time.TimeScale = 0.5;
        var owner = Owner();
        var scaled = owner.StartRoutine(Steps(Wait.Seconds(1)));
        var real = owner.StartRoutine(Steps(Wait.RealSeconds(1)));
        // At half speed one second of stepping moves scaled time by 0.5, so only the real-time
        // wait is over; the second call brings scaled time to 1.0.
        _w.StepFor(1.0);
        Assert.False(real.IsRunning);
        Assert.True(scaled.IsRunning);
        _w.StepFor(1.0);
        Assert.False(scaled.IsRunning);
    }

    [Fact]
    public void UntilWait_ChecksFromTheNextFrame()
    {
        // The condition is true at the start and still does not let the routine through, which
        // shows that starting does not test it. It is then false for frames 1 and 2 and true again
        // before frame 3.
        bool flag = true;
        Owner().StartRoutine(Steps(Wait.Until(() => flag)));
        Assert.Equal(["start@0"], _j);
        flag = false;
        _w.Step();
        _w.Step();
        flag = true;
        _w.Step();
        Assert.Equal(["start@0", "resume@3", "end"], _j);
    }

    [Fact]
    public void StartedDuringUpdate_WaitsAFrameForItsNextStep()
    {
        var owner = Owner();
        // The routine starts in the middle of frame 1, and its NextFrame wait must not be met by
        // the rest of that same frame.
        owner.OnUpdateDo = r => { if (r.Engine.Time.FrameCount == 1) r.StartRoutine(Steps(Wait.NextFrame)); };
        _w.Step();
        Assert.Equal(["start@1"], _j);
        _w.Step();
        Assert.Equal(["start@1", "resume@2", "end"], _j);
    }

    [Fact]
    public void Stop_EndsItWithoutAnotherStep()
    {
        var h = Owner().StartRoutine(Steps(null, null));
        _w.Step();
        h.Stop();
        _w.Step();
        _w.Step();
        // The second wait was pending when Stop came, so neither its resume nor "end" is written.
        Assert.Equal(["start@0", "resume@1"], _j);
        Assert.Equal(RoutineStatus.Stopped, h.Status);
    }

    [Theory]
    [InlineData("deactivate", RoutineStatus.Stopped)]
    [InlineData("destroy", RoutineStatus.Stopped)]
    [InlineData("disable-component", RoutineStatus.Done)]
    public void Routine_EndsWithItsOwnersObjectNotWithTheComponentFlag(string what, RoutineStatus expected)
    {
        // The half-second wait is still pending when the owner changes, and the full second
        // stepped afterwards is long enough for a surviving routine to finish.
        var owner = Owner();
        var h = owner.StartRoutine(Steps(Wait.Seconds(0.5)));
        switch (what)
        {
            case "deactivate": owner.SceneObject.SetActive(false); break;
            case "destroy": owner.SceneObject.Destroy(); break;
            case "disable-component": owner.Enabled = false; break;
        }
        _w.StepFor(1);
        Assert.Equal(expected, h.Status);
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndEndsAlone()
    {
        var owner = Owner("thrower");
        IEnumerable<Wait?> Bad()
        {
            // Yielding first moves the exception into a later frame, away from the StartRoutine
            // call.
            yield return null;
            throw new InvalidOperationException("kaput");
        }
        var bad = owner.StartRoutine(Bad());
        // Needs two frames, so it must be resumed after its neighbour on the same owner has
        // failed.
        var good = owner.StartRoutine(Steps(null, null));
        _w.Step();
        _w.Step();
        Assert.Equal(RoutineStatus.Failed, bad.Status);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Equal(RoutineStatus.Done, good.Status);
        Assert.Contains(_w.Log.Lines, l => l.Contains("Bad") && l.Contains("thrower") && l.Contains("kaput"));
    }

    [Fact]
    public void StartOnInactiveObject_RunsNothing()
    {
        var owner = Owner();
        owner.SceneObject.SetActive(false);
        // Without waits this body would finish inside StartRoutine, so an empty journal proves it
        // was never entered.
        var h = owner.StartRoutine(Steps());
        Assert.Empty(_j);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void WaitFor_ResumesAfterTheOtherEnds()
    {
        var owner = Owner();
        var first = owner.StartRoutine(Steps(Wait.Seconds(0.3)));
        IEnumerable<Wait?> After()
        {
            yield return Wait.For(first);
            _j.Add($"after@{_w.Engine.Time.FrameCount}");
        }
        owner.StartRoutine(After());
        _w.StepFor(1);
        // The waiting routine resumes in the same frame in which the first one ends, not one frame
        // later.
        Assert.Equal(["start@0", "resume@3", "end", "after@3"], _j);
    }

    [Fact]
    public void Dispatcher_StartsQueuedWorkOnTheNextFrameOnTheMainThread()
    {
        var engine = _w.Engine;
        int? ranOn = null;
        IEnumerable<Wait?> Job()
        {
            ranOn = Environment.CurrentManagedThreadId;
            _j.Add($"job@{engine.Time.FrameCount}");
            yield return null;
            _j.Add($"job-resume@{engine.Time.FrameCount}");
        }
        // The other thread only creates and queues the iterator; its body first runs inside Step.
        // Join makes sure the work is queued before the first frame.
        var t = new Thread(() => engine.Dispatcher.Enqueue(Job()));
        t.Start();
        t.Join();
        Assert.Empty(_j);
        _w.Step();
        _w.Step();
        Assert.Equal(["job@1", "job-resume@2"], _j);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
