using System.Globalization;
using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>A percentage over an experience while it downloads; hidden (through the animator) once it rounds to 100.</summary>
public class ExperienceProgressText : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "ExperienceProgressText";

    public TextLabel? loading_text;
    public Animator? animator;

    protected override void OnFirstFrame() => SetAnimatorBool("show_progress", false);

    protected override void OnEnabled() => SetAnimatorBool("show_progress", false);

    public void ProgressUpdate(float progress)
    {
        // Download progress comes on the storage callback thread; the label and the animator are main-thread work.
        if (!Engine.IsMainThread)
        {
            Engine.Dispatcher.Enqueue(() => ProgressUpdate(progress));
            return;
        }
        float p = progress * 100f;
        if (MathF.Round(p, MidpointRounding.ToEven) != 100f)
        {
            SetAnimatorBool("show_progress", true);
            if (loading_text is not null) loading_text.text = p.ToString("F0", CultureInfo.InvariantCulture) + "%";
        }
        else SetAnimatorBool("show_progress", false);
    }

    public void MessageUpdate(string message)
    {
        if (loading_text is not null) loading_text.text = message;
    }

    public void SetAnimatorBool(string key, bool value) => animator?.SetBool(key, value);
}
