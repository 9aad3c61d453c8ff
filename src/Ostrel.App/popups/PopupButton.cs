using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;

namespace Ostrel.App.Popups;

/// <summary>One popup button: the response id it sends, and its label.</summary>
public sealed class PopupButton
{
    public string id = "";
    public TextLabel? text_label;
    public string button_text = "";
    public Color button_color = Color.White;

    /// <summary>The blue of every label but the red first-download exit (41, 154, 248 out of 255).</summary>
    public static readonly Color Blue = new(0.1607843f, 0.6039216f, 0.972549f, 1f);

    /// <summary>The red of the experience's first-download "Cancel".</summary>
    public static readonly Color Red = new(1f, 0.3932135f, 0.3632f, 1f);

    /// <summary>Stores what to show; nothing is shown until <see cref="Initialize"/>.</summary>
    public void UpdateProperties(string id, string button_text, Color button_color)
    {
        this.id = id;
        this.button_text = button_text;
        this.button_color = button_color;
    }

    public void Initialize()
    {
        if (text_label is null) return;
        text_label.text = button_text;
        text_label.color = button_color;
    }
}
