namespace Ostrel.App.Experiences;

/// <summary>A model's part that shows <see cref="ANIMATION_DELAY"/> seconds after the model comes back.</summary>
public class ModelExperienceController : DelayedExperienceController
{
    public override string LOG_NAME => "ModelExperienceController";

    public float ANIMATION_DELAY = 1.0f;
    public bool development;

    protected override float ShowDelay => ANIMATION_DELAY;
}
