using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.UI;

/// <summary>
/// Measures the screen, picks the device class, creates that class's layout under itself and hands it to the
/// UI controller. Other modes take a forced class, a layout already in the scene, or another selector's choice.
/// </summary>
public class BaseUISelector : CustomBehaviour
{
    public enum LayoutType
    {
        ANDROID_PHONE = 0,
        /// <summary>Short side at most half the long side.</summary>
        ANDROID_PHONE_TALL = 1,
        /// <summary>Diagonal over 7 inches.</summary>
        ANDROID_TAB = 2,
    }

    public enum LayoutMode
    {
        NORMAL = 0,
        DEV_LAYOUT = 1,
        DEVICE_FORCE = 2,
        INHERITED = 3,
    }

    public const float TABLET_THRESHOLD = 7.0f;
    public const float X_THRESHHOLD = 0.5f;

    public override bool DEBUG => true;
    public override string LOG_NAME => "BaseUISelector";

    public LayoutDictionary layout_dict = new();
    public BaseUIController? ui_controller;
    public LayoutMode layout_mode = LayoutMode.NORMAL;
    public UILayoutGroup? dev_layout;
    /// <summary>The forced class; in NORMAL mode the class chosen is written here for INHERITED selectors.</summary>
    public LayoutType device_force = LayoutType.ANDROID_PHONE;

    protected UILayoutGroup? layout;

    /// <summary>The layout created (or the development layout handed over).</summary>
    public UILayoutGroup? Layout => layout;

    public BaseUISelector() => debug = true;

    protected override void OnFirstFrame() => LoadUI();

    /// <summary>Diagonal in inches; a screen that reports 0 dots per inch is infinitely large.</summary>
    public static float DeviceDiagonalSizeInInches() => Engine.Current.Device.DiagonalInches;

    /// <summary>Short side over long side for a screen whose size follows its orientation.</summary>
    public static float DeviceAspectRatio()
    {
        var d = Engine.Current.Device;
        float w = d.ScreenWidth, h = d.ScreenHeight;
        return RotationListener.isLandscape(d.ScreenOrientation) ? h / w : w / h;
    }

    public void LoadUI()
    {
        switch (layout_mode)
        {
            case LayoutMode.INHERITED:
                // Another selector: finding itself would leave nothing to inherit.
                var parent = Engine.FindAll<BaseUISelector>().FirstOrDefault(s => !ReferenceEquals(s, this));
                if (parent is not null)
                {
                    ReportDeviceClass(parent.device_force);
                    InstantiateUI(layout_dict[parent.device_force]);
                    return;
                }
                DebugLogWarning("No Parent found, using NORMAL");
                break;
            case LayoutMode.DEVICE_FORCE:
                ReportDeviceClass(device_force);
                InstantiateUI(layout_dict[device_force]);
                return;
            case LayoutMode.DEV_LAYOUT:
                LoadDevModeUI();
                return;
        }

        LayoutType type;
        if (DeviceDiagonalSizeInInches() > TABLET_THRESHOLD) type = LayoutType.ANDROID_TAB;
        else if (DeviceAspectRatio() <= X_THRESHHOLD) type = LayoutType.ANDROID_PHONE_TALL;
        else type = LayoutType.ANDROID_PHONE;
        device_force = type;
        ReportDeviceClass(type);
        InstantiateUI(layout_dict[type]);
    }

    /// <summary>The analytics user property that tells the device classes apart in the reports.</summary>
    public const string DEVICE_CLASS_PROPERTY = "device_class";

    /// <summary>The class's name as the viewer's --device names it.</summary>
    public static string DeviceClassName(LayoutType type) => type switch
    {
        LayoutType.ANDROID_PHONE_TALL => "tall",
        LayoutType.ANDROID_TAB => "tablet",
        _ => "phone",
    };

    private void ReportDeviceClass(LayoutType type) => Engine.Cloud.Analytics.SetUserProperty(DEVICE_CLASS_PROPERTY, DeviceClassName(type));

    protected virtual void LoadDevModeUI()
    {
        dev_layout?.SceneObject.SetActive(true);
        ui_controller?.UIStart(dev_layout);
    }

    protected virtual void InstantiateUI(Template? template)
    {
        if (!CreateLayout(template)) return;
        ui_controller?.UIStart(layout);
    }

    /// <summary>Builds the template under this object and finds its layout group.</summary>
    protected bool CreateLayout(Template? template)
    {
        if (template is null)
        {
            DebugLogError("No layout template for {0}", device_force);
            return false;
        }
        var copy = Engine.Instantiate(template, SceneObject);
        layout = null;
        for (var o = copy; o is not null && layout is null; o = o.Parent)
            layout = o.GetComponent<UILayoutGroup>();
        if (layout is null) DebugLogError("Layout template {0} has no UILayoutGroup", template.Name);
        return true;
    }
}
