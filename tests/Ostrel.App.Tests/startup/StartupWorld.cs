using System.Collections.Concurrent;
using Ostrel.App.Data;
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.App.UI;
using Ostrel.Cloud;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.Startup;

/// <summary>Where a device and its cloud live; kept across runs so a second run is a returning user.</summary>
public sealed class InstallFolders : IDisposable
{
    public InstallFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostrel-startup-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string Device => Path.Combine(Root, "phone");
    public string Cloud => Path.Combine(Root, "cloud");
    public string PrefsPath => Path.Combine(Device, "prefs.dat");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One app event as heard: key, payload, frame time and frame.</summary>
public sealed record Heard(string Key, string? Payload, double Time, long Frame);

/// <summary>Analytics as the app reports them, each with the frame time it came at.</summary>
public sealed class TimedAnalytics(Func<double> now) : IAnalytics
{
    private readonly ConcurrentQueue<(AnalyticsEventRecord Event, double Time)> _events = new();

    public IReadOnlyList<(AnalyticsEventRecord Event, double Time)> Events => _events.ToArray();
    public volatile string? UserId;
    public ConcurrentDictionary<string, string?> UserProperties { get; } = new();

    public IEnumerable<AnalyticsEventRecord> Named(string name) => Events.Select(e => e.Event).Where(e => e.Name == name);

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        _events.Enqueue((new AnalyticsEventRecord(name, parameters.ToArray()), now()));

    public void SetUserId(string? userId) => UserId = userId;
    public void SetUserProperty(string name, string? value) => UserProperties[name] = value;
    public void SetCurrentScreen(string screenName, string? screenClass = null) { }
}

/// <summary>
/// The app on one device against the embedded cloud: the built-in splash and main scenes of the start-up chain,
/// an engine on a manual clock that the cloud's time follows, what the app raised and reported. Time only moves
/// when a test steps it, and only once the backend has settled (<see cref="FrameStepper"/>); while the app waits on
/// the backend a test steps frames that take no time (<see cref="Until"/>).
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public const string AppVersion = "1.4";
    public const string ManifestPath = "manifest/v1_4a";

    public static readonly string[] NoPayloadKeys =
        ["manifest_ready", "manifest_update", "remote_fetch_start", "login", "token_change", "popup_open", "popup_close"];

    private readonly ConcurrentQueue<Heard> _heard = new();

