using Ostrel.App.UI;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop;

/// <summary>
/// What the viewer's stand-ins for the main UI controller share: they take the layout's animator, and answer the
/// options button and the device's turns the way the main screen flow does.
/// </summary>
public abstract class LayoutController : BaseUIController
{
    protected Animator? animator;
    private bool options_open;

    public override void UIStart(UILayoutGroup? layout)
    {
        animator = layout?.animator;
        if (animator is null)
        {
            DebugLogError("The layout has no animator");
            return;
        }
        animator.SetBool("isLandscape", RotationListener.isLandscape(Engine, Engine.Device.ScreenOrientation));
        animator.SetBool("intro_done", ShowsIntroDone);
        animator.Enabled = true;
        Started();
    }

    /// <summary>Whether the layout starts as if the welcome pages had been seen.</summary>
    protected abstract bool ShowsIntroDone { get; }

    /// <summary>Called once the layout's animator runs.</summary>
    protected virtual void Started() { }

    public void ButtonOptionsClicked()
    {
        options_open = !options_open;
        animator?.SetBool("options_open", options_open);
    }

    public void EventRotationChange(string rotation) => animator?.SetBool("isLandscape", rotation == "Landscape");
}
