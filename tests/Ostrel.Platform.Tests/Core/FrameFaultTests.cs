using Ostrel.Platform.Core;
namespace Ostrel.Platform.Tests;

/// <summary>A component whose calls are scripted by the test; every call is written to a shared journal.</summary>
public class Scripted : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Scripted>? First, Update, Late;

    /// <summary>
    /// The call is noted before the script runs, so one that throws still leaves its entry.
    /// </summary>
    protected override void OnFirstFrame() { Journal.Add($"{Tag}.first"); First?.Invoke(this); }
    protected override void OnUpdate() { Journal.Add($"{Tag}.update"); Update?.Invoke(this); }
    protected override void OnLateUpdate() { Journal.Add($"{Tag}.late"); Late?.Invoke(this); }
}

/// <summary>What one component or Routine does wrong in a frame stays inside it: the step goes on and returns.</summary>
public class FrameFaultTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _j = new();

    public void Dispose() => _w.Dispose();

    private Scripted Add(string tag, Action<Scripted>? update = null, Action<Scripted>? late = null, Action<Scripted>? first = null) =>
        _w.Object(tag).AddComponent<Scripted>(s => { s.Journal = _j; s.Tag = tag; s.Update = update; s.Late = late; s.First = first; });

    /// <summary>
    /// Takes what lies between the frame's marker and the next one; a frame that was never stepped
    /// gives an empty sequence.
    /// </summary>
    private IEnumerable<string> Frame(long frame) => _j.SkipWhile(x => x != $"@{frame}").Skip(1).TakeWhile(x => !x.StartsWith('@'));

    private void Step()
    {
        // The marker is written before the step and so has to name the coming frame, which is the
        // current count plus one.
        _j.Add($"@{_w.Engine.Time.FrameCount + 1}");
        _w.Step();
    }

    [Fact]
    public void ComponentDisabledAfterOthersWereEnabledInTheSameWalk_IsNotUpdatedThatFrame()
    {
        // The update list holds A, B and V and has room for one more: A's enabling two components makes it
        // grow while the walk is on it.
        var sleepers = new[] { Add("S1", first: s => s.Enabled = false), Add("S2", first: s => s.Enabled = false) };
        // Declared ahead of B, whose script captures it, and filled in later: V has to be added
        // last so that it comes after B in the walk. The script reads it in frame 2, when it is
        // set.
        Scripted? v = null;
        Add("A", update: _ => { if (_w.Engine.Time.FrameCount == 2) foreach (var s in sleepers) s.Enabled = true; });
        Add("B", update: _ => { if (_w.Engine.Time.FrameCount == 2) v!.Enabled = false; });
        v = Add("V");
        Step();
        // S1 and S2 switched themselves off in their first frame, which leaves A, B and V.
        Assert.Equal(3, _w.Engine.Lifecycle.UpdateCount);

        Step();
        Step();

        // S1 and S2 join during the update walk and get their first update a frame later, but
        // already take part in the late walk. V is switched off by B before its turn and gets
        // neither call.
        Assert.Equal(["A.update", "B.update", "A.late", "B.late", "S1.late", "S2.late"], Frame(2));
        Assert.Equal(["A.update", "B.update", "S1.update", "S2.update", "A.late", "B.late", "S1.late", "S2.late"], Frame(3));
        Assert.Empty(_w.Log.Lines);
    }

    public static TheoryData<string> Calls => new() { "update", "late" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ComponentThatDisablesItselfAndThrows_IsReportedByNameAndTheFrameGoesOn(string call)
    {
        Action<Scripted> quitAndThrow = s =>
        {
            s.Enabled = false;
            throw new InvalidOperationException("gave up");
        };
        // The neighbours on both sides show whether the walk goes on past the one that throws.
        Add("before");
        if (call == "update") Add("quitter", update: quitAndThrow);
        else Add("quitter", late: quitAndThrow);
        Add("after");
        Step();

        Step();

        string what = call == "update" ? "OnUpdate" : "OnLateUpdate";
        Assert.Contains(_w.Log.Lines, l => l.StartsWith($"Scripted.{what} on 'quitter' threw InvalidOperationException: gave up"));
        Assert.Contains("after.update", Frame(2));
        Assert.Contains("after.late", Frame(2));
        Step();
        Assert.DoesNotContain(Frame(3), x => x.StartsWith("quitter"));
    }

    public static TheoryData<string> Conditions => new() { "until", "while" };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void RoutineWhoseWaitConditionThrows_EndsFailedAndLoggedAndTheFrameGoesOn(string kind)
    {
        var owner = Add("waiter");
        int checks = 0;
        // The first check answers "keep waiting", which is true for While and false for Until; the
        // second throws.
        bool Broken() => ++checks < 2 ? kind == "while" : throw new InvalidOperationException("sensor gone");
        bool cleanedUp = false;
        IEnumerable<Wait?> WaitForSensor()
        {
            try { yield return kind == "until" ? Wait.Until(Broken) : Wait.While(Broken); }
            finally { cleanedUp = true; }
        }
        IEnumerable<Wait?> Ticks()
        {
            while (true) { _j.Add("tick"); yield return null; }
        }
        // Started before the healthy routine, so a fault that escaped would stop Ticks from
        // running.
        var bad = owner.StartRoutine(WaitForSensor());
        var good = owner.StartRoutine(Ticks());

        Step();
        Step();

        Assert.Equal(RoutineStatus.Failed, bad.Status);
        Assert.IsType<InvalidOperationException>(bad.Error);
        // The failed routine must still be disposed, or its finally block would not run.
        Assert.True(cleanedUp);
        Assert.Equal(RoutineStatus.Running, good.Status);
        Assert.Contains("tick", Frame(2));
        Assert.Equal(1, _w.Engine.RunningRoutineCount);
        Assert.Contains(_w.Log.Lines, l => l.StartsWith("Routine ") && l.Contains("of Scripted on 'waiter' failed: InvalidOperationException: sensor gone"));
    }
}
