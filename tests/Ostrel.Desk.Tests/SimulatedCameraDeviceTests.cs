/*
 * Checks the simulated camera as a device: which focus modes it accepts, and that a chosen video
 * mode reaches both the engine's view of the camera and the aspect of the simulated phone.
 */
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk.Tests;

public sealed class SimulatedCameraDeviceTests
{
    [Fact]
    public void CameraWithoutContinuousFocus_RefusesIt_AndStillFocusesOnRequest()
    {
        var camera = new SimulatedCameraDevice(SimulatedTracker.DefaultVideoMode) { HasContinuousFocus = false };

        Assert.False(camera.SetFocusMode(FocusMode.ContinuousAuto));
        // A refused mode must leave no trace: no current mode here, and no focus trigger counted
        // below, where only the accepted request makes 1.
        Assert.Null(camera.CurrentFocusMode);
        Assert.True(camera.SetFocusMode(FocusMode.TriggerAuto));
        Assert.Equal((FocusMode.TriggerAuto, 1), (camera.CurrentFocusMode!.Value, camera.FocusTriggers));
    }

    [Fact]
    public void TrackerThroughTheEngine_ReportsItsVideoMode_AndTheCameraHasItsAspect()
    {
        var mode = new VideoMode(CameraPixelFormat.Nv21, 1920, 1080, 60f);
        using var engine = new Engine(new ManualClock());
        var tracker = new SimulatedTracker(new DeskModel(new(1, 1), []), videoMode: mode);
        engine.Tracker.Attach(tracker);

        Assert.Equal(mode, engine.Tracker.CameraDevice.SelectedVideoMode);
        // The engine also gives the pixel format as a number, and Nv21 must come out as 4.
        Assert.Equal(4, engine.Tracker.CameraDevice.SelectedVideoMode.PixelFormatCode);
        Assert.Equal(16f / 9f, tracker.Camera.Aspect, 1e-5f);
        Assert.True(engine.Tracker.SetHint(TrackerHint.FetchDeviceCalibrationAsync, 0));
        // The hint is set through the engine but read from the tracker, which shows that it was
        // passed on.
        Assert.Equal(0, tracker.Hint(TrackerHint.FetchDeviceCalibrationAsync));
    }
}
