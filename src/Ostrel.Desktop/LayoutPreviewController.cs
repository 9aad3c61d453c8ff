using GameEvents;
using Ostrel.App.Popups;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop;

/// <summary>
/// Stands in for the main UI controller while a layout is looked at: takes the layout's animator, answers the
/// layout's buttons the way the main screen flow does, and plays a timeline of the app's own events (status
/// texts, progress, prompts) so that every screen can be captured.
/// </summary>
public sealed class LayoutPreviewController : LayoutController
{
    public override string LOG_NAME => "LayoutPreviewController";

    public List<PreviewStep> steps = new();

    protected override bool ShowsIntroDone => false;

    protected override void Started() => StartRoutine(Play());

    public void ButtonNext1() => animator?.SetTrigger("next1");
    public void ButtonNext2() => animator?.SetTrigger("next2");
    public void ButtonNext3() => animator?.SetBool("intro_done", true);

    // Steps are timed on the engine's frame time, the clock the scripted run takes its screenshots by.
    private IEnumerable<Wait?> Play()
    {
        foreach (var step in steps.OrderBy(s => s.at))
        {
            if (Engine.Time.Time < step.at) yield return Wait.Until(() => Engine.Time.Time >= step.at);
            Do(step);
        }
    }

    private void Do(PreviewStep step)
    {
        switch (step.action)
        {
            case "event": BasicEvent.Raise(step.key); break;
            case "text": BasicEvent.Raise(step.key, step.text); break;
            case "float": BasicEvent.Raise(step.key, step.value); break;
            case "trigger": animator?.SetTrigger(step.key); break;
            case "bool": animator?.SetBool(step.key, step.value != 0f); break;
            case "popup": Prompt(step); break;
            default: DebugLogWarning("Unknown preview action {0}", step.action); break;
        }
    }

    // Fills the shared popup the way the prompting components do, then opens it.
    private void Prompt(PreviewStep step)
    {
        var popup = GeneralPopupBuilder.Find<PopupBuilder>("Overlay");
        if (popup is null)
        {
            DebugLogWarning("No Overlay popup to show");
            return;
        }
        popup.button_title_text = step.text;
        popup.button_body_text = step.body;
        if (step.buttons.Count >= 2)
        {
            popup.popup_buttons[0].UpdateProperties("LayoutPreviewController-preview-left", step.buttons[0], PopupButton.Blue);
            popup.popup_buttons[1].UpdateProperties("LayoutPreviewController-preview-right", step.buttons[1], PopupButton.Blue);
            popup.button_type = ButtonType.Double;
        }
        else
        {
            popup.popup_buttons[2].UpdateProperties("LayoutPreviewController-preview-middle", step.buttons.FirstOrDefault() ?? "Okay", PopupButton.Blue);
            popup.button_type = ButtonType.Single;
        }
        popup.InitializePopup(false);
        BasicEvent.Raise("popup_open");
    }
}
