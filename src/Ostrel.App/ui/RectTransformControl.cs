/*
 * Logs each requested size before passing it unchanged to the assigned rectangle.
 */
using System.Globalization;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>Size setters for a UI rectangle, for scene wiring.</summary>
public class RectTransformControl : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "RectTransformControl";

    public UIRect? rect;

    public void SetHeight(float y)
    {
        // The invariant culture keeps the decimal point the same in every device language; without
        // a rect the request is logged but nothing is resized.
        Engine.Log.Info("Setting Height " + y.ToString(CultureInfo.InvariantCulture));
        rect?.SetHeight(y);
    }

    public void SetWidth(float x)
    {
        Engine.Log.Info("Setting Width " + x.ToString(CultureInfo.InvariantCulture));
        rect?.SetWidth(x);
    }
}