    public StartupWorld(InstallFolders folders, NetworkCondition network = NetworkCondition.Online, string appVersion = AppVersion)
    {
        Folders = folders;
        Engine = new Engine(Clock);
        AppTypes.Register(Engine);
        Engine.Log.AddSink(Log);
        Engine.Device.PersistentDataPath = folders.Device;
        Engine.Device.StreamingAssetsPath = Path.Combine(folders.Root, "streaming");
        Engine.Device.ApplicationVersion = appVersion;

        Cloud = new EmbeddedCloud(folders.Device, folders.Cloud,
            new EmbeddedCloudOptions { InitialCondition = network, Time = new ClockTimeProvider(Clock) });
        Cloud.AttachTo(Engine);
        Frames = new FrameStepper(Engine, Clock);
        Frames.Attach(Cloud);
        Analytics = new TimedAnalytics(() => Engine.Time.Time);
        Engine.Cloud.Analytics = Analytics;
        Admin = new CloudFolder(folders.Cloud);

        foreach (var key in NoPayloadKeys)
        {
            var k = key;
            Engine.Events.Add(k, () => Hear(k, null));
        }
        Engine.Events.Add<string>("status_update", s => Hear("status_update", s));
        Engine.Events.Add<string>("popup_response", s => Hear("popup_response", s));

        Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(StartupScenes.SplashSceneJson(), "splash.json"));
        Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(StartupScenes.MainSceneJson(), "main.json"));
    }

    public InstallFolders Folders { get; }
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public FrameStepper Frames { get; }
    public RecordingLogSink Log { get; } = new();
    public EmbeddedCloud Cloud { get; }
    public CloudFolder Admin { get; }
    public TimedAnalytics Analytics { get; }

    public double Now => Engine.Time.Time;
    public IReadOnlyList<Heard> Heard => _heard.ToArray();
    public IEnumerable<Heard> HeardOf(string key) => Heard.Where(h => h.Key == key);
    public IEnumerable<string?> Statuses => HeardOf("status_update").Select(h => h.Payload);
    public int Count(string key, string? payload = null) => HeardOf(key).Count(h => payload is null || h.Payload == payload);
    public bool HasHeard(string key, string? payload = null) => Count(key, payload) > 0;
    public double TimeOf(string key, string? payload = null) => HeardOf(key).First(h => payload is null || h.Payload == payload).Time;

    public PersistanceSingleton Store => Engine.SharedData.FindFirst<PersistanceSingleton>()!;
    public Scene Main => Engine.Scenes.LoadedScenes.FirstOrDefault(s => s.BuildIndex == StartupScenes.MainBuildIndex);
    public T InMain<T>() where T : class =>
        Main.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First();
    public PopupBuilder Overlay => InMain<PopupBuilder>();
    public string StatusLine => InMain<LoadingText>().GetComponent<TextLabel>()!.text;

    /// <summary>The cloud as the content publisher left it: a manifest with one package, the version values.</summary>
    public void SeedCloud(string manifestPath = ManifestPath, float packageVersion = 1f)
    {
        Admin.WriteJson(manifestPath, Manifest(packageVersion));
        foreach (var suffix in new[] { "1_4", "3_0" })
        {
            Admin.SetRemoteConfigValue("manifest_subversion_" + suffix, "a");
            Admin.SetRemoteConfigValue("user_subversion_" + suffix, "a");
        }
    }

    public static string Manifest(float packageVersion) =>
        "{\"android\":{\"packages\":{\"pkg_city\":{\"version\":" + packageVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"size\":12.5}},\"experiences\":{\"City\":{\"exp_city\":{\"version\":2,\"size\":3}}}}}";

    /// <summary>Opens the app: the splash scene, as the host does.</summary>
    public void Launch()
    {
        Engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
        Step();
    }

    public void Step(double dt = 0.1) => Frames.Step(dt);

    /// <summary>Steps frames of <paramref name="dt"/> for the given seconds of frame time.</summary>
    public void StepFor(double seconds, double dt = 0.1) => Frames.StepFor(seconds, dt);

    /// <summary>Steps frames until the condition holds; with the default <paramref name="dt"/> of 0 no time passes.</summary>
    public void Until(Func<bool> condition, string what, double dt = 0, int frames = 2000) =>
        Frames.Until(condition, what, dt, frames, () => "heard: "
            + string.Join(", ", Heard.Select(h => h.Payload is null ? h.Key : $"{h.Key}({h.Payload})"))
            + "\nlog:\n  " + string.Join("\n  ", Log.Lines));

    /// <summary>Zero-time frames, each after the backend has settled: for what must not happen.</summary>
    public void Settle(int frames = 3) => Frames.Settle(frames);

    /// <summary>Launches and steps the splash's intro until the remote fetch has started.</summary>
    public void LaunchToFetch()
    {
        Launch();
        Until(() => HasHeard("remote_fetch_start"), "the remote fetch starts", dt: 0.1);
    }

    /// <summary>A fresh install online, from launch to the manifest-ready event.</summary>
    public void RunOnlineToReady()
    {
        LaunchToFetch();
        Until(() => Store.remote_config.parameters.Count > 0, "the remote configuration is copied");
        Until(() => HasHeard("status_update", "LOADING"), "sign-in hands over", dt: 0.1);
        Until(() => HasHeard("manifest_ready"), "the manifest is ready");
    }

    private void Hear(string key, string? payload) => _heard.Enqueue(new Heard(key, payload, Engine.Time.Time, Engine.Time.FrameCount));

    public void Dispose()
    {
        Frames.Dispose();
        Engine.Dispose();
        Cloud.Dispose();
        Admin.Dispose();
    }
}
