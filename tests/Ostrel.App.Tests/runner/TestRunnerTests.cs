/*
 * Drives the scripted runner, the timed Screenshot component and CrashReportTester frame by frame
 * and checks what they log and which screenshot files they ask for. The runner tests build a scene
 * from JSON with Load, its steps written by Step, then let Run advance the clock and read the
 * fired steps back from the log. A step therefore counts as fired once the recorder component has
 * printed its name. Captures are checked as requested paths under a temporary data folder, new for
 * each test.
 */
using System.Globalization;
using Ostrel.App.Runner;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Input;

namespace Ostrel.App.Tests.Runner;

/// <summary>The scripted runner as a development scene sets it up, its steps recorded as they fire, with their play time.</summary>
public class TestRunnerTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-runner-").FullName;

    /// <summary>
    /// Expected screenshot folders are built under this path, so it is set before any test loads a
    /// scene.
    /// </summary>
    public TestRunnerTests() => _w.Engine.Device.PersistentDataPath = _data;

    public void Dispose()
    {
        _w.Dispose();
        // The world is disposed before its data folder goes. A folder that cannot be deleted must
        // not fail a test that has passed, so an IOException is swallowed.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A development scene: the UI input, a selector forced to the tablet, the runner with the scripts given
    /// (JSON of the <c>event_dict</c>) and a listener that hands "ready" to it; each step calls the recorder.</summary>
    private OstrelTester Load(string mode, string dict)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stand as they are. The listener on Tester passes "ready" to EventReceived, which is
        // how a broadcast made in Run reaches a waiting step.
        _w.Load($$"""
            { "name": "dev", "objects": [
              { "name": "EventSystem", "components": [ { "type": "UIEventSystem" } ] },
              { "name": "UI", "components": [ { "type": "UISelector", "layout_mode": "DEV_LAYOUT", "device_force": "ANDROID_TAB" } ] },
              { "name": "Recorder", "components": [ { "type": "TestEventListener" } ] },
              { "name": "Tester", "components": [
                { "type": "OstrelTester", "event_system": "EventSystem", "ui_selector": "UI", "test_mode": "{{mode}}", "folder_suffix": "ci",
                  "event_dict": {{dict}} },
                { "type": "GameEventListener", "event_name": "ready", "Response": [
                  { "target": "Tester", "component": "OstrelTester", "method": "EventReceived", "arg": "ready" } ] } ] } ] }
            """);
        return _w.Engine.FindFirst<OstrelTester>()!;
    }

    /// <summary>
    /// Numbers are written in the invariant culture, since a decimal comma (0,5) would break the
    /// JSON. A null waitFor turns the waiting off and leaves the event name empty. The step's name
    /// is also the argument the recorder prints, which is how Run recognises it.
    /// </summary>
    private static string Step(string name, double delay, bool shot = false, string? waitFor = null, double waitDelay = 0) =>
        $$"""
        { "event_name": "{{name}}", "delay": {{delay.ToString(CultureInfo.InvariantCulture)}}, "capture_screenshot": {{(shot ? "true" : "false")}},
          "wait_for_event": {{(waitFor is null ? "false" : "true")}}, "wait_event_name": "{{waitFor ?? ""}}", "wait_event_delay": {{waitDelay.ToString(CultureInfo.InvariantCulture)}},
          "Event": [ { "target": "Recorder", "component": "TestEventListener", "method": "printString", "arg": "{{name}}" } ] }
        """;

    /// <summary>Steps of 0.25 s (exact in binary, so whole seconds fall on frames) to the play time, raising "ready" at the given moments; the steps fired, with their times.</summary>
    private List<string> Run(double until, params double[] readyAt)
    {
        var fired = new List<string>();
        var pending = readyAt.Order().ToList();
        while (_w.Engine.Time.Time < until - 1e-6)
        {
            // At most one "ready" goes out per frame, and before the frame is stepped: one due at
            // 2.0 is heard in the frame that ends at 2.25.
            if (pending.Count > 0 && _w.Engine.Time.Time >= pending[0] - 1e-6)
            {
                pending.RemoveAt(0);
                _w.Engine.Events.Broadcast("ready");
            }
            // Remembering the count limits the search to lines this frame added, so each gets the
            // time of the frame that fired it. The name is what follows the first "] ": a recorder
            // line ending in "] a" at 1.25 becomes "1.25 a".
            int before = _w.Log.Entries.Count;
            _w.Step(0.25);
            foreach (var e in _w.Log.Entries.Skip(before).Where(e => e.Line.StartsWith("!![TestEventListener", StringComparison.Ordinal)))
                fired.Add(_w.Engine.Time.Time.ToString("0.00", CultureInfo.InvariantCulture) + " " + e.Line[(e.Line.IndexOf(']') + 2)..]);
        }
        return fired;
    }

    [Fact]
    public void AModeWithoutAScript_LeavesTheRunnerIdle_AndInputOff()
    {
        var t = Load("SECOND_INSTALL", "{ \"FRESH_INSTALL\": [ " + Step("a", 0) + " ] }");
        // Three seconds would be enough for the other mode's step to show, as a delay of 0 runs
        // out at 1.25.
        var fired = Run(3);
        Assert.Empty(fired);
        Assert.Equal(0, t.Index);
        Assert.False(t.event_system!.SceneObject.ActiveSelf);
        Assert.False(InputSystem.Of(_w.Engine).UIEnabled);
        Assert.Empty(_w.Engine.ScreenCapture().Requests);
    }

    /// <summary>Scripts of the played mode, "ready" raised at given moments, and the steps fired with their play times.</summary>
    public static TheoryData<string, string[], double[], string[]> Scripts => new()
    {
        // Whole elapsed seconds (from the runner's first frame, 0.25) must exceed the delay: a step at 2 runs once
        // 3 whole seconds have gone; one step a frame.
        { "delays count from the start, strictly below the whole seconds", [Step("a", 0), Step("b", 2), Step("c", 2.5)], [], ["1.25 a", "3.25 b", "3.50 c"] },
        { "a step waits for its event, then for its extra delay", [Step("a", 0, waitFor: "ready", waitDelay: 0.5)], [2.0], ["2.75 a"] },
        { "an event heard before the step began is used at once", [Step("a", 2, waitFor: "ready")], [0.5], ["3.25 a"] },
        { "an event heard twice is kept once: the second waiting step waits", [Step("a", 0, waitFor: "ready"), Step("b", 0, waitFor: "ready")], [0.25, 0.5, 4.0], ["1.25 a", "4.25 b"] },
        { "steps after a waiting one wait their turn", [Step("a", 0, waitFor: "ready"), Step("b", 1)], [3.0], ["3.25 a", "3.50 b"] },
        { "absent steps are skipped", ["null", Step("a", 0), "null"], [], ["1.25 a"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scripts_FireTheirStepsInTurn(string what, string[] steps, double[] readyAt, string[] expected)
    {
        // The APP_STORE script is a decoy: if the runner played more than its own mode, "other"
        // would turn up among the fired steps.
        Load("FRESH_INSTALL", "{ \"FRESH_INSTALL\": [ " + string.Join(", ", steps) + " ], \"APP_STORE\": [ " + Step("other", 0) + " ] }");
        // Five seconds reach past the latest expected firing, 4.25. In the case with an extra
        // delay, "ready" goes out at 2.0, is heard at 2.25, and 0.5 s later gives 2.75.
        var fired = Run(5, readyAt);
        // SequenceEqual yields only true or false, so the message carries the case's description
        // and the steps that really fired.
        Assert.True(expected.SequenceEqual(fired), what + ": " + string.Join(", ", fired));
    }

    [Fact]
    public void AStepWithAScreenshot_IsCapturedJustBeforeItFires_IntoTheModeAndDeviceFolder()
    {
        var t = Load("UPDATED_FRESH_INSTALL", "{ \"UPDATED_FRESH_INSTALL\": [ " + Step("welcome", 0, shot: true) + ", " + Step("tap", 0) + ", " + Step("ar_view", 1, shot: true) + " ] }");
        Run(3);
        // The folder is made of the played mode, the device forced on the selector and the suffix
        // "ci" that Load sets.
        string folder = Path.Combine(_data, "OtherAssets/Tests/UPDATED_FRESH_INSTALL/ANDROID_TAB-ci/Screenshots");
        Assert.Equal(folder, t.CapturePath);
        Assert.True(Directory.Exists(folder));
        // The number in a file name is the step's place in the script, not a count of captures:
        // "tap" holds place 1 without a picture, so "ar_view" gets 2.
        Assert.Equal([folder + "/0-welcome.png", folder + "/2-ar_view.png"], _w.Engine.ScreenCapture().Requests);
        var lines = _w.Log.Entries.Select(e => e.Line).Where(l => l.StartsWith("!![", StringComparison.Ordinal)).ToArray();
        Assert.Equal("!![OstrelTester(Tester)] Capturing UPDATED_FRESH_INSTALL-welcome", lines[0]);
        Assert.Equal("!![OstrelTester(Tester)] Firing <welcome>", lines[1]);
    }

    [Fact]
    public void Screenshot_AtItsTimes_NamedAfterTheScene_AndNumberedCaptures()
    {
        _w.Load("""{ "name": "shots", "objects": [ { "name": "Camera", "components": [ { "type": "Screenshot", "screenshot_times": [1.0, 2.5] } ] } ] }""");
        // Timed shots are expected under the active scene's name, so the scene is made active
        // before the first time, 1.0, comes round.
        _w.Engine.Scenes.SetActiveScene(_w.Engine.Scenes.GetSceneByName("shots"));
        _w.StepFor(3.0);
        var shot = _w.Engine.FindFirst<Screenshot>()!;
        // A name ending in an underscore gets a number, which starts at 0 here although two timed
        // shots were already taken; "menu" is used as it is.
        shot.CaptureScreenshot("Capture_");
        shot.CaptureScreenshot("Capture_");
        shot.CaptureScreenshot("menu");
        string folder = Path.Combine(_data, "Playstore/Images/Screenshots");
        Assert.Equal(new[] { "shots_0", "shots_1", "Capture_0", "Capture_1", "menu" }.Select(n => $"{folder}/{n}.png"), _w.Engine.ScreenCapture().Requests);
        Assert.Contains(_w.Log.Entries, e => e.Level == LogLevel.Warning && e.Line == "Capturing Screenshot - Capture_1");
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("sub/dir")]
    [InlineData("a\\b")]
    public void NamesThatAreNotFileNames_TakeNoScreenshot(string name)
    {
        Load("FRESH_INSTALL", "{ \"FRESH_INSTALL\": [ " + Step(name, 0, shot: true) + " ] }");
        Run(2);
        // Names reach a capture by two routes, a script step and a direct call. Both are tried in
        // one world, so the error count is 2 and the request list must stay empty after both.
        var shot = _w.Object("shots").AddComponent<Screenshot>();
        _w.Step();
        shot.CaptureScreenshot(name);
        Assert.Empty(_w.Engine.ScreenCapture().Requests);
        Assert.Equal(2, _w.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Line.Contains("no screenshot")));
    }

    [Fact]
    public void CrashReportTester_RaisesItsErrorEvery61Frames_WithTheBackendAtDebug()
    {
        _w.Object("crash").AddComponent<CrashReportTester>();
        for (int i = 0; i < 130; i++) _w.Step();
        var errors = _w.Log.Entries.Where(e => e.Level == LogLevel.Error && e.Line.Contains("test exception please ignore")).ToArray();
        // Three errors spaced 61 frames apart span 122 frames, so within 130 the first must come
        // by frame 8; waiting a full 61 frames before the first would give only two.
        Assert.Equal(3, errors.Length);
        Assert.Equal(CloudLogLevel.Debug, _w.Engine.Cloud.LogLevel);
    }
}
