/*
 * Checks the sticky info popup's opening, closing and registration, and the tester that fills an
 * overlay popup. The constructor makes the engine current and creates the shared
 * PersistanceSingleton before a popup is built. Make then builds a sticky popup and steps the
 * world, so that it is started and registered when a test receives it. Timing is checked by
 * stepping simulated time and noting the clock when the close event arrives.
 */
using Ostrel.App.Data;
using Ostrel.App.Popups;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Popups;

public sealed class StickyInfoPopupTests : IDisposable
{
    private readonly AppWorld _w = new();

    public StickyInfoPopupTests()
    {
        _w.Engine.MakeCurrent();
        _w.Engine.SharedData.FindOrCreate<PersistanceSingleton>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A sticky popup registered as "StickyInfo", with its four labels and an animator.</summary>
    internal static StickyInfoPopupBuilder Make(AppWorld w)
    {
        var o = w.Object("Sticky");
        TextLabel Label(string name) => w.Object(name, o).AddComponent<TextLabel>();
        var popup = o.AddComponent<StickyInfoPopupBuilder>(p =>
        {
            p.id = "StickyInfo";
            p.text_title = Label("title");
            p.text_subtitle = Label("subtitle");
            p.text_body = Label("body");
            p.text_number = Label("number");
            p.animator = o.AddComponent<Animator>();
        });
        w.Step();
        return popup;
    }

    private StickyInfoPopupBuilder StickyPopup() => Make(_w);

    [Fact]
    public void StickyPopup_CloseWhenClosed_DoesNothing_TwoClosesWhenOpen_OneTriggerAndOneEventASecondLater()
    {
        var popup = StickyPopup();
        var animator = popup.animator!;
        var closed = new List<double>();
        // Stores the clock time of each close event, so both the number of closes and their delay
        // can be checked.
        _w.Engine.Events.Add("sticky_popup_close", () => closed.Add(_w.Clock.Now));

        popup.CloseClicked();
        // Waits longer than the one second close delay, so an event wrongly scheduled by closing a
        // closed popup would be seen.
        _w.StepFor(1.5);
        bool triggeredWhileClosed = animator.IsTriggerSet("popup_close");
        int closedWhileClosed = closed.Count;

        popup.PopupInitialize("t", "s", "b", "1");
        bool openTrigger = animator.IsTriggerSet("popup_open");
        double at = _w.Clock.Now;
        popup.CloseClicked();
        // Clears the trigger set by the first close. Without this, the check after the second
        // close would still find it set and could not tell whether that call did anything.
        animator.ResetTrigger("popup_close");
        popup.CloseClicked();
        bool secondTrigger = animator.IsTriggerSet("popup_close");
        // At 0.9 seconds no event may have arrived. The next 0.2 seconds pass the one second mark,
        // where exactly one must arrive although CloseClicked was called twice.
        _w.StepFor(0.9);
        int early = closed.Count;
        _w.StepFor(0.2);

        Assert.Equal((false, 0), (triggeredWhileClosed, closedWhileClosed));
        Assert.True(openTrigger);
        Assert.False(secondTrigger);
        Assert.Equal(0, early);
        Assert.Single(closed);
        Assert.InRange(closed[0] - at, 1.0, 1.1);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void StickyPopup_RegistersUnderItsId()
    {
        var popup = StickyPopup();

        Assert.Same(popup, _w.Engine.SharedData.FindOrCreate<PersistanceSingleton>().state_data.popup_constructors["StickyInfo"]);
    }

    [Fact]
    public void PopupTester_FillsTheOverlayAtOnce_KeepingItsButtonType_AndRaisesNoOpenEvent()
    {
        var o = _w.Object("Overlay");
        TextLabel Label(string name) => _w.Object(name, o).AddComponent<TextLabel>();
        var overlay = o.AddComponent<PopupBuilder>(p =>
        {
            p.id = "Overlay";
            p.text_title = Label("title");
            p.text_body = Label("body");
            // Set to Single on purpose: the tester fills the left and right buttons of a double
            // prompt, yet must leave this type as it was.
            p.button_type = ButtonType.Single;
            p.single_buttons = _w.Object("single", o);
            p.double_buttons = _w.Object("double", o);
            p.popup_buttons = [new() { text_label = Label("left") }, new() { text_label = Label("right") }, new() { text_label = Label("middle") }];
        });
        var tester = _w.Object("tester").AddComponent<PopupTester>();
        int opened = 0;
        _w.Engine.Events.Add("popup_open", () => opened++);
        // Starts the overlay so that it is registered under "Overlay" before the tester needs it.
        _w.Step();

        // No step follows, so the labels checked below must be filled within this call. The size
        // 12.5 appears in the body as "(12.5MiB)".
        tester.InitiatePrompt(12.5f);
        tester.HandlePromptResponse("PopupTester-existing-okay");

        Assert.Equal(("Download Request", "Download the latest Targets (12.5MiB)"), (overlay.text_title!.text, overlay.text_body!.text));
        Assert.Equal(("PopupTester-existing-cancel", "Cancel"), (overlay.popup_buttons[0].id, overlay.popup_buttons[0].text_label!.text));
        Assert.Equal(("PopupTester-existing-okay", "Okay"), (overlay.popup_buttons[1].id, overlay.popup_buttons[1].text_label!.text));
        Assert.Equal(PopupButton.Blue, overlay.popup_buttons[1].text_label!.color);
        Assert.Equal(ButtonType.Single, overlay.button_type);
        Assert.Equal(0, opened);
        // Information lines are allowed. A warning or error, for instance from a response the
        // tester did not recognise, would fail here.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
