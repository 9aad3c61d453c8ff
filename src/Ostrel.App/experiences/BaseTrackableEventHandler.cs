using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;
using Ostrel.Platform.UI;

namespace Ostrel.App.Experiences;

/// <summary>
/// The handler of one image target: decides from the tracker's status changes whether the target counts as
/// found or lost, shows or hides what sits on it and tells the rest of the app through named events.
/// </summary>
public abstract class BaseTrackableEventHandler : CustomBehaviour, ITrackableEventHandler
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "TrackableHandler";

    /// <summary>The trackable on the same object; set by the derived handler before its first frame.</summary>
    public ITrackable? mTrackableBehaviour;

    public string event_target_tracked = "target_tracked";
    public string event_target_lost = "target_lost";
    public string event_experience_tracked = "experience_tracked";
    public string event_experience_lost = "experience_lost";
    /// <summary>The experience tied to this target.</summary>
    public string experience_name = "light_low_polly";
    /// <summary>Shown while the target is active.</summary>
    public SceneObject? toggle_on_track;
    /// <summary>Shown while the target is not active.</summary>
    public SceneObject? place_holder;

    protected BaseTrackableEventHandler() => debug = true;

    protected sealed override void OnFirstFrame() => Start();

    protected override void OnDestroyed() => mTrackableBehaviour?.UnregisterHandler(this);

    /// <summary>The start step, before the first frame.</summary>
    protected virtual void Start() { }

    /// <summary>The trackable's name as the tracker gives it.</summary>
    protected string TrackableName => mTrackableBehaviour?.Name ?? "";

    public virtual void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status)
    {
        bool active = SceneObject.ActiveInHierarchy;
        if (status == TrackableStatus.DETECTED)
        {
            OnTrackingFound();
        }
        else if (status is TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED)
        {
            if (active) OnTrackingFound();
        }
        else if (previous == TrackableStatus.TRACKED && status == TrackableStatus.NO_POSE)
        {
            // A target lost straight from tracking keeps toggle_on_track: Activate(false) deals with it.
            if (active) OnTrackingLost();
        }
        else
        {
            OnTrackingLost();
            toggle_on_track?.SetActive(false);
        }
    }

    public virtual void Activate(bool flag)
    {
        place_holder?.SetActive(!flag);
        toggle_on_track?.SetActive(flag);
        Engine.Events.Broadcast(flag ? event_target_tracked : event_target_lost, TrackableName);
    }

    public virtual void OnTrackingFound() => SetDrawn(true);

    public virtual void OnTrackingLost() => SetDrawn(false);

    /// <summary>Switches every renderer, collider and canvas below this object, inactive ones included.</summary>
    private void SetDrawn(bool on)
    {
        foreach (var c in SceneObject.GetComponentsInChildren<Component>(includeInactive: true).ToArray())
            if (c is MeshRenderer or LineRenderer or Collider or Canvas) c.Enabled = on;
    }
}
