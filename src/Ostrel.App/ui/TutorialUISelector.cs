/*
 * Starts the tutorial's controller on either a layout created from a template or the dev layout,
 * applying the optional rename and animator rebind first so that UIStart already sees the final
 * name.
 */
using Ostrel.Platform.Animation;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.UI;

/// <summary>The tutorial scene's selector: can give the layout a fixed name so its animator finds it.</summary>
public class TutorialUISelector : BaseUISelector
{
    public override string LOG_NAME => "TutorialUISelector";

    public bool do_override_instance_name;
    public string instance_name = "";
    public Animator? animator;

    protected override void InstantiateUI(Template? template)
    {
        if (!CreateLayout(template)) return;
        Rename(layout);
        ui_controller?.UIStart(layout);
    }

    protected override void LoadDevModeUI()
    {
        dev_layout?.SceneObject.SetActive(true);
        Rename(dev_layout);
        ui_controller?.UIStart(dev_layout);
    }

    private void Rename(UILayoutGroup? target)
    {
        if (!do_override_instance_name || target is null) return;
        target.SceneObject.Name = instance_name;
        // The animator finds its targets by object name, so bindings made under the old name have
        // to be looked up again.
        animator?.Rebind();
    }
}
