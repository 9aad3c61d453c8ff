/*
 * Exercises popup prompts from filling to hiding, the lookup of a popup by id, and the matching of
 * response ids to actions. Popup builds the object tree, Prompt fills and opens it, and a test
 * then calls a click method and reads the labels, the active state of the groups or the list of
 * raised events. The constructor adds the listeners behind that list before a test creates its
 * popup, so the first press is already recorded. Delays are crossed by stepping the world, which
 * is why the step lengths sit just before or after an expected moment.
 */
using GameEvents;
using Ostrel.App.Popups;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests;

public class PopupTests : IDisposable
{
    private readonly AppWorld _w = new();
    /// <summary>
    /// Both events land in one list, so comparing it checks their order as well as their payloads.
    /// </summary>
    private readonly List<string> _raised = new();

    public PopupTests()
    {
        // The listeners sit on an object of their own, so hiding or deactivating a popup does not
        // affect them.
        var ears = _w.Object("ears");
        ears.AddComponent<StringGameEventListener>(l => { l.event_name = "popup_response"; l.Response.Add(v => _raised.Add("response:" + v)); });
        ears.AddComponent<GameEventListener>(l => { l.event_name = "popup_close"; l.Response.Add(() => _raised.Add("close")); });
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both button groups and the title and body labels hang under children, so switching children
    /// off hides the whole content while the root keeps its own state.
    /// </summary>
    private PopupBuilder Popup(string id = "Overlay", bool active = true)
    {
        var root = _w.Object("popup-" + id);
        // Set before the component is added, so an inactive popup's PopupBuilder has not been on
        // an active object.
        root.SetActive(active);
        TextLabel Label(string name, SceneObject parent) => _w.Object(name, parent).AddComponent<TextLabel>();
        var children = _w.Object("children", root);
        var single = _w.Object("single", children);
        var dbl = _w.Object("double", children);
        var p = root.AddComponent<PopupBuilder>(p =>
        {
            p.id = id;
            p.children = children;
            p.single_buttons = single;
            p.double_buttons = dbl;
            p.text_title = Label("title", children);
            p.text_body = Label("body", children);
            // The order is a contract: 0 is left, 1 is right, 2 is middle. Prompt and the
            // assertions pick buttons by these indexes.
            p.popup_buttons = [new() { text_label = Label("left", dbl) }, new() { text_label = Label("right", dbl) }, new() { text_label = Label("middle", single) }];
        });
        return p;
    }

    /// <summary>
    /// Fills the fields first and calls InitializePopup last, since that call carries them to the
    /// labels. A Double prompt writes buttons 0 and 1, a Single one writes button 2; the other
    /// entries keep what an earlier prompt gave them.
    /// </summary>
    private static void Prompt(PopupBuilder p, ButtonType type, bool delay = false)
    {
        p.button_title_text = "Internet Unavailable";
        p.button_body_text = "Check your connection";
        if (type == ButtonType.Double)
        {
            p.popup_buttons[0].UpdateProperties("me_existing_cancel", "Cancel", PopupButton.Blue);
            p.popup_buttons[1].UpdateProperties("me_existing_okay", "Okay", PopupButton.Blue);
        }
        else p.popup_buttons[2].UpdateProperties("me_badinternet_tryagain", "Try Again", PopupButton.Red);
        p.button_type = type;
        p.InitializePopup(delay);
    }

    /// <summary>
    /// The response has to come before the close: a listener may open the next prompt in answer,
    /// and the close that follows must find it already open.
    /// </summary>
    [Theory]
    [InlineData(ButtonPosition.Left, "response:me_existing_cancel")]
    [InlineData(ButtonPosition.Right, "response:me_existing_okay")]
    public void TwoButtonPrompt_PressRaisesTheButtonsIdThenClose(ButtonPosition button, string expected)
    {
        var p = Popup();
        Prompt(p, ButtonType.Double);
        Assert.True(p.double_buttons!.ActiveSelf);
        Assert.False(p.single_buttons!.ActiveSelf);
        Assert.Equal("Okay", p.popup_buttons[1].text_label!.text);
        if (button == ButtonPosition.Left) p.LeftClicked(); else p.RightClicked();
        Assert.Equal([expected, "close"], _raised);
    }

    [Fact]
    public void OneButtonPrompt_ShowsOnlyTheMiddleGroupAndSendsItsId()
    {
        var p = Popup();
        // The two-button prompt first leaves the double group on, so the second prompt has to
        // switch it off for the test to pass.
        Prompt(p, ButtonType.Double);
        Prompt(p, ButtonType.Single);
        Assert.True(p.single_buttons!.ActiveSelf);
        Assert.False(p.double_buttons!.ActiveSelf);
        Assert.Equal(("Try Again", PopupButton.Red), (p.popup_buttons[2].text_label!.text, p.popup_buttons[2].text_label!.color));
        Assert.Equal("Internet Unavailable", p.text_title!.text);
        p.SingleClicked();
        Assert.Equal(["response:me_badinternet_tryagain", "close"], _raised);
    }

    /// <summary>
    /// Just the sign of filledAfter is used: zero expects the text at once, without a step. For
    /// 0.33 the labels are still empty at 0.3 and filled by 0.34, which brackets the delay.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0)]
    [InlineData(true, 0.33)]
    public void DelayedInitialize_WaitsOnlyWhenThePopupIsShown(bool active, double filledAfter)
    {
        var p = Popup(active: active);
        Prompt(p, ButtonType.Single, delay: true);
        if (filledAfter > 0)
        {
            Assert.Equal("", p.text_title!.text);
            _w.StepFor(0.3, 0.01);
            Assert.Equal("", p.text_title.text);
            _w.StepFor(0.04, 0.01);
        }
        Assert.Equal("Internet Unavailable", p.text_title!.text);
    }

    [Fact]
    public void DelayDisableChildren_HidesTheContentAfterTwoTenths()
    {
        var p = Popup();
        p.DelayDisableChildren();
        _w.StepFor(0.1);
        Assert.True(p.children!.ActiveSelf);
        _w.StepFor(0.1);
        Assert.False(p.children.ActiveSelf);
    }

    /// <summary>
    /// The hide asked for at 0 would fall due at 0.2. The prompt reopens at 0.1 and time runs on to
    /// 0.4, so a hide left pending would show up here.
    /// </summary>
    [Fact]
    public void PromptReopenedRightAfterAClose_StaysShown()
    {
        var p = Popup();
        p.DelayDisableChildren();
        _w.StepFor(0.1);
        Prompt(p, ButtonType.Single);
        _w.StepFor(0.3);
        Assert.True(p.children!.ActiveSelf);
    }

    [Fact]
    public void PromptOpenedByItsOwnPress_StillHearsTheClose_WhichHidesNothing()
    {
        var p = Popup();
        _w.Engine.Events.Add("popup_close", p.DelayDisableChildren);
        // Runs inside RightClicked, between the response and the close, so the close reaches a
        // popup that already holds a new prompt.
        _w.Engine.Events.Add<string>("popup_response", id => { if (id == "me_existing_okay") Prompt(p, ButtonType.Single); });
        Prompt(p, ButtonType.Double);

        p.RightClicked();
        // Longer than the 0.2 a hide takes, so a hide wrongly started by that close would have
        // happened by now.
        _w.StepFor(0.5);
        Assert.Equal(["response:me_existing_okay", "close"], _raised);
        Assert.True(p.children!.ActiveSelf);
        Assert.True(p.single_buttons!.ActiveSelf);

        p.SingleClicked(); // opens nothing: this close hides the popup
        _w.StepFor(0.3);
        Assert.False(p.children.ActiveSelf);
    }

    /// <summary>
    /// What makes a popup private here is having a listener on opened. Both popups hear the close
    /// raised by a press on first; a private second must stay up, a shared second goes down with
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoPopupsHearingOneClose_APressOfOne_ClosesTheOthersQuestionOnlyWhenThatOneIsShared(bool isPrivate)
    {
        var first = Popup("first");
        var second = Popup("second");
        var shows = new List<string>();
        foreach (var p in new[] { first, second })
        {
            // A private popup shows itself; a shared one is shown by its askers' open event.
            if (isPrivate) p.opened.Add(() => shows.Add(p.id));
            _w.Engine.Events.Add("popup_close", p.DelayDisableChildren);
        }
        Prompt(first, ButtonType.Double);
        Prompt(second, ButtonType.Double);

        first.RightClicked();
        _w.StepFor(0.5);

        Assert.False(first.children!.ActiveSelf);
        Assert.Equal(isPrivate, second.children!.ActiveSelf);
        // When private, each Prompt shows its popup once, giving first and second, and second is
        // shown again after the close of first. When shared, no listener was added, so the list
        // stays empty.
        Assert.Equal(isPrivate ? ["first", "second", "second"] : [], shows);

        second.LeftClicked(); // its own answer closes it
        _w.StepFor(0.5);
        Assert.False(second.children.ActiveSelf);
    }

    /// <summary>
    /// A popup is found under its id once a step has started it, not on creation: before the second
    /// step Find still returns first, after it the newer popup takes the id over.
    /// </summary>
    [Fact]
    public void TwoPopupsUnderOneId_TheLastStartedIsFound()
    {
        var first = Popup();
        _w.Step();
        var second = Popup();
        Assert.Same(first, GeneralPopupBuilder.Find<PopupBuilder>("Overlay"));
        _w.Step();
        Assert.Same(second, GeneralPopupBuilder.Find<PopupBuilder>("Overlay"));
    }

    /// <summary>
    /// An id reads owner, kind, button. In me_later_okay the owner fits but the kind does not, so
    /// later is reported; a bare me has no kind, so the unmatched part is empty; a foreign owner
    /// reports null. With '-' as separator, parts may contain underscores, as in bad_internet.
    /// </summary>
    public static TheoryData<string, char, ResponseId.Match, string?, string?> Responses => new()
    {
        // response, separator, result, action run, unmatched part
        { "me_existing_okay", '_', ResponseId.Match.Handled, "existing/okay", null },
        { "me_badinternet_tryagain", '_', ResponseId.Match.Handled, "badinternet/tryagain", null },
        { "someone_existing_okay", '_', ResponseId.Match.OtherOwner, null, null },
        { "me_later_okay", '_', ResponseId.Match.Unknown, null, "later" },
        { "me_existing_maybe", '_', ResponseId.Match.Unknown, null, "maybe" },
        { "me", '_', ResponseId.Match.Unknown, null, "" },
        { "ExperienceTrackableEventHandler-bad_internet-try_again", '-', ResponseId.Match.Handled, "bad_internet/try_again", null },
        { "PopupTester-existing-okay", '-', ResponseId.Match.OtherOwner, null, null },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void ResponseIds_AreMatchedByOwnerKindAndButton(string response, char sep, ResponseId.Match expected, string? ran, string? unmatched)
    {
        // The table pairs each separator with one owner, so the owner follows from it.
        string owner = sep == '_' ? "me" : "ExperienceTrackableEventHandler";
        string? did = null;
        // Each action notes its kind and name in did, which stays null when nothing ran; that is
        // how the unmatched rows prove no action was called.
        Dictionary<string, Action> Buttons(string kind, params string[] names) => names.ToDictionary(n => n, n => (Action)(() => did = $"{kind}/{n}"));
        var kinds = new Dictionary<string, IReadOnlyDictionary<string, Action>>
        {
            ["existing"] = Buttons("existing", "okay", "cancel"),
            ["badinternet"] = Buttons("badinternet", "tryagain"),
            ["bad_internet"] = Buttons("bad_internet", "try_again"),
        };
        Assert.Equal(expected, ResponseId.Handle(response, owner, sep, kinds, out var miss));
        Assert.Equal(ran, did);
        Assert.Equal(unmatched, miss);
    }

    [Fact]
    public void InstanceIds_AreLowerCaseGuidsInGroups()
    {
        // Matching is case-sensitive and anchored at both ends, so upper-case digits, braces or
        // missing hyphens fail.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ResponseId.NewInstanceId());
    }
}
