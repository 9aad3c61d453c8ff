/*
 * Checks how a DeskSession ties the command line's desk and camera options to the engine's
 * tracker. Creating a session installs its tracker in the engine; Activate then loads and
 * activates a dataset through that tracker, and Frame runs the session's work before an engine
 * frame. The order of those calls matters in most tests, because a desk without a document is laid
 * from the active datasets on the next frame, and scripted looks can be resolved only after that.
 */
using System.Numerics;
using Ostrel.Desk;
using Ostrel.Desk.Tests;
using Ostrel.Desktop.Desk;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Tests.Desk;

public sealed class DeskSessionTests : IDisposable
{
    private readonly DatasetFiles _files = new();
    private readonly Engine _engine = new(new ManualClock());

    public void Dispose()
    {
        // The engine, which holds the loaded datasets, goes before the files they came from.
        _engine.Dispose();
        _files.Dispose();
    }

    private DeskSession Session(params string[] args) => new(_engine, ViewerOptions.Parse(args));

    private void Activate(DeskSession session, string name, params (string, Vector2)[] targets)
    {
        var objectTracker = session.Tracker.ObjectTracker;
        var d = objectTracker.CreateDataSet();
        Assert.True(d.Load(_files.Write(name, targets)));
        Assert.True(objectTracker.ActivateDataSet(d));
    }

    /// <summary>
    /// The default input carries no movement and no print number, so it leaves the phone to the
    /// script.
    /// </summary>
    private static void Frame(DeskSession session, PhoneInput mouse = default) => session.BeforeFrame(new InputState(), mouse, 1f / 30);

    [Fact]
    public void DefaultDesk_FollowsTheActiveDatasets_AndALookAtWaitsForItsPrint()
    {
        var session = Session("--look-at", "1:poster");
        Assert.Same(session.Tracker, _engine.Tracker.Runtime);
        Frame(session);
        // No dataset is active yet, so "poster" has no place to look at and the path is held back
        // rather than reported as a mistake.
        Assert.Null(session.Tracker.Camera.Path);

        Activate(session, "city", ("card", new Vector2(0.15f, 0.1f)), ("poster", new Vector2(0.21f, 0.297f)));
        Frame(session);

        Assert.Equal(["card", "poster"], session.Tracker.Desk.Prints.Select(p => p.Name));
        var poster = session.Tracker.Desk.Find("poster")!;
        // The "1:" in the option is the time on the path at which the phone must look at the
        // print.
        Assert.Equal(session.Tracker.Camera.ViewOf(poster), session.Tracker.Camera.Path!.Evaluate(1));
        Assert.Null(session.Mistake);
    }

    [Fact]
    public void LookAtAPrintTheLaidDeskLacks_IsAMistakeNamingThePrints()
    {
        var session = Session("--look-at", "1:nowhere");
        Frame(session);
        // A missing name is no mistake while there is no desk to look it up on; it becomes one
        // once the prints are known.
        Assert.Null(session.Mistake);

        Activate(session, "city", ("card", new Vector2(0.15f, 0.1f)), ("poster", new Vector2(0.21f, 0.297f)));
        Frame(session);

        Assert.Equal("--look-at: no print \"nowhere\" on the desk; its prints are card, poster", session.Mistake);
    }

    [Fact]
    public void UsersMove_TakesThePhoneFromTheScript()
    {
        var session = Session("--camera", "0:0,0.5,0,0,-90", "--camera", "4:0.4,0.5,0,0,-90");
        Frame(session);
        Assert.NotNull(session.Tracker.Camera.Path);

        // A 40 pixel drag ends the script. The dataset activated next lays the desk anew, which
        // must not bring the path back.
        Frame(session, new PhoneInput(new Vector2(40, 0), 0, 0, Vector2.Zero, null));
        Activate(session, "city", ("card", new Vector2(0.15f, 0.1f)));
        Frame(session);

        Assert.Null(session.Tracker.Camera.Path);
    }

    [Fact]
    public void DeskDocument_StaysWhateverTheDatasets()
    {
        string desk = Path.Combine(_files.Folder, "desk.json");
        File.WriteAllText(desk, "{\"prints\":[{\"name\":\"poster\",\"size\":[0.21,0.297],\"position\":[0.3,0]}]}");
        var session = Session("--desk", desk);

        Activate(session, "city", ("card", new Vector2(0.15f, 0.1f)), ("poster", new Vector2(0.21f, 0.297f)));

        Assert.Equal(["poster"], session.Tracker.Desk.Prints.Select(p => p.Name));
        // The document puts the poster at x = 0.3, so this also shows that the datasets did not
        // move it.
        Assert.Equal(new Vector2(0.3f, 0), session.Tracker.Desk.Find("poster")!.Position);
        // "card" is an active target, but the document's desk lacks it, so its track has no print.
        Assert.Null(session.Tracker.Tracks.Single(t => t.Trackable.Name == "card").Print);
    }
}
