using Ostrel.App.Data;
using Ostrel.App.Popups;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Experiences;

/// <summary>An information panel inside an experience; its expand button opens the panel's texts in the sticky popup.</summary>
public class InfoPanelExperienceController : BaseExperienceController
{
    private const string StickyPopup = "StickyInfo";

    public override string LOG_NAME => "InfoPanelExperienceController";

    public TextLabel? title_text;
    public TextLabel? subtitle_text;
    public TextLabel? number_text;
    public TextLabel? body_text;

    private PersistanceSingleton? persistance;

    protected override void Start()
    {
        experience_state = false;
        download_on_first_track = false;
        base.Start();
        persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
    }

    /// <summary>Bound to the expand button: the sticky popup opens with this panel's texts half a second later.</summary>
    public void ExpandClicked()
    {
        persistance ??= Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        var popup = persistance.state_data.popup_constructors.TryGetValue(StickyPopup, out var p) && p.IsAlive() ? p as StickyInfoPopupBuilder : null;
        if (popup is null)
        {
            DebugLogError("No popup registered as {0}", StickyPopup);
            return;
        }
        // The Routine is the panel's: the popup's own object may be inactive until it opens.
        StartRoutine(popup.DelayPopupInitialize(title_text?.text ?? "", subtitle_text?.text ?? "", body_text?.text ?? "", number_text?.text ?? ""));
    }
}
