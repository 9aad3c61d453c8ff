using System.Globalization;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Popups;

/// <summary>Development aid: fills the shared "Overlay" popup with a sample download request.</summary>
public class PopupTester : CustomBehaviour
{
    private const string OverlayPopup = "Overlay";
    private const string Owner = "PopupTester";

    public override bool DEBUG => true;
    public override string LOG_NAME => "PopupTester";

    public PersistanceSingleton? persistance;

    protected override void OnFirstFrame() => persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();

    /// <summary>Fills the overlay at once, keeping its button type; it raises no open event.</summary>
    public void InitiatePrompt(float size)
    {
        persistance ??= Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        var popup = persistance.state_data.popup_constructors.TryGetValue(OverlayPopup, out var p) && p.IsAlive() ? p as PopupBuilder : null;
        if (popup is null)
        {
            DebugLogError("No popup registered as {0}", OverlayPopup);
            return;
        }
        popup.popup_buttons[(int)ButtonPosition.Left].UpdateProperties(
            ResponseId.Make(Owner, "existing", "cancel", ResponseId.ClassSeparator), "Cancel", PopupButton.Blue);
        popup.popup_buttons[(int)ButtonPosition.Right].UpdateProperties(
            ResponseId.Make(Owner, "existing", "okay", ResponseId.ClassSeparator), "Okay", PopupButton.Blue);
        popup.button_title_text = "Download Request";
        popup.button_body_text = string.Format(CultureInfo.InvariantCulture, "Download the latest Targets ({0}MiB)", size);
        popup.InitializePopup(false);
    }

    /// <summary>Bound to the response event: a sample prompt's answer changes nothing.</summary>
    public void HandlePromptResponse(string response) => _ = (response ?? "").Split(ResponseId.ClassSeparator);
}
