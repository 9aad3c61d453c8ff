using System.Globalization;
using Ostrel.App.Foundation;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>The loading view's status line: progress as a percentage, or a message.</summary>
public class LoadingText : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "LoadingText";

    private TextLabel? loading_text;

    protected override void OnCreated() => loading_text = GetComponent<TextLabel>();

    /// <summary>Progress 0..1. Anything that rounds to 100 % reads "DONE"; exactly 100 % reads "STARTING".</summary>
    public void ProgressUpdate(float progress)
    {
        if (loading_text is null) return;
        float p = progress * 100f;
        float r = MathF.Round(p, MidpointRounding.ToEven);
        if (r != 100f) loading_text.text = p.ToString("F0", CultureInfo.InvariantCulture) + "%";
        else loading_text.text = p == 100f ? "STARTING" : "DONE";
    }

    public void MessageUpdate(string message)
    {
        if (loading_text is not null) loading_text.text = message;
    }

    public void WarningMessage(string message)
    {
        if (loading_text is not null) loading_text.text = message;
    }

    /// <summary>The tracker has started: the status line has nothing more to say.</summary>
    public void EventTrackerInitialized()
    {
        if (loading_text is not null) loading_text.Enabled = false;
    }
}
