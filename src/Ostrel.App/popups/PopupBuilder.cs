using GameEvents;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.UI;

namespace Ostrel.App.Popups;

/// <summary>
/// A modal prompt filled in on demand: title, body, and two buttons side by side or one in the middle.
/// A press raises the button's response id and then the close event; showing and hiding are wired in the scene.
/// A prompt that the response opens on this popup during the press stays open: that press's close hides nothing.
/// A private popup is closed only by its own presses: the targets' popups share one close event, and another's
/// answer must not take away a question still waiting here.
/// </summary>
public class PopupBuilder : GeneralPopupBuilder
{
    public const float DELAY_DISABLE = 0.2f;
    public const float CLOSE_DELAY = 0.33f;

    public TextLabel? text_title;
    public TextLabel? text_body;
    public SceneObject? children;
    public SceneObject? single_buttons;
    public SceneObject? double_buttons;
    public string? button_title_text;
    public string? button_body_text;
    public ButtonType button_type = ButtonType.Double;
    /// <summary>Left, right, middle.</summary>
    public List<PopupButton> popup_buttons = [new(), new(), new()];
    public string event_popup_response = "popup_response";
    public string event_popup_close = "popup_close";
    /// <summary>
    /// What shows this popup once it is filled. A popup shared by several askers shows on their open event; a
    /// private one (one per target) shows here, so that the other targets' popups stay closed.
    /// </summary>
    public ResponseList opened = new();

    private RoutineHandle? _pendingDisable;
    // While a press raises its response and close: whether the response opened a prompt here.
    private bool _pressing;
    private bool _reopened;
    // A prompt has been shown here and no press of this popup has answered it yet.
    private bool _asking;

    /// <summary>True while a press of this popup raises its response: lets an owner tell its own popup's answers from others'.</summary>
    public bool IsAnswering => _pressing;

    /// <summary>Shows itself (through <see cref="opened"/>) for one owner, rather than on a shared open event.</summary>
    private bool IsPrivate => opened.Count > 0;

    public void InitializePopup(bool delay)
    {
        if (_pressing) _reopened = true;
        // A prompt that reopens right after a close must not be hidden by that close's pending disable.
        _pendingDisable?.Stop();
        if (delay && SceneObject.ActiveInHierarchy) StartRoutine(InitializeLater());
        else Initialize();
    }

    private IEnumerable<Wait?> InitializeLater()
    {
        yield return Wait.Seconds(CLOSE_DELAY);
        Initialize();
    }

    private void Initialize()
    {
        double_buttons?.SetActive(button_type == ButtonType.Double);
        single_buttons?.SetActive(button_type == ButtonType.Single);
        foreach (var b in popup_buttons) b.Initialize();
        if (text_title is not null) text_title.text = button_title_text ?? "";
        if (text_body is not null) text_body.text = button_body_text ?? "";
        _asking = true;
        opened.Invoke();
    }

    public void LeftClicked() => Pressed(ButtonPosition.Left);
    public void RightClicked() => Pressed(ButtonPosition.Right);
    public void SingleClicked() => Pressed(ButtonPosition.Middle);

    private void Pressed(ButtonPosition position)
    {
        int i = (int)position;
        if (i >= popup_buttons.Count)
        {
            DebugLogError("No popup button at {0}", position);
            return;
        }
        var outer = (_pressing, _reopened);
        (_pressing, _reopened) = (true, false);
        _asking = false; // answered; a prompt the response opens here asks again
        try
        {
            BasicEvent.Raise(event_popup_response, popup_buttons[i].id);
            BasicEvent.Raise(event_popup_close);
        }
        finally
        {
            (_pressing, _reopened) = outer;
        }
    }

    public void DelayDisableChildren()
    {
        // The fade-out that the same close starts is undone by the open raised before it; the disable would not be.
        if (_pressing && _reopened) return;
        if (!_pressing && _asking && IsPrivate)
        {
            // Another popup's answer: the close's hide is undone by showing this one's question again.
            opened.Invoke();
            return;
        }
        _pendingDisable = StartRoutine(DelayDisable(children, DELAY_DISABLE));
    }
}
