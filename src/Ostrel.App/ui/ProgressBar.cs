using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>A bar that fills from the left with a progress value 0..1.</summary>
public class ProgressBar : Component
{
    public Image? fill;

    public void SetProgress(float progress)
    {
        // Fed straight from a download it is called on the storage callback thread; the image is drawn on the main one.
        if (!Engine.IsMainThread)
        {
            Engine.Dispatcher.Enqueue(() => SetProgress(progress));
            return;
        }
        if (fill is not null) fill.fillAmount = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
    }
}
