using System.IO.Compression;
using System.Text;
using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.Cloud;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests.Content;

/// <summary>
/// An app world on the manual clock with an embedded cloud, an initialised store, and its own data,
/// streaming-assets and cloud folders in a temporary directory. Backend completions arrive on thread-pool threads;
/// the cloud's time follows the manual clock and every frame is stepped once the backend has settled
/// (<see cref="FrameStepper"/>), so <see cref="Until"/> reaches its condition at the same frame on any machine.
/// </summary>
internal sealed class ContentWorld : IDisposable
{
    /// <summary>Bundle names that must never become a path: separators, "..", a drive, a control character, empty.</summary>
    public static TheoryData<string> HostileNames => new() { "../escape", "..", "a/b", "a\\b", "C:escape", "esc\u0001ape", "" };

    public const string ProgressKey = "job_progress";

    private readonly List<(float Value, bool Successful)> _progress = new();

    public ContentWorld()
    {
        Root = Directory.CreateTempSubdirectory("ostrel-content-").FullName;
        DataPath = Path.Combine(Root, "data");
        StreamingPath = Path.Combine(Root, "streaming");
        CloudPath = Path.Combine(Root, "cloud");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(StreamingPath);
        Engine.Device.PersistentDataPath = DataPath;
        Engine.Device.StreamingAssetsPath = StreamingPath;
        Engine.Log.AddSink(Hooks);
        Cloud = new EmbeddedCloud(Path.Combine(Root, "device"), CloudPath, new EmbeddedCloudOptions { Time = new ClockTimeProvider(World.Clock) });
        Cloud.AttachTo(Engine);
        World.Frames.Attach(Cloud);
        Engine.Cloud.Analytics = Analytics;
        Admin = new CloudFolder(CloudPath);
        Engine.MakeCurrent();
        Store = PersistanceSingleton.Init(DataPath);
    }

    public AppWorld World { get; } = new();
    public Engine Engine => World.Engine;
    public RecordingLogSink Log => World.Log;
    public HookedAnalytics Analytics { get; } = new();
    public HookedLogSink Hooks { get; } = new();
    public string Root { get; }
    public string DataPath { get; }
    public string StreamingPath { get; }
    public string CloudPath { get; }
    public EmbeddedCloud Cloud { get; }
    public CloudFolder Admin { get; }
    public PersistanceSingleton Store { get; private set; }

    public string LocalFolder(GeneralDownloader.Type type) => DataPath + "/" + GeneralDownloader.type_strings[(int)type];
    public string ShippedFolder(GeneralDownloader.Type type) => Path.Combine(StreamingPath, GeneralDownloader.type_strings[(int)type]);

    public IReadOnlyList<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToArray();
    public IReadOnlyList<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Line).ToArray();

    /// <summary>Puts the bytes at the storage path, as the content tool publishes them.</summary>
    public void Publish(string storagePath, byte[] bytes)
    {
        var source = Path.Combine(Root, "upload.tmp");
        File.WriteAllBytes(source, bytes);
        Admin.UploadFile(storagePath, source);
        File.Delete(source);
    }

    /// <summary>The blob file in cloud storage holding exactly these bytes.</summary>
    public string BlobOf(byte[] bytes) =>
        Directory.GetFiles(Path.Combine(CloudPath, "storage"), "*.blob").Single(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));

    public void SetManifest(string platformJson) => Store.SetManifest("{\"android\":" + platformJson + "}");

    /// <summary>A store on the same data folder, as the next run of the app reads prefs.dat.</summary>
    public PersistanceSingleton Restart()
    {
        Engine.Destroy(Store);
        Store = PersistanceSingleton.Init(DataPath);
        return Store;
    }

    /// <summary>
    /// Waits, without stepping a frame, until the condition holds, checking it at every log line: for the backend's
    /// answers to what was asked, so that the next frame starts from a known point on the manual clock.
    /// </summary>
    public void AwaitLog(Func<bool> condition, string what)
    {
        using var line = new SemaphoreSlim(0);
        void Poke(string _) => line.Release();
        Hooks.Line += Poke;
        // The condition may turn true a moment after the line it follows (a counter the backend bumps once the
        // line's continuation has run), so it is looked at again shortly after each line and every few ms; the
        // time bound only guards a hang.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!condition())
            {
                if (guard.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("Not reached while waiting for " + what);
                line.Wait(TimeSpan.FromMilliseconds(5));
            }
        }
        finally
        {
            Hooks.Line -= Poke;
        }
    }

    /// <summary>A new downloader whose progress under <see cref="ProgressKey"/> is recorded with its success flag.</summary>
    public GeneralDownloader Downloader()
    {
        var d = Engine.SharedData.Create<GeneralDownloader>();
        Engine.Events.Add<float>(ProgressKey, v =>
        {
            lock (_progress) _progress.Add((v, d.successful));
        });
        return d;
    }

    public IReadOnlyList<(float Value, bool Successful)> Progress
    {
        get { lock (_progress) return _progress.ToArray(); }
    }

    /// <summary>Steps frames of 0.01 s until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int frames = 1000) =>
        World.Frames.Until(condition, "Gave up waiting for " + what, dt: 0.01, frames);

    /// <summary>Steps a few frames of 0.01 s, so that what was going to happen has.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++) World.Step(0.01);
    }

    public void Dispose()
    {
        // A job left running would ask a stopped backend for metadata again and again.
        foreach (var d in Engine.SharedData.FindAll<GeneralDownloader>())
        {
            d.cancel();
            Engine.Destroy(d);
        }
        Cloud.Dispose();
        Admin.Dispose();
        World.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Deterministic bytes of a size; different seeds give different bytes.</summary>
    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A dependency bundle with one material and one template named <paramref name="template"/>.</summary>
    public static void WriteDependencyBundle(string path, string name, string template)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        void Entry(string entry, string text)
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        Entry("index.json", new BundleIndex
        {
            Name = name,
            Kind = ContentBundleKind.Dependency,
            Materials = ["materials/stone.material"],
            Templates = [$"templates/{template}.template"],
        }.ToJson());
        Entry("materials/stone.material", """{ "color": "#808080" }""");
        Entry($"templates/{template}.template", $$"""{ "root": { "name": "{{template}}", "components": [] } }""");
    }
}

/// <summary>Records like the test log, and lets a test act at the moment a line is written.</summary>
internal sealed class HookedLogSink : ILogSink
{
    public event Action<string>? Line;

    public void Write(LogLevel level, string line) => Line?.Invoke(line);
}

/// <summary>Records analytics events and lets a test act at the moment one is logged.</summary>
internal sealed class HookedAnalytics : IAnalytics
{
    private readonly RecordingAnalytics _inner = new();

    public event Action<AnalyticsEventRecord>? Logged;

    public IReadOnlyList<AnalyticsEventRecord> Events => _inner.Events;

    public IReadOnlyList<AnalyticsEventRecord> Named(string name) => Events.Where(e => e.Name == name).ToArray();

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        _inner.LogEvent(name, parameters);
        Logged?.Invoke(new AnalyticsEventRecord(name, parameters));
    }

    public void SetUserId(string? userId) => _inner.SetUserId(userId);
    public void SetUserProperty(string name, string? value) => _inner.SetUserProperty(name, value);
    public void SetCurrentScreen(string screenName, string? screenClass = null) => _inner.SetCurrentScreen(screenName, screenClass);
}
