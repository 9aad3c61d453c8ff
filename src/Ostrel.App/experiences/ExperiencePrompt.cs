using System.Globalization;
using Ostrel.App.Popups;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Experiences;

/// <summary>One button of an experience prompt: where it sits, the button part of its response id, its label.</summary>
public sealed record ExperiencePromptButton(ButtonPosition Position, string Button, string Label, Color Color);

/// <summary>
/// The prompts a target's experience handler asks with: download an update, download for the first time, and
/// the internet being unavailable. Response ids are in the class form, owned by the handler's class name.
/// </summary>
public sealed record ExperiencePrompt(string Kind, string Title, string Body, ButtonType Type, IReadOnlyList<ExperiencePromptButton> Buttons)
{
    public const string Owner = "ExperienceTrackableEventHandler";

    public const string Existing = "existing";
    public const string New = "new";
    public const string BadInternet = "bad_internet";

    /// <summary>The bundle is on the device at another version (or not clean): the update may be declined.</summary>
    public static ExperiencePrompt ExistingPrompt(float size) => new(Existing, "Download Request",
        string.Format(CultureInfo.InvariantCulture, "Download the latest Content ({0}MiB)", Size(size)), ButtonType.Double,
        [
            new(ButtonPosition.Left, "cancel", "Cancel", PopupButton.Blue),
            new(ButtonPosition.Right, "okay", "Okay", PopupButton.Blue),
        ]);

    /// <summary>Nothing usable on the device.</summary>
    public static ExperiencePrompt NewPrompt(float size) => new(New, "Download Request",
        string.Format(CultureInfo.InvariantCulture, "Download Content ({0}MiB)", Size(size)), ButtonType.Double,
        [
            new(ButtonPosition.Left, "exit", "Cancel", PopupButton.Red),
            new(ButtonPosition.Right, "okay", "Okay", PopupButton.Blue),
        ]);

    public static ExperiencePrompt BadInternetPrompt() => new(BadInternet, "Internet Unavailable", "Unable to download content", ButtonType.Single,
        [new(ButtonPosition.Middle, "try_again", "Try Again", PopupButton.Blue)]);

    /// <summary>The response id a button sends.</summary>
    public string IdOf(ExperiencePromptButton button) => ResponseId.Make(Owner, Kind, button.Button, ResponseId.ClassSeparator);

    /// <summary>
    /// Fills the popup in the order the popup expects (buttons, title and body, button type, then the
    /// initialisation); buttons the prompt does not use keep what they had.
    /// </summary>
    public void Fill(PopupBuilder popup, bool delay)
    {
        foreach (var b in Buttons) popup.popup_buttons[(int)b.Position].UpdateProperties(IdOf(b), b.Label, b.Color);
        popup.button_title_text = Title;
        popup.button_body_text = Body;
        popup.button_type = Type;
        popup.InitializePopup(delay);
    }

    // A general number of at most 7 significant digits: 12.5 shows as 12.5.
    private static string Size(float size) => size.ToString("G7", CultureInfo.InvariantCulture);
}
