using Ostrel.App.Data;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests.Data;

/// <summary>An engine with a recorded log and database, and a data folder and streaming-assets folder of its own.</summary>
internal sealed class StoreFixture : IDisposable
{
    public StoreFixture()
    {
        Root = Directory.CreateTempSubdirectory("ostrel-store-").FullName;
        DataPath = Path.Combine(Root, "data");
        StreamingPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(StreamingPath);
        Engine = new Engine(new ManualClock());
        Engine.Device.StreamingAssetsPath = StreamingPath;
        Engine.Log.AddSink(Log);
        Engine.Cloud.Database = Database;
    }

    public string Root { get; }
    public string DataPath { get; }
    public string StreamingPath { get; }
    public string PrefsPath => Path.Combine(DataPath, "prefs.dat");
    public Engine Engine { get; }
    public RecordingLogSink Log { get; } = new();
    public RecordingDatabase Database { get; } = new();

    public IReadOnlyList<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToArray();

    /// <summary>The store of this engine, initialised on the data folder.</summary>
    public PersistanceSingleton Init()
    {
        Engine.MakeCurrent();
        return PersistanceSingleton.Init(DataPath);
    }

    /// <summary>A store on the same folders, as the next run of the app would see them.</summary>
    public PersistanceSingleton Restart()
    {
        if (Engine.SharedData.FindFirst<PersistanceSingleton>() is { } old) Engine.Destroy(old);
        return Init();
    }

    public static CloudUser User => new("uid-1", DisplayName: "Ada", Email: "", ProviderId: CloudUser.AnonymousProvider);

    public static bool Finishes(Task task) => task.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
