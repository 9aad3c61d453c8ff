using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>
/// Hides its container at start and whenever it is disabled (the experience parked in the pool); from the
/// second enable on (the experience handed out again) shows it a delay later. The first enable is the
/// experience being created, which brings its own show.
/// </summary>
public abstract class DelayedExperienceController : BaseExperienceController
{
    private int count;
    private RoutineHandle? showing;

    /// <summary>Seconds between an enable and the container showing.</summary>
    protected abstract float ShowDelay { get; }

    protected override void Start()
    {
        download_on_first_track = true;
        base.Start();
        ShowContainer(false);
    }

    protected override void OnEnabled()
    {
        count++;
        if (count >= 2) showing = StartRoutine(ShowLater());
    }

    protected override void OnDisabled()
    {
        showing?.Stop();
        ShowContainer(false);
    }

    private IEnumerable<Wait?> ShowLater()
    {
        yield return Wait.Seconds(ShowDelay);
        ShowContainer(true);
    }
}
