using Ostrel.App.Foundation;
namespace Ostrel.App.UI;

/// <summary>What a layout selector hands its layout to.</summary>
public abstract class BaseUIController : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "UIBaseController";

    protected BaseUIController() => debug = true;

    public virtual void UIStart(UILayoutGroup? layout) { }
}
