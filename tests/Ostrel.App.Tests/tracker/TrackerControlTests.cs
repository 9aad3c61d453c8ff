/*
 * Checks the components around the tracker's start: the frame rate and video mode report, the
 * switching between UI and AR rates, camera focus with its delayed retries, and the hand-over from
 * the loading camera to the AR camera. Each test adds its components and steps a frame before the
 * tracker comes up, so that they are there to react to the start. The recording tracker keeps its
 * calls as text in one growing list; tests note its length as a mark and compare what was added
 * later. Delays are checked by stepping world time to just short of the limit and then over it.
 */
using Ostrel.App.Tracker;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tests.Tracker;

public sealed class TrackerControlTests : IDisposable
{
    private readonly TrackerWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Ostrel.Platform.Cloud.RecordingAnalytics Analytics => _w.World.Analytics;

    /// <summary>The tracker comes up: initialised, with an enabled AR camera, at the next frame.</summary>
    private void StartTracker()
    {
        _w.Engine.Tracker.Initialize();
        _w.World.Object("AR Camera").AddComponent<TrackerCamera>();
        _w.World.Step();
    }

    /// <summary>
    /// Gives one string per focus event, each parameter printed as name=value. It covers the whole
    /// test, so the event from the tracker's start comes first even where calls are counted from a
    /// mark.
    /// </summary>
    private string[] FocusEvents() =>
        Analytics.Events.Where(e => e.Name == "focus").Select(e => string.Join(" ", e.Parameters)).ToArray();

    /// <summary>
    /// Copies the calls made since the mark, so a result kept in a variable does not grow when
    /// later steps record more.
    /// </summary>
    private string[] CallsFrom(int index) => _w.Tracker.Calls.Skip(index).ToArray();

    [Theory]
    [InlineData(1280, 720, 30.0f, 30.0f, 30)]
    [InlineData(640, 480, 0f, 30.0f, 30)]
    [InlineData(1920, 1080, 29.97f, 29.97f, 29)]
    public void TrackerStarted_StoresTheCameraFrameRate_ReportsTheVideoMode_AndArFpsRunsAtIt(int width, int height, float reported, float stored, int arRate)
    {
        var heard = _w.Listen([], "tracker_started");
        _w.Tracker.CameraDevice.SelectedVideoMode = new VideoMode(CameraPixelFormat.Nv21, width, height, reported);
        var control = _w.World.Object("Tracker Control");
        control.AddComponent<TrackerInitializer>();
        var fps = control.AddComponent<FPSController>();
        // The components get a frame before the start, so they can hear tracker_started when
        // StartTracker brings it about.
        _w.World.Step();

        StartTracker();
        // Must come after the start, since the AR rate is taken from the stored camera rate.
        fps.EventARFps();

        Assert.Equal(["tracker_started"], heard);
        // A reported rate of 0 is stored as 30, while other rates are stored unchanged.
        Assert.Equal(stored, _w.Store.state_data.tracker_frame_rate);
        var e = Assert.Single(Analytics.Events, x => x.Name == "tracker_started");
        Assert.Equal(["video_format", "video_width", "video_height", "video_frane_rate"], e.Parameters.Select(p => p.Name));
        // The event carries the rate as the camera reported it, so the 640 by 480 case expects 0
        // here although 30 was stored.
        Assert.Equal((4L, (long)width, (long)height, (double)reported), (e["video_format"], e["video_width"], e["video_height"], e["video_frane_rate"]));
        // The target rate is a whole number and the fraction is cut off, not rounded: 29.97
        // becomes 29.
        Assert.Equal(arRate, _w.Engine.Time.TargetFrameRate);
        Assert.Equal(0, _w.Tracker.Hints[TrackerHint.FetchDeviceCalibrationAsync]);
    }

    [Fact]
    public void FrameRateSwitches_BeforeTheTrackerStarted_OnlySetTheRate_AndAfterItStopAndStartTheObjectTracker()
    {
        var fps = _w.World.Object("fps").AddComponent<FPSController>();
        _w.World.Step();

        fps.EventUIFps();
        int uiBefore = _w.Engine.Time.TargetFrameRate;
        fps.EventARFps(); // no rate known yet: the store's initial 0
        var callsBefore = _w.Tracker.Calls.Where(c => c.StartsWith("ObjectTracker")).ToArray();
        StartTracker();
        // Marked after the start, so the calls that bring the tracker up stay out of the final
        // comparison.
        int mark = _w.Tracker.Calls.Count;
        // Overwrites the stored rate after the start; the 24 expected below shows that EventARFps
        // reads the store when it is called.
        _w.Store.state_data.tracker_frame_rate = 24f;
        fps.EventUIFps();
        int ui = _w.Engine.Time.TargetFrameRate;
        fps.EventARFps();

        Assert.Equal(60, uiBefore);
        Assert.Empty(callsBefore);
        Assert.Equal((60, 24), (ui, _w.Engine.Time.TargetFrameRate));
        Assert.Equal(["ObjectTracker.Stop", "ObjectTracker.Start -> true"], CallsFrom(mark));
    }

