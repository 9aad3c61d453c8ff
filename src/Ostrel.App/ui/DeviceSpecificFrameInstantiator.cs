using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.UI;

/// <summary>
/// Shows the picture of a device matching this one: creates the class's frame under itself as "device", points
/// the device camera at the class's render texture and switches on the class's animator layers.
/// </summary>
public class DeviceSpecificFrameInstantiator : DeviceSpecificTemplateInstantiator
{
    public override string LOG_NAME => "DeviceSpecificFrameInstantiator";

    public DeviceFrameTemplateDictionary device_frame_template_dict = new();
    public Camera? device_camera;
    public Animator? animator;

    private DeviceType type = DeviceType.ANDROID_PHONE;

    protected override void OnFirstFrame()
    {
        type = GetDeviceType();
        var entry = device_frame_template_dict[type];
        var template = template_dev_mode ? dev_template : entry.template;
        if (template is not null)
        {
            var frame = Engine.Instantiate(template, SceneObject);
            frame.Name = "device";
        }
        else DebugLogError("No device frame template for {0}", type);
        animator?.Rebind();
        if (device_camera is not null)
        {
            device_camera.targetTexture = entry.render_texture;
            device_camera.fieldOfView = entry.camera_fov;
        }
        SetLayerWeights();
    }

    protected override void OnEnabled() => SetLayerWeights();

    private void SetLayerWeights()
    {
        if (animator is null) return;
        foreach (int index in device_frame_template_dict[type].layer_indicies)
            animator.SetLayerWeight(index, 1f);
    }
}
