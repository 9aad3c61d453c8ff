using System.Numerics;

namespace Ostrel.Platform.Tracker;

/// <summary>Receives every status change of the trackables it is registered with, on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status);
}

/// <summary>One image target of a loaded dataset, as the tracker follows it.</summary>
public interface ITrackable
{
    /// <summary>The target's name in its dataset.</summary>
    string Name { get; }
    /// <summary>Physical size in metres (width, height), from the dataset.</summary>
    Vector2 Size { get; }
    TrackableStatus Status { get; }
    /// <summary>The last pose; meaningful while the status is not <see cref="TrackableStatus.NO_POSE"/>.</summary>
    TrackablePose Pose { get; }

    /// <summary>Adds a handler of status changes; registering the same handler twice keeps one.</summary>
    void RegisterHandler(ITrackableEventHandler handler);
    /// <summary>Removes a handler; false when it was not registered.</summary>
    bool UnregisterHandler(ITrackableEventHandler handler);
}