    [Theory]
    [InlineData(false, "SetFocusMode ContinuousAuto -> true", "continuous_focus=1", "")]
    [InlineData(true, "SetFocusMode ContinuousAuto -> false, SetFocusMode TriggerAuto -> true", "continuous_focus=0", "Touch to Focus")]
    public void TrackerStarted_AsksForContinuousFocus_FallingBackToTouchWithAToast(bool refused, string calls, string focus, string toast)
    {
        // A refused mode makes SetFocusMode record and return false. It has to be set before the
        // start, when the first request is made.
        if (refused) _w.Tracker.CameraDevice.RefusedFocusModes.Add(FocusMode.ContinuousAuto);
        _w.World.Object("focus").AddComponent<CameraFocus>();
        _w.World.Step();

        StartTracker();

        // Filtered because the start records other calls too. Their order matters: touch focus is
        // asked for only after continuous focus was refused.
        Assert.Equal(calls, string.Join(", ", _w.Tracker.Calls.Where(c => c.StartsWith("SetFocusMode"))));
        // The value tells how the continuous request went, so it is 0 in the refused case even
        // though the fallback succeeded.
        Assert.Equal([focus], FocusEvents());
        Assert.Equal(toast, string.Join(", ", _w.Engine.Device.Toasts.History));
    }

    [Fact]
    public void FocusRetries_AfterEnablingAndResuming_AskAgainLater_WithoutToastOrEventWhenRefused()
    {
        _w.Tracker.CameraDevice.RefusedFocusModes.Add(FocusMode.ContinuousAuto);
        var focus = _w.World.Object("focus").AddComponent<CameraFocus>();
        focus.OnApplicationPause(false); // before the start: nothing
        _w.World.Step();
        StartTracker();
        int mark = _w.Tracker.Calls.Count;

        // Turning the component off and on starts a two second wait: nothing at 1.9 seconds, both
        // requests at 2.0.
        focus.Enabled = false;
        focus.Enabled = true;
        _w.World.StepFor(1.9);
        var before = CallsFrom(mark);
        _w.World.StepFor(0.1);
        var afterEnable = CallsFrom(mark);
        // A new mark, so the calls of the first retry are not counted again for the resume.
        mark = _w.Tracker.Calls.Count;
        // Coming back from a pause waits one second, half as long as after enabling, so the steps
        // here are 0.9 and 0.1.
        focus.OnApplicationPause(true);
        focus.OnApplicationPause(false);
        _w.World.StepFor(0.9);
        var beforeResume = CallsFrom(mark);
        _w.World.StepFor(0.1);

        Assert.Empty(before);
        Assert.Equal(["SetFocusMode ContinuousAuto -> false", "SetFocusMode TriggerAuto -> true"], afterEnable);
        Assert.Empty(beforeResume);
        Assert.Equal(["SetFocusMode ContinuousAuto -> false", "SetFocusMode TriggerAuto -> true"], CallsFrom(mark));
        Assert.Equal(["continuous_focus=0"], FocusEvents()); // the start's only
        Assert.Equal(["Touch to Focus"], _w.Engine.Device.Toasts.History);
    }

    [Fact]
    public void ManualFocusTwice_FiveSecondsApart_ReturnsToContinuousTenSecondsAfterTheSecond()
    {
        var focus = _w.World.Object("focus").AddComponent<CameraFocus>();
        _w.World.Step();
        StartTracker();
        int mark = _w.Tracker.Calls.Count;

        // Taking this press as time 0, the second comes at 5.0, the check at 14.9 and the return
        // to continuous focus at 15.0. Had the first press kept its own ten seconds, a continuous
        // request would have shown up at 10.0, inside the checked stretch.
        focus.ManualFocusAttempt();
        _w.World.StepFor(5.0);
        focus.ManualFocusAttempt();
        _w.World.StepFor(9.9);
        var justBefore = CallsFrom(mark);
        _w.World.StepFor(0.1);

        Assert.Equal(["SetFocusMode TriggerAuto -> true", "SetFocusMode TriggerAuto -> true"], justBefore);
        Assert.Equal(["SetFocusMode TriggerAuto -> true", "SetFocusMode TriggerAuto -> true", "SetFocusMode ContinuousAuto -> true"], CallsFrom(mark));
        // The first entry is from the tracker's start and the last from the timed return, which
        // reports an event when it succeeds.
        Assert.Equal(["continuous_focus=1", "manual_focus=1", "manual_focus=1", "continuous_focus=1"], FocusEvents());
    }

