using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>
/// Decides when a part of a target or an experience (its container) is visible: the variants hide it at start,
/// show it again a while after the experience is re-enabled, and hide it whenever it is disabled.
/// </summary>
public class BaseExperienceController : CustomBehaviour
{
    public const bool DEFAULT_SCREEN_STATE = false;
    public const bool DEFAULT_EXPERIENCE_STATE = false;

    public override bool DEBUG => true;
    public override string LOG_NAME => "BaseExperienceController";

    /// <summary>The part this controller shows and hides.</summary>
    public SceneObject? experience_container;
    /// <summary>The target handler this controller belongs to.</summary>
    public BaseTrackableEventHandler? experience_trackable;

    /// <summary>Whether the container starts active.</summary>
    protected bool experience_state = DEFAULT_EXPERIENCE_STATE;
    protected bool download_on_first_track;

    public BaseExperienceController() => debug = true;

    protected sealed override void OnFirstFrame() => Start();

    /// <summary>The start step: the variant's settings, then this.</summary>
    protected virtual void Start()
    {
        if (experience_container.IsAlive()) experience_container!.SetActive(experience_state);
    }

    protected void ShowContainer(bool shown)
    {
        if (experience_container.IsAlive()) experience_container!.SetActive(shown);
    }
}
