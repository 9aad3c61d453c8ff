using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// The trackable that tracker runtimes hand out: name, size, image, and the handlers that hear its status
/// changes. A runtime reports each frame's result through <see cref="Report"/>.
/// </summary>
public sealed class Trackable : ITrackable
{
    // Replaced, never changed in place: a handler may register or leave while a change is being delivered.
    private ITrackableEventHandler[] _handlers = [];

    public Trackable(string name, Vector2 size, Texture? image = null)
    {
        Name = name;
        Size = size;
        Image = image;
    }

    public string Name { get; }
    public Vector2 Size { get; }
    /// <summary>The target's image from the dataset, when it was loaded with one.</summary>
    public Texture? Image { get; }
    public TrackableStatus Status { get; private set; }
    public TrackablePose Pose { get; private set; } = TrackablePose.Identity;

    public void RegisterHandler(ITrackableEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (Array.IndexOf(_handlers, handler) >= 0) return;
        _handlers = [.. _handlers, handler];
    }

    public bool UnregisterHandler(ITrackableEventHandler handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return false;
        var rest = new ITrackableEventHandler[_handlers.Length - 1];
        Array.Copy(_handlers, 0, rest, 0, i);
        Array.Copy(_handlers, i + 1, rest, i, rest.Length - i);
        _handlers = rest;
        return true;
    }

    /// <summary>Sets the pose and status; a new status reaches every handler as (previous, new).</summary>
    public void Report(TrackableStatus status, in TrackablePose pose)
    {
        Pose = pose;
        if (status == Status) return;
        var previous = Status;
        Status = status;
        foreach (var h in _handlers) h.OnTrackableStateChanged(previous, status);
    }

    public override string ToString() => $"{Name} ({Status})";
}
