/*
 * Checks the text, level and analytics of log calls made from a scene component and from a shared
 * object. Talker and SharedTalker expose the logging calls of their base classes so that a test
 * can make them and compare the recorded lines and events. The Lines table covers the component
 * calls, while separate tests cover the summary length, destroyed objects, the shared object's
 * formats and the log filter. The last test covers DelayDisable, which the component also
 * inherits.
 */
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests;

public class Talker : CustomBehaviour
{
    public string logName = "Talker";
    /// <summary>
    /// Fixed at true, so in these tests the inherited debug field alone decides whether DebugLog
    /// and DebugLogSafe write a line.
    /// </summary>
    public override bool DEBUG => true;
    public override string LOG_NAME => logName;

    /// <summary>
    /// Maps an operation name from the test data to the real call. objectName reaches the Safe
    /// forms alone, and an unknown name does nothing, so a misspelt one would pass in a row that
    /// expects no line.
    /// </summary>
    public void Say(string op, string text, string? objectName, object?[] args)
    {
        switch (op)
        {
            case "DebugLog": DebugLog(text, args); break;
            case "DebugLogSafe": DebugLogSafe(text, objectName, args); break;
            case "DebugLogAlways": DebugLogAlways(text, args); break;
            case "DebugLogWarning": DebugLogWarning(text, args); break;
            case "DebugLogWarningSafe": DebugLogWarningSafe(text, objectName, args); break;
            case "DebugLogError": DebugLogError(text, args); break;
            case "DebugLogErrorSafe": DebugLogErrorSafe(text, objectName, args); break;
        }
    }
}

public class SharedTalker : CustomSharedObject
{
    /// <summary>
    /// Feeds DEBUG directly, so a test can silence Info halfway through by setting it to false.
    /// </summary>
    public bool debugFlag = true;
    public override bool DEBUG => debugFlag;
    public override string LOG_NAME => "Store";
    public void Info(string t) => DebugLog(t);
    public void Warn(string t, params object?[] a) => DebugLogWarning(t, a);
    public void Fail(string t, Exception e) => DebugLogError(t, e);
}

public class LoggingTests : IDisposable
{
    private readonly AppWorld _w = new();
    public void Dispose() => _w.Dispose();

    private Talker Talker(string objectName = "Panel", string logName = "Talker", bool debug = true)
    {
        var t = _w.Object(objectName).AddComponent<Talker>(t => { t.logName = logName; t.debug = debug; });
        return t;
    }

