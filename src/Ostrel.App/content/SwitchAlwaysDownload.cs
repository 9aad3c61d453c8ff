using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Content;

/// <summary>The options sheet's switch of the preference to download new experiences without asking.</summary>
public class SwitchAlwaysDownload : CustomBehaviour
{
    public override bool DEBUG => false;
    public override string LOG_NAME => "SwitchAlwaysDownload";

    /// <summary>Bool "state_on".</summary>
    public Animator? animator;
    public PersistanceSingleton? persistance;
    /// <summary>The switch's current state.</summary>
    public bool always_download;

    protected override void OnEnabled()
    {
        persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        always_download = persistance.user_preferences_data?.always_download ?? false;
        ShowState();
    }

    /// <summary>Bound to the switch: the preference flips and is saved, here and in the cloud.</summary>
    public void Flip()
    {
        persistance ??= Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        // Without the user's record in hand, a save would put defaults over it.
        if (persistance.user_preferences_data is not { } preferences)
        {
            DebugLogError("No user preferences to change");
            return;
        }
        always_download = !always_download;
        preferences.always_download = always_download;
        ShowState();
        persistance.SaveCloud();
    }

    private void ShowState()
    {
        if (animator.IsAlive()) animator!.SetBool("state_on", always_download);
    }
}
