using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.UI;

/// <summary>The tutorial scene's controller: tells the layout's animator the screen's orientation.</summary>
public class TutorialUIController : BaseUIController
{
    public override string LOG_NAME => "UITutorialController";

    private Animator? animator;

    public override void UIStart(UILayoutGroup? layout)
    {
        animator = layout?.animator;
        animator?.SetBool("isLandscape", RotationListener.isLandscape(Engine, Engine.Device.ScreenOrientation));
    }
}
