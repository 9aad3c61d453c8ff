namespace Ostrel.App.Experiences;

/// <summary>Leaves its container hidden from the start; something else in the scene shows it.</summary>
public class StandardExperienceController : BaseExperienceController
{
    public override string LOG_NAME => "StandardExperienceController";

    protected override void Start()
    {
        experience_state = false;
        download_on_first_track = false;
        base.Start();
    }
}
