namespace Ostrel.Platform.Device;

/// <summary>The screen's orientation, numbered as the app expects.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>How the device is held, numbered as the app expects.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

public enum InternetReachability
{
    NotReachable,
    ViaLocalAreaNetwork,
    ViaCarrierDataNetwork,
}

/// <summary>
/// What the app may ask of the device. The host (the window, or a test) sets the values and the hooks; the
/// headless defaults describe a phone in portrait and only record the requests.
/// </summary>
public sealed class DeviceInfo
{
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float Dpi { get; set; } = 420f;
    public ScreenOrientation ScreenOrientation { get; set; } = ScreenOrientation.Portrait;
    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.Portrait;
    /// <summary>-1: the screen never sleeps.</summary>
    public int SleepTimeout { get; set; } = -2;
    public string ApplicationVersion { get; set; } = "1.0.0";
    public string PersistentDataPath { get; set; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ostrel-data");
    public string StreamingAssetsPath { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "streaming");

    /// <summary>Asked of the host each time; a backend's network condition may answer it.</summary>
    public Func<InternetReachability> Reachability { get; set; } = () => InternetReachability.ViaLocalAreaNetwork;
    public InternetReachability InternetReachability => Reachability();

    /// <summary>The screen's diagonal in inches; a screen that reports 0 dots per inch is infinitely large.</summary>
    public float DiagonalInches => DiagonalInchesOf(ScreenWidth, ScreenHeight, Dpi);

    /// <summary>The diagonal of a screen of that many pixels at that density, in single precision.</summary>
    public static float DiagonalInchesOf(int width, int height, float dpi)
    {
        float w = width / dpi, h = height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    /// <summary>The preset the screen was last set from, if any.</summary>
    public DevicePreset? Preset { get; private set; }

    /// <summary>Takes a preset's screen, turned to landscape if asked.</summary>
    public void ApplyPreset(DevicePreset preset, bool landscape = false)
    {
        Preset = preset;
        Dpi = preset.Dpi;
        if (landscape) SetScreenSize(preset.Height, preset.Width);
        else SetScreenSize(preset.Width, preset.Height);
    }

    /// <summary>
    /// A new screen size (the window was resized): the screen and the device turn to follow its shape, as a
    /// phone turned in the hand does. A square counts as portrait.
    /// </summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        ScreenWidth = width;
        ScreenHeight = height;
        bool landscape = width > height;
        ScreenOrientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        DeviceOrientation = landscape ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
    }

    /// <summary>Short messages over the app ("Tap back again to exit").</summary>
    public Toasts Toasts { get; } = new();

    public void ShowToast(string text, ToastLength length = ToastLength.Short) => Toasts.Show(text, length);

    public Action<string> OpenUrlHandler { get; set; } = _ => { };
    public Action MoveToBackgroundHandler { get; set; } = () => { };
    public List<string> OpenedUrls { get; } = new();
    public int BackgroundRequests { get; private set; }

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        OpenUrlHandler(url);
    }

    public void MoveToBackground()
    {
        BackgroundRequests++;
        MoveToBackgroundHandler();
    }
}
