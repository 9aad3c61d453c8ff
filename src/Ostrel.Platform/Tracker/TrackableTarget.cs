using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// An image target in the scene: the trackable of the scene object it sits on. It follows the tracker's
/// trackable named <see cref="trackable_name"/> among the active datasets (bound by the engine's tracker before
/// each tracker frame) and passes its status changes on to the handlers registered here; after each tracker
/// frame it stands at the trackable's pose from the AR camera's object. Unbound, or disabled, it is NO_POSE.
/// </summary>
public sealed class TrackableTarget : Component, ITrackable, ITrackableEventHandler
{
    /// <summary>The dataset target this object follows.</summary>
    public string trackable_name = "";

    private ITrackableEventHandler[] _handlers = [];

    public string Name => trackable_name;
    public Vector2 Size => Bound?.Size ?? default;
    public TrackableStatus Status { get; private set; }
    public TrackablePose Pose => Bound?.Pose ?? TrackablePose.Identity;
    /// <summary>The tracker's trackable now followed, if any.</summary>
    public ITrackable? Bound { get; private set; }

    public void RegisterHandler(ITrackableEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (Array.IndexOf(_handlers, handler) < 0) _handlers = [.. _handlers, handler];
    }

    public bool UnregisterHandler(ITrackableEventHandler handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return false;
        _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
        return true;
    }

    protected override void OnEnabled() => Engine.Tracker.AddTarget(this);

    protected override void OnDisabled()
    {
        Engine.Tracker.RemoveTarget(this);
        Bind(null);
    }

    /// <summary>Follows another trackable (or none); a status already reached there is passed on as a change.</summary>
    internal void Bind(ITrackable? trackable)
    {
        if (ReferenceEquals(trackable, Bound)) return;
        Bound?.UnregisterHandler(this);
        Bound = trackable;
        trackable?.RegisterHandler(this);
        Pass(trackable?.Status ?? TrackableStatus.NO_POSE);
    }

    /// <summary>
    /// While the status has a pose, stands this object where the trackable is seen from the camera's object (see
    /// <see cref="TrackablePose"/>); without one it stays where it was last seen.
    /// </summary>
    public void Place(Transform camera)
    {
        if (!Status.HasPose() || Bound is null) return;
        var pose = Bound.Pose;
        var turn = camera.Rotation;
        Transform.Position = camera.Position + Vector3.Transform(pose.Position, turn);
        // The pose's turn first, then the camera's.
        Transform.Rotation = Quaternion.Normalize(turn * pose.Rotation);
    }

    void ITrackableEventHandler.OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status) => Pass(status);

    private void Pass(TrackableStatus status)
    {
        if (status == Status) return;
        var previous = Status;
        Status = status;
        foreach (var h in _handlers) h.OnTrackableStateChanged(previous, status);
    }
}
