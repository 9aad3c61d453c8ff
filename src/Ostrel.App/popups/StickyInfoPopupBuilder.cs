using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Popups;

/// <summary>
/// A larger copy of an experience's information panel over the AR view, open until the user closes it. Opening
/// and closing run through animator triggers, with fixed delays so the animation plays before others react.
/// </summary>
public class StickyInfoPopupBuilder : GeneralPopupBuilder
{
    public const float ANIMATION_OPEN_DELAY = 0.5f;
    public const float ANIMATION_CLOSE_DELAY = 1.0f;

    public override string LOG_NAME => "StickyInfoPopupBuilder";

    public TextLabel? text_title;
    public TextLabel? text_subtitle;
    public TextLabel? text_body;
    public TextLabel? text_number;
    public Animator? animator;
    public string event_sticky_popup_open = "sticky_popup_open";
    public string event_sticky_popup_close = "sticky_popup_close";

    private bool sticky_popup_opened;

    /// <summary>The popup is open.</summary>
    public bool IsOpen => sticky_popup_opened;

    /// <summary>Run as a Routine of the caller: opens the popup with the texts half a second later.</summary>
    public IEnumerable<Wait?> DelayPopupInitialize(string title, string subtitle, string body, string number)
    {
        yield return Wait.Seconds(ANIMATION_OPEN_DELAY);
        if (!this.IsAlive()) yield break;
        Engine.Events.Broadcast(event_sticky_popup_open);
        PopupInitialize(title, subtitle, body, number);
    }

    public void PopupInitialize(string title, string subtitle, string body, string number)
    {
        if (text_title is not null) text_title.text = title;
        if (text_subtitle is not null) text_subtitle.text = subtitle;
        if (text_body is not null) text_body.text = body;
        if (text_number is not null) text_number.text = number;
        if (animator.IsAlive()) animator!.SetTrigger("popup_open");
        sticky_popup_opened = true;
    }

    /// <summary>Bound to the close button; does nothing while the popup is closed.</summary>
    public void CloseClicked()
    {
        if (!sticky_popup_opened) return;
        if (animator.IsAlive()) animator!.SetTrigger("popup_close");
        sticky_popup_opened = false;
        StartRoutine(RaiseClosedLater());
    }

    private IEnumerable<Wait?> RaiseClosedLater()
    {
        yield return Wait.Seconds(ANIMATION_CLOSE_DELAY);
        Engine.Events.Broadcast(event_sticky_popup_close);
    }
}