    [Fact]
    public void ManualFocusRefused_ReportsZero()
    {
        // Only touch focus is refused; the start still gets continuous focus, hence the 1 before
        // the manual 0.
        _w.Tracker.CameraDevice.RefusedFocusModes.Add(FocusMode.TriggerAuto);
        var focus = _w.World.Object("focus").AddComponent<CameraFocus>();
        _w.World.Step();
        StartTracker();

        focus.ManualFocusAttempt();

        Assert.Equal(["continuous_focus=1", "manual_focus=0"], FocusEvents());
    }

    /// <summary>
    /// Builds the state before the hand-over: the loading camera holds live tracker parts, while
    /// the AR camera has the same parts disabled on an inactive object. The frame at the end runs
    /// before the caller takes its mark, so calls made during setup fall outside it.
    /// </summary>
    private (CameraSwitcher Switcher, SceneObject Loading, SceneObject Ar, Camera ArCamera) Cameras()
    {
        var loading = _w.World.Object("Loading Camera");
        loading.AddComponent<Camera>();
        loading.AddComponent<TrackerCamera>();
        loading.AddComponent<TrackerInitErrorHandler>();
        var ar = _w.World.Object("AR Camera");
        var arCamera = ar.AddComponent<Camera>(c => c.Enabled = false);
        ar.AddComponent<TrackerCamera>(c => c.Enabled = false);
        ar.AddComponent<TrackerInitErrorHandler>(c => c.Enabled = false);
        ar.SetActive(false);
        var switcher = _w.World.Object("switcher").AddComponent<CameraSwitcher>(s =>
        {
            s.loading_camera = loading.GetComponent<Camera>();
            s.ar_camera = arCamera;
        });
        _w.World.Object("Tracker Control").AddComponent<TrackerInitializer>();
        _w.World.Step();
        return (switcher, loading, ar, arCamera);
    }

    [Fact]
    public void CameraHandOver_DropsTheLoadingCamerasTrackerParts_ThenAfterATenthStartsTheTrackerOnTheArCamera()
    {
        var heard = _w.Listen([], "tracker_started");
        var (switcher, loading, ar, arCamera) = Cameras();
        // The calibration hint is already recorded by now, while Initialize must still be to come.
        int mark = _w.Tracker.Calls.Count;

        switcher.StartTracker();
        // Half of the tenth of a second: the loading camera's parts are gone, but the AR object is
        // still inactive and the tracker untouched.
        _w.World.Step(0.05);
        var loadingParts = (loading.GetComponent<TrackerCamera>(), loading.GetComponent<TrackerInitErrorHandler>());
        // The counts are taken as numbers at this moment, because the list of heard events goes on
        // filling.
        var early = (ar.ActiveSelf, CallsFrom(mark).Length, heard.Count);
        _w.World.Step(0.05);

        Assert.Equal((null, null), loadingParts);
        Assert.Equal((false, 0, 0), early);
        Assert.True(ar.ActiveSelf && arCamera.IsActiveAndEnabled);
        Assert.True(ar.GetComponent<TrackerCamera>()!.IsActiveAndEnabled && ar.GetComponent<TrackerInitErrorHandler>()!.IsActiveAndEnabled);
        // Joins the first call of all, made during setup, to those since the mark, to check that
        // the hint comes before Initialize and the camera start after it.
        Assert.Equal(["SetHint FetchDeviceCalibrationAsync 0 -> true", "Initialize -> true", "StartCamera -> true"], _w.Tracker.Calls.Take(1).Concat(CallsFrom(mark)));
        Assert.Equal(["tracker_started"], heard);
    }

    [Fact]
    public void CameraHandOver_WithATrackerThatCannotInitialise_SaysWhyAndNeverStarts()
    {
        // Set before the cameras are built, so that any attempt to initialise fails with this
        // reason.
        _w.Tracker.InitializeFailure = "no camera permission";
        var heard = _w.Listen([], "tracker_started");
        var (switcher, _, _, _) = Cameras();

        switcher.StartTracker();
        // Twice the hand-over delay, so the attempt has been made and a late start would have had
        // time to show.
        _w.World.StepFor(0.2);

        Assert.Contains("Tracker initialisation failed: no camera permission", _w.Errors);
        Assert.Empty(heard);
        Assert.DoesNotContain("StartCamera -> true", _w.Tracker.Calls);
    }
}
