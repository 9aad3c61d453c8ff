using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.UI;

/// <summary>
/// Classifies the device for pictures of a device (frames): unlike the layout selector it counts a 7-inch
/// screen as a tablet and reads the aspect as the screen reports it.
/// </summary>
public class DeviceSpecificTemplateInstantiator : CustomBehaviour
{
    public enum DeviceType
    {
        ANDROID_PHONE = 0,
        ANDROID_PHONE_TALL = 1,
        ANDROID_TABLET = 2,
    }

    public const float ANDROID_TABLET_THRESHOLD = 7.0f;
    public const float ANDROID_TALL_THRESHHOLD = 0.5f;

    public override bool DEBUG => true;
    public override string LOG_NAME => nameof(DeviceSpecificTemplateInstantiator);

    /// <summary>Use <see cref="dev_device_type"/> instead of measuring.</summary>
    public bool device_dev_mode;
    public DeviceType dev_device_type = DeviceType.ANDROID_PHONE;
    /// <summary>Use <see cref="dev_template"/> instead of the class's template.</summary>
    public bool template_dev_mode;
    public Template? dev_template;

    public DeviceSpecificTemplateInstantiator() => debug = true;

    /// <summary>Diagonal in inches, measured as the layout selector measures it.</summary>
    public static float DeviceDiagonalSizeInInches() => Engine.Current.Device.DiagonalInches;

    /// <summary>Width over height as reported, whatever the orientation.</summary>
    public static float DeviceAspectRatio()
    {
        var d = Engine.Current.Device;
        return (float)d.ScreenWidth / d.ScreenHeight;
    }

    public DeviceType GetDeviceType()
    {
        if (device_dev_mode) return dev_device_type;
        if (DeviceDiagonalSizeInInches() >= ANDROID_TABLET_THRESHOLD) return DeviceType.ANDROID_TABLET;
        if (DeviceAspectRatio() < ANDROID_TALL_THRESHHOLD) return DeviceType.ANDROID_PHONE_TALL;
        return DeviceType.ANDROID_PHONE;
    }
}
