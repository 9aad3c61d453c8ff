namespace Ostrel.App.UI;

/// <summary>One device frame per device type; all three entries exist from the start, empty until the scene fills them.</summary>
public sealed class DeviceFrameTemplateDictionary
{
    public FrameClass ANDROID_PHONE = new();
    public FrameClass ANDROID_PHONE_TALL = new();
    public FrameClass ANDROID_TABLET = new();

    public FrameClass this[DeviceSpecificTemplateInstantiator.DeviceType type] => type switch
    {
        DeviceSpecificTemplateInstantiator.DeviceType.ANDROID_PHONE_TALL => ANDROID_PHONE_TALL,
        DeviceSpecificTemplateInstantiator.DeviceType.ANDROID_TABLET => ANDROID_TABLET,
        _ => ANDROID_PHONE,
    };
}
