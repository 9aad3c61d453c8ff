namespace Ostrel.App.Experiences;

/// <summary>A picture post's part that shows <see cref="DELAY"/> seconds after the experience comes back.</summary>
public class InstagramExperienceController : DelayedExperienceController
{
    public override string LOG_NAME => "InstagramExperienceController";

    public float DELAY = 1.0f;

    protected override float ShowDelay => DELAY;
}
