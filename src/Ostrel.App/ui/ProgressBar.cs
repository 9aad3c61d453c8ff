using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>A bar that fills from the left with a progress value 0..1.</summary>
public class ProgressBar : Component
{
    public Image? fill;

    public void SetProgress(float progress)
    {
        if (fill is not null) fill.fillAmount = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
    }
}
