using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Experiences;

/// <summary>The handler of a target whose content is already in the scene: it shows that content while tracked.</summary>
public class SimpleTrackableEventHandler : BaseTrackableEventHandler
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "SimpleTrackableEventHandler";

    /// <summary>The target's built-in content, active exactly while the target is.</summary>
    public SceneObject? experience_container;

    // Set the first time the target is tracked, so that an experience never shown is never reported lost.
    private bool experience_active;

    protected override void Start()
    {
        if (GetComponent<ITrackable>() is { } trackable)
        {
            mTrackableBehaviour = trackable;
            trackable.RegisterHandler(this);
        }
        base.Start();
        Activate(false);
    }

    public override void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (status == TrackableStatus.TRACKED)
        {
            experience_active = true;
            Activate(true);
        }
        else if (previous == TrackableStatus.TRACKED && status == TrackableStatus.NO_POSE)
        {
            Activate(false);
        }
        base.OnTrackableStateChanged(previous, status);
    }

    public override void Activate(bool flag)
    {
        base.Activate(flag);
        experience_container?.SetActive(flag);
        if (flag) Engine.Events.Broadcast(event_experience_tracked, experience_name);
        else if (experience_active) Engine.Events.Broadcast(event_experience_lost, experience_name);
    }
}
