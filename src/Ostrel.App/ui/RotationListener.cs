using GameEvents;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.App.UI;

/// <summary>
/// Watches the device and screen orientation every frame and announces portrait or landscape. Its
/// <see cref="isLandscape"/> is the one place that decides whether a screen orientation counts as landscape.
/// </summary>
public class RotationListener : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "RotationListener";

    public string event_device_rotation_change = "device_rotation_change";
    public string event_device_rotation_portrait = "device_rotation_portrait";
    public string event_device_rotation_landscape = "device_rotation_landscape";

    /// <summary>Copied into the shared <see cref="_force_landscape"/> when the component is created.</summary>
    public bool force_landscape;

    // Starting as unknown, the first check announces the start orientation.
    public DeviceOrientation old_rotation = DeviceOrientation.Unknown;
    public DeviceOrientation current_rotation = DeviceOrientation.Unknown;
    public ScreenOrientation old_orientation = ScreenOrientation.Unknown;
    public ScreenOrientation current_orientation = ScreenOrientation.Unknown;

    // Shared by every listener of one engine, not by the whole process, so engines side by side keep their own.
    private sealed class ForcedLandscape
    {
        public bool On;
    }

    private static ForcedLandscape ForcedLandscapeOf(Engine engine) => engine.Part(static _ => new ForcedLandscape());

    /// <summary>When set, every orientation counts as landscape; the flag of the running flow's engine.</summary>
    public static bool _force_landscape
    {
        get => ForcedLandscapeOf(Engine.Current).On;
        set => ForcedLandscapeOf(Engine.Current).On = value;
    }

    protected override void OnCreated() => ForcedLandscapeOf(Engine).On = force_landscape;

    /// <summary>Whether the orientation counts as landscape on the running flow's engine.</summary>
    public static bool isLandscape(ScreenOrientation current_orientation) => isLandscape(Engine.Current, current_orientation);

    /// <summary>Whether the orientation counts as landscape on that engine (its force flag, its log).</summary>
    public static bool isLandscape(Engine engine, ScreenOrientation current_orientation)
    {
        var log = engine.Log;
        string name = current_orientation.ToString();
        log.Info("isLandscape - " + name);
        if (ForcedLandscapeOf(engine).On) return true;
        switch (current_orientation)
        {
            case ScreenOrientation.LandscapeLeft:
            case ScreenOrientation.LandscapeRight:
                return true;
            case ScreenOrientation.Portrait:
            case ScreenOrientation.PortraitUpsideDown:
                return false;
            default:
                log.Warning("UnActionable Resolution - " + name);
                return false;
        }
    }

    /// <summary>Whether the engine's screen counts as landscape now.</summary>
    public static bool isLandscape() => isLandscape(Engine.Current, Engine.Current.Device.ScreenOrientation);

    protected override void OnFirstFrame() => CheckRotation();

    protected override void OnUpdate() => CheckRotation();

    private void CheckRotation()
    {
        current_rotation = Engine.Device.DeviceOrientation;
        current_orientation = Engine.Device.ScreenOrientation;
        if (current_rotation == old_rotation && current_orientation == old_orientation) return;
        RotationChange(current_rotation, current_orientation);
        old_rotation = current_rotation;
        old_orientation = current_orientation;
    }

    /// <summary>Announces the orientation; only the screen orientation decides.</summary>
    public void RotationChange(DeviceOrientation current_rotation, ScreenOrientation current_orientation)
    {
        if (isLandscape(Engine, current_orientation))
        {
            BasicEvent.Raise(event_device_rotation_change, "Landscape");
            BasicEvent.Raise(event_device_rotation_landscape);
            Engine.Log.Info("Raising " + event_device_rotation_landscape);
        }
        else
        {
            BasicEvent.Raise(event_device_rotation_change, "Portrait");
            BasicEvent.Raise(event_device_rotation_portrait);
        }
    }
}
