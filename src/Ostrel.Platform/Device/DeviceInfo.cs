namespace Ostrel.Platform;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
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
