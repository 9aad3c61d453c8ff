/*
 * Blanks the logo camera on the first frame and turns it on again just before the controller
 * starts, on a created or dev layout.
 */
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.UI;

/// <summary>The main scene's selector: keeps the logo camera dark until a layout is there.</summary>
public class UISelector : BaseUISelector
{
    public override string LOG_NAME => "UISelector";

    public Camera? logo_cam;

    protected override void OnFirstFrame()
    {
        // Has to precede LoadUI, or it could wipe a mask the load had already set to 1.
        if (logo_cam is not null) logo_cam.cullingMask = 0;
        LoadUI();
    }

    protected override void InstantiateUI(Template? template)
    {
        // On false the camera stays at mask 0 and UIStart is not called.
        if (!CreateLayout(template)) return;
        if (logo_cam is not null) logo_cam.cullingMask = 1;
        ui_controller?.UIStart(layout);
    }

    protected override void LoadDevModeUI()
    {
        dev_layout?.SceneObject.SetActive(true);
        if (logo_cam is not null) logo_cam.cullingMask = 1;
        ui_controller?.UIStart(dev_layout);
    }
}
