using Ostrel.Platform.Core;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// Put on the AR camera's object: while enabled, the device camera feeds the engine's tracker (once the tracker
/// is initialised), and each frame the tracker reports its trackables.
/// </summary>
public sealed class TrackerCamera : Component
{
    protected override void OnEnabled() => Engine.Tracker.CameraEnabled();

    protected override void OnUpdate() => Engine.Tracker.Frame(Engine.Time);

    protected override void OnDisabled() => Engine.Tracker.CameraDisabled();
}
