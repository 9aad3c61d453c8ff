using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// Put on the AR camera's object: while enabled, the device camera feeds the engine's tracker (once the tracker
/// is initialised), and each frame the tracker reports its trackables, whose scene targets then stand at their
/// poses from this object. While the device camera is open, the <see cref="Camera"/> beside it draws with the
/// camera image's projection (its field of view and its video mode's aspect), so that what it draws sits on what
/// the image shows.
/// </summary>
public sealed class TrackerCamera : Component
{
    protected override void OnEnabled() => Engine.Tracker.CameraEnabled();

    protected override void OnUpdate()
    {
        var tracker = Engine.Tracker;
        tracker.Frame(this, Engine.Time);
        if (!tracker.IsCameraOpen || GetComponent<Camera>() is not { } camera) return;
        camera.fieldOfView = tracker.Runtime.VerticalFieldOfView;
        camera.aspect = tracker.CameraDevice.SelectedVideoMode.Aspect;
    }

    protected override void OnDisabled() => Engine.Tracker.CameraDisabled();
}
