namespace Ostrel.Desktop;

/// <summary>One moment of the preview: what happens, and when (seconds of frame time since start-up).</summary>
public sealed class PreviewStep
{
    public float at;
    /// <summary>event, text, float, trigger, bool, popup.</summary>
    public string action = "";
    public string key = "";
    public string text = "";
    public string body = "";
    public float value;
    /// <summary>Popup labels: two for the side-by-side form, one for the middle button.</summary>
    public List<string> buttons = new();
}
