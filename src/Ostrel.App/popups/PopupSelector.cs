/*
 * Instantiates one popup template under its own object on the first frame and keeps the
 * PopupBuilder found there.
 */
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Popups;

/// <summary>Makes a private popup for its owner from a template, placed under its own object.</summary>
public class PopupSelector : CustomBehaviour
{
    public PopupBuilder? popup_builder;
    public Template? ios_popup;
    public Template? android_popup;
    public bool ui_dev_mode;
    public Template? dev_popup;

    public override bool DEBUG => true;
    public override string LOG_NAME => "PopupSelector";

    protected override void OnFirstFrame()
    {
        var template = ui_dev_mode ? dev_popup : android_popup;
        if (template is null)
        {
            DebugLogError("No popup template set");
            // popup_builder keeps its earlier value here, which is null unless it was set
            // elsewhere.
            return;
        }
        var instance = Engine.Instantiate(template, SceneObject);
        // Inactive objects are searched too, so a popup that starts hidden is still found.
        popup_builder = instance.GetComponentInChildren<PopupBuilder>(includeInactive: true);
    }
}
