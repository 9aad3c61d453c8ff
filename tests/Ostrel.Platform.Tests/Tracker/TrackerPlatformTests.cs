/*
 * Checks the engine's tracker front end: when it starts, opens or closes the camera, and passes
 * frames on to the runtime. A start needs both a successful Initialize and an enabled
 * TrackerCamera, and takes effect on a world step. The constructor attaches a recording runtime
 * and two started callbacks, so _started shows who was called and _runtime.Calls what reached the
 * runtime.
 */
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.Platform.Tests.Tracker;

public sealed class TrackerPlatformTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly RecordingTracker _runtime = new();
    private readonly List<string> _started = new();

    public TrackerPlatformTests()
    {
        _world.Engine.Tracker.Attach(_runtime);
        _world.Engine.Tracker.RegisterStartedCallback(() => _started.Add("first"));
        _world.Engine.Tracker.RegisterStartedCallback(() => _started.Add("second"));
    }

    public void Dispose() => _world.Dispose();

    private TrackerPlatform Tracker => _world.Engine.Tracker;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartedCallbacks_RunOnce_WhenInitialisedWithACameraEnabled_WhicheverComesLast(bool initialiseFirst)
    {
        // Only one of the two conditions is met at first, so the step must start nothing; the
        // other follows below.
        if (initialiseFirst) Tracker.Initialize();
        else _world.Object("AR Camera").AddComponent<TrackerCamera>();
        _world.Step();
        Assert.Empty(_started);

        if (initialiseFirst) _world.Object("AR Camera").AddComponent<TrackerCamera>();
        else Tracker.Initialize();
        _world.Step();
        // Initialising again must neither reach the runtime nor repeat the callbacks: Calls holds
        // a single Initialize.
        Tracker.Initialize();
        _world.Step();

        Assert.Equal(["first", "second"], _started);
        Assert.Equal(["Initialize -> true", "StartCamera -> true"], _runtime.Calls);
    }

    [Fact]
    public void CameraHandedOver_StopsAndOpensTheCamera_WithoutAnotherStart()
    {
        var loading = _world.Object("Loading Camera").AddComponent<TrackerCamera>();
        Tracker.Initialize();
        _world.Step();

        loading.Destroy();
        // This step passes with no camera in the scene, which is what closes the device. The new
        // camera then opens it again, but the callbacks belong to the first start only.
        _world.Step();
        var ar = _world.Object("AR Camera");
        ar.AddComponent<TrackerCamera>();
        _world.Step();

        Assert.Equal(["first", "second"], _started);
        Assert.Equal(["Initialize -> true", "StartCamera -> true", "StopCamera", "StartCamera -> true"], _runtime.Calls);
        Assert.True(Tracker.IsCameraOpen);
    }

    [Fact]
    public void CallbackRegisteredAfterTheStart_IsNotCalled_AndOneUnregisteredBeforeIsNot()
    {
        // Kept in a variable because unregistering needs an equal delegate; a second lambda with
        // the same body would not match.
        Action gone = () => _started.Add("gone");
        Tracker.RegisterStartedCallback(gone);
        Assert.True(Tracker.UnregisterStartedCallback(gone));
        Tracker.Initialize();
        _world.Object("AR Camera").AddComponent<TrackerCamera>();
        _world.Step();

        // Registered once the start is over: it is neither called at once nor on the next step.
        Tracker.RegisterStartedCallback(() => _started.Add("late"));
        _world.Step();

        Assert.Equal(["first", "second"], _started);
    }

    [Fact]
    public void FailedInitialisation_StartsNothing_AndTheErrorHandlerLogsWhy()
    {
        _runtime.InitializeFailure = "no camera permission";

        Assert.False(Tracker.Initialize());
        var camera = _world.Object("AR Camera");
        camera.AddComponent<TrackerCamera>();
        // Added after the failure, so it must log the stored error, not wait for a new one.
        camera.AddComponent<TrackerInitErrorHandler>();
        _world.Step();

        Assert.Empty(_started);
        Assert.False(Tracker.HasStarted);
        Assert.Equal("no camera permission", Tracker.InitializationError);
        Assert.Contains("Tracker initialisation failed: no camera permission", _world.Log.Lines);
    }

    [Fact]
    public void EachEngineFrame_ReachesTheRuntimeOnce_WithTheUnscaledFrameTime_OnlyWhileTheCameraIsOpen()
    {
        _world.Object("AR Camera").AddComponent<TrackerCamera>();
        // Two cameras are enabled, yet the count below is 2 for two steps, not 4: frames go out
        // per engine step, not per camera.
        _world.Object("Second Camera").AddComponent<TrackerCamera>();
        _world.Step();
        Assert.Equal(0, _runtime.Frames);

        Tracker.Initialize();
        // Half speed makes scaled time fall behind, so LastFrameTime can equal UnscaledTime only
        // if the unscaled clock is passed on.
        _world.Engine.Time.TimeScale = 0.5;
        _world.Step(0.1);
        _world.Step(0.1);

        Assert.Equal(2, _runtime.Frames);
        Assert.Equal(_world.Engine.Time.UnscaledTime, _runtime.LastFrameTime);
    }

    [Fact]
    public void NoRuntimeAttached_AskingForItSaysSo()
    {
        // A fresh engine, because the one in _world already has a runtime attached.
        using var engine = new Engine(new ManualClock());

        var e = Assert.Throws<InvalidOperationException>(() => engine.Tracker.ObjectTracker);
        Assert.Equal("No tracker runtime is attached", e.Message);
        Assert.False(engine.Tracker.IsAttached);
    }
}
