/*
 * Checks when finding a target opens a download prompt, what the popup then shows, and which
 * answers the handler accepts. Which prompt appears follows from the manifest, the copy on the
 * device, the user's preferences and the target's test flags, so tests set these before the status
 * becomes TRACKED. The popup is filled over the following frames and is read only after the clock
 * has been stepped.
 */
using Ostrel.App.Experiences;
using Ostrel.App.Popups;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Rendering;
using static Ostrel.Platform.Tracker.TrackableStatus;

namespace Ostrel.App.Tests.Experiences;

public sealed class ExperiencePromptTests : IDisposable
{
    private static readonly Color Blue = new(0.1607843f, 0.6039216f, 0.972549f, 1f);
    private static readonly Color Red = new(1f, 0.3932135f, 0.3632f, 1f);

    private readonly ExperienceWorld _w = new("harbour");

    public void Dispose() => _w.Dispose();

    public enum Prompt { New, Existing, BadInternet }

    /// <summary>
    /// Columns follow the theory's parameters. The index points into popup_buttons, where 0 is
    /// left, 1 right and 2 the middle button of the single group. Ids read owner, prompt, answer,
    /// and the handler tells its own answers by them, so a changed id breaks more than a label.
    /// </summary>
    public static TheoryData<Prompt, string, string, ButtonType, int, string, string, Color> Prompts => new()
    {
        { Prompt.New, "Download Request", "Download Content (12.5MiB)", ButtonType.Double, 0, "ExperienceTrackableEventHandler-new-exit", "Cancel", Red },
        { Prompt.New, "Download Request", "Download Content (12.5MiB)", ButtonType.Double, 1, "ExperienceTrackableEventHandler-new-okay", "Okay", Blue },
        { Prompt.Existing, "Download Request", "Download the latest Content (12.5MiB)", ButtonType.Double, 0, "ExperienceTrackableEventHandler-existing-cancel", "Cancel", Blue },
        { Prompt.Existing, "Download Request", "Download the latest Content (12.5MiB)", ButtonType.Double, 1, "ExperienceTrackableEventHandler-existing-okay", "Okay", Blue },
        { Prompt.BadInternet, "Internet Unavailable", "Unable to download content", ButtonType.Single, 2, "ExperienceTrackableEventHandler-bad_internet-try_again", "Try Again", Blue },
    };

    /// <summary>Opens the prompt on a target's own popup, as finding the target does, and lets it fill.</summary>
    private PopupBuilder Open(Prompt prompt)
    {
        _w.Manifest(("orrery", 2, 12.5f));
        // An older copy, version 1 against 2, leads to the "latest" prompt; with no copy at all
        // the plain download prompt opens.
        if (prompt == Prompt.Existing) _w.OnDevice("orrery", 1, ExperienceWorld.Bundle("orrery"));
        var h = _w.Target("harbour", "orrery", t => t.no_internet_test = prompt == Prompt.BadInternet);
        // With always_download on, no question comes first, so the popup that opens is the one for
        // the failed internet test.
        if (prompt == Prompt.BadInternet) _w.C.Store.user_preferences_data = new() { always_download = true };
        _w.Status("harbour", TRACKED);
        _w.For(0.5);
        return ExperienceWorld.PopupOf(h)!;
    }

    [Theory]
    [MemberData(nameof(Prompts))]
    public void Prompt_ShowsItsTitleBodyAndButtonGroup_AndEachButtonItsIdLabelAndColour(Prompt prompt, string title, string body, ButtonType type,
        int index, string id, string label, Color color)
    {
        var popup = Open(prompt);

        Assert.Equal((title, body), (popup.text_title!.text, popup.text_body!.text));
        Assert.Equal(type, popup.button_type);
        // Exactly one group may be visible: Double gives (true, false), Single (false, true).
        Assert.Equal((type == ButtonType.Double, type == ButtonType.Single), (popup.double_buttons!.ActiveSelf, popup.single_buttons!.ActiveSelf));
        var button = popup.popup_buttons[index];
        Assert.Equal((id, label, color), (button.id, button.text_label!.text, button.text_label.color));
    }

    /// <summary>
    /// 0.1f is not exactly 0.1, and more than seven digits would reveal it. 1234.567 shows that no
    /// thousands separator is added, and -1 is printed like other sizes.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234.567f, "1234.567")]
    [InlineData(3f, "3")]
    [InlineData(-1f, "-1")]
    public void PromptSize_IsAGeneralNumberOfAtMostSevenDigits(float size, string shown) =>
        Assert.Equal($"Download Content ({shown}MiB)", ExperiencePrompt.NewPrompt(size).Body);

    [Fact]
    public void EveryPromptOpening_RaisesArPopupOpen_WithoutPayload()
    {
        int opened = 0;
        // Added before the prompt opens, as the event would otherwise be missed; the count then
        // covers the 50 frames that Open steps.
        _w.Engine.Events.Add("ar_popup_open", () => opened++);

        Open(Prompt.New);

        Assert.Equal(1, opened);
    }

    [Fact]
    public void AnswerOfAnotherOwner_IsIgnoredSilently()
    {
        var popup = Open(Prompt.New);
        // Only the owner part is foreign: "existing-okay" is an answer this handler knows, so the
        // owner alone must make it ignore the click.
        popup.popup_buttons[1].id = "PopupTester-existing-okay";

        popup.RightClicked();

        Assert.Empty(_w.C.Warnings);
        // No downloader exists, so the answer started no download.
        Assert.Empty(_w.Engine.SharedData.FindAll<Ostrel.App.Content.GeneralDownloader>());
    }

    [Fact]
    public void AlwaysDownloadWithForcePrompt_StillAsks()
    {
        _w.Manifest(("orrery", 2, 12.5f));
        _w.C.Store.user_preferences_data = new() { always_download = true };
        // A stalled connection keeps a download from finishing within these 20 frames, so the
        // state reflects the choice to ask.
        _w.C.Cloud.Network.Condition = NetworkCondition.Stalled;
        var h = _w.Target("harbour", "orrery", t => t.force_prompt = true);

        _w.Status("harbour", TRACKED);
        _w.For(0.2);

        Assert.Equal(ExperienceTrackableEventHandler.LifecycleState.Prompting, h.State);
    }

    [Theory]
    [InlineData("orrery", false, true)]          // force_download passes the device copy by
    [InlineData("exp_no_internet", true, false)]  // except for this one
    public void ForceDownload_AsksEvenWithTheLatestCopyOnTheDevice_ExceptForTheNoInternetExperience(string name, bool loads, bool asks)
    {
        _w.Manifest((name, 2, 12.5f));
        // Same version as the manifest, which without force_download would load with no prompt.
        _w.OnDevice(name, 2, ExperienceWorld.Bundle(name));
        var h = _w.Target("harbour", name, t => t.force_download = true);

        _w.Status("harbour", TRACKED);
        // A target that was in neither state would give (false, false) and fail both rows.
        _w.For(0.2);

        // The frames wait for the bundle's load off the main thread: a copy that loads is shown by now, on any machine.
        Assert.Equal((loads, asks), (h.State == ExperienceTrackableEventHandler.LifecycleState.Shown, h.State == ExperienceTrackableEventHandler.LifecycleState.Prompting));
    }
}