    /// <summary>
    /// Without arguments the text is written as it stands, so "[{0}]" survives; with "exp_city" it
    /// is filled in. The Safe forms use the given object name, leave the brackets empty when it is
    /// null, and send no analytics even for warnings and errors.
    /// </summary>
    public static TheoryData<string, bool, string, string?, object?[], LogLevel?, string?, string?> Lines => new()
    {
        // op, debug flag, text, safe object name, args, level (null: no line), line, analytics event
        { "DebugLog", true, "ready", null, [], LogLevel.Information, " - - - >> [Talker(Panel)] ready", null },
        { "DebugLog", false, "ready", null, [], null, null, null },
        { "DebugLogSafe", true, "done", "GeneralInit", [], LogLevel.Information, " - - - >> [Talker(GeneralInit)] done", null },
        { "DebugLogSafe", false, "done", "GeneralInit", [], null, null, null },
        { "DebugLogAlways", false, "always", null, [], LogLevel.Information, "[Talker(Panel)] always", null },
        { "DebugLogWarning", false, "Timer [{0}] doens't exist", null, [], LogLevel.Warning, "!![Talker(Panel)] Timer [{0}] doens't exist", "warning" },
        { "DebugLogWarning", true, "Timer [{0}] doens't exist", null, ["exp_city"], LogLevel.Warning, "!![Talker(Panel)] Timer [exp_city] doens't exist", "warning" },
        { "DebugLogWarningSafe", true, "slow", "GeneralInit", [], LogLevel.Warning, "!![Talker(GeneralInit)] slow", null },
        { "DebugLogError", false, "Fetch {0} of {1}", null, [1, 2.5], LogLevel.Error, "[Talker(Panel)] Fetch 1 of 2.5", "error" },
        { "DebugLogErrorSafe", true, "Fetch canceled.", null, [], LogLevel.Error, "[Talker()] Fetch canceled.", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ComponentLogging_WritesTheLineAndReportsOnlyWarningsAndErrors(
        string op, bool debug, string text, string? objectName, object?[] args, LogLevel? level, string? line, string? analytics)
    {
        Talker(debug: debug).Say(op, text, objectName, args);
        if (level is null) Assert.Empty(_w.Log.Entries);
        else Assert.Equal([(level.Value, line!)], _w.Log.Entries);
        Assert.Equal(analytics is null ? [] : [analytics], _w.Analytics.Events.Select(e => e.Name));
    }

    /// <summary>
    /// The summary is cut after 20 characters, not at a word: the long message ends in the middle
    /// of "characters", while the one of exactly 20 is kept whole.
    /// </summary>
    [Theory]
    [InlineData("seven!!", "seven!!")]
    [InlineData("exactly twenty chars", "exactly twenty chars")]
    [InlineData("a message of fifty characters, give or take a few", "a message of fifty c")]
    public void Warning_SendsLogNameObjectNameAndSummaryOfAtMost20(string message, string summary)
    {
        Talker("Loader", "RemoteConfig").Say("DebugLogError", message, null, []);
        var e = Assert.Single(_w.Analytics.Events);
        // The list comparison also fixes the order of the parameters, not just their values.
        Assert.Equal(["log_name=RemoteConfig", "object_name=Loader", $"print_summery={summary}"], e.Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void DestroyedObject_LogsAsNone()
    {
        var t = Talker();
        t.SceneObject.Destroy();
        // The step after Destroy means the component logs when its object is already gone. It must
        // then use "none" in both the line and the event instead of failing.
        _w.Step();
        t.Say("DebugLogWarning", "late", null, []);
        Assert.Equal("!![Talker(none)] late", _w.Log.Lines.Single());
        Assert.Equal("none", _w.Analytics.Events.Single()["object_name"]);
    }

    [Fact]
    public void SharedObjectLogging_UsesItsOwnFormatsAndSendsNothing()
    {
        var s = _w.Engine.SharedData.Create<SharedTalker>();
        s.Info("hello");
        s.debugFlag = false;
        s.Info("hidden");
        s.Warn("{0} left", 3);
        s.Fail("Load Parse Error - ", new InvalidDataException("bad header") { Source = "Reader" });
        // The exception form has no "[Store]" prefix. It joins text, " - ", message and source in
        // brackets, so a text that itself ends in " - " shows two dashes.
        Assert.Equal([" - - - >> [Store] hello", "!![Store] 3 left", "Load Parse Error -  - bad header[Reader]"], _w.Log.Lines);
        Assert.Empty(_w.Analytics.Events);
        Assert.Equal("android", CustomSharedObject.GetPlatform());
    }

    [Fact]
    public void ErrorFilter_DropsLinesButAnalyticsStillGo()
    {
        // The filter acts on written lines alone. The warning's line is dropped, yet its event is
        // still sent before the error's.
        _w.Engine.Log.FilterLevel = LogLevel.Error;
        var t = Talker();
        t.Say("DebugLogWarning", "quiet", null, []);
        t.Say("DebugLogError", "loud", null, []);
        Assert.Equal(["[Talker(Panel)] loud"], _w.Log.Lines);
        Assert.Equal(["warning", "error"], _w.Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void DelayDisable_DeactivatesAfterTheDelayUnlessTheTargetIsGone()
    {
        var t = Talker();
        var kept = _w.Object("kept");
        var gone = _w.Object("gone");
        // Both routines run on the talker, so destroying a target does not stop its routine. The
        // one for "gone" wakes at 1 second, after its target was destroyed at 0.9, and must end
        // without logging.
        t.StartRoutine(t.DelayDisable(kept, 1f));
        t.StartRoutine(t.DelayDisable(gone, 1f));
        _w.StepFor(0.9);
        Assert.True(kept.ActiveSelf);
        gone.Destroy();
        _w.StepFor(0.2);
        Assert.False(kept.ActiveSelf);
        Assert.Empty(_w.Log.Lines);
    }
}
