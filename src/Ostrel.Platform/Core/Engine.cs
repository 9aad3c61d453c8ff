using System.Collections.Concurrent;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Device;
using Ostrel.Platform.Events;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.Tracker;

namespace Ostrel.Platform.Core;

/// <summary>
/// One engine: frame loop, scenes, shared data objects, named events, log, device and cloud services.
/// Components and shared data objects reach their own engine; only the class-level accessors of the app
/// resolve through <see cref="Current"/>, the engine of the running flow, so several engines (and tests) can
/// run side by side. The window's loop and the tests call the same <see cref="Step"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> CurrentEngine = new();
    private readonly ConcurrentDictionary<Type, object> _parts = new();

    public Engine(IClock clock)
    {
        Time = new FrameTime(clock);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Dispatcher = new MainThreadDispatcher(this);
        SharedData = new SharedDataObjects(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        CurrentEngine.Value = this;
    }

    /// <summary>The engine of the running flow: set by the engine's constructor and by every frame step, and
    /// carried into tasks and threads started from it. Only for class-level entry points that have no object
    /// of their own; a flow that carries an engine that has since been disposed still gets that engine.</summary>
    public static Engine Current => CurrentEngine.Value ?? NoEngine();

    public static Engine? CurrentOrNull => CurrentEngine.Value;

    // Thrown from here, so that Current itself stays small enough to be inlined into every class-level raise.
    private static Engine NoEngine() => throw new InvalidOperationException("No engine is running on this flow");

    public FrameTime Time { get; }
    public EngineLog Log { get; } = new();
    public SceneManager Scenes { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SharedDataObjects SharedData { get; }
    public EventRegistry Events { get; } = new();
    public DeviceInfo Device { get; } = new();
    public CloudPlatform Cloud { get; } = new();
    public TrackerPlatform Tracker { get; } = new();
    public ComponentRegistry Types { get; } = ComponentRegistry.WithEngineTypes();
    public TemplateLibrary Templates { get; } = new();
    public SceneValueConverters SceneValues { get; } = new();
    public int MainThreadId { get; private set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    public int RunningRoutineCount => Routines.Count;

    // Not disposed with the engine: a worker that ends late may still wake it.
    private readonly AutoResetEvent _woken = new(false);

    /// <summary>Set when something a Routine may be waiting for has come from another thread (work dispatched to the
    /// main thread, a worker's end): a host waiting for its next frame may step it now rather than at its deadline.</summary>
    public WaitHandle Woken => _woken;

    /// <summary>Says that something a Routine may be waiting for has come (see <see cref="Woken"/>); any thread.</summary>
    public void Wake() => _woken.Set();

    /// <summary>Real seconds until the first timed wait (<see cref="Wait.Seconds"/>, <see cref="Wait.RealSeconds"/>) of
    /// a running Routine ends, so that a host can step the frame that resumes it then; null when none waits on time.</summary>
    public double? SecondsToNextTimedWait() => Routines.SecondsToNextTimedEnd();

    /// <summary>Frames within which a Routine counts as new for <see cref="ChainGoesOn"/>.</summary>
    private const int ChainFrames = 16;

    /// <summary>Whether a Routine started in the last few frames waits for the next frame: a chain of one-frame steps
    /// (a start-up's) goes on, which a host on the real clock may step sooner than its frame rate after a frame it was
    /// woken for. Routines that go on waiting a frame at a time (pollers, loops) count only while they are new.</summary>
    public bool ChainGoesOn => Routines.NewOneWaitsAFrame(ChainFrames);

    /// <summary>What a room built on the engine keeps per engine (its loaded bundles, a shared flag): made on
    /// first use and kept on the engine, so it lives and ends with it.</summary>
    public T Part<T>(Func<Engine, T> make) where T : class =>
        (T)_parts.GetOrAdd(typeof(T), static (_, s) => s.make(s.engine), (make, engine: this));

    /// <summary>Makes this the engine of the calling flow (hosts call it once on their main thread).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentEngine.Value, this)) CurrentEngine.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>One frame: time, scene loads, dispatched work, first frames, updates, Routines, late updates, destroys.</summary>
    public void Step()
    {
        if (!ReferenceEquals(CurrentEngine.Value, this)) CurrentEngine.Value = this;
        MainThreadId = Environment.CurrentManagedThreadId; // whoever steps the engine is its main thread
        Time.BeginFrame();
        Scenes.ProcessPending();
        Dispatcher.Drain();
        Lifecycle.RunFirstFrames();
        Lifecycle.RunUpdates();
        Routines.StepAll();
        Lifecycle.RunLateUpdates();
        Lifecycle.EndOfFrame();
    }

    /// <summary>A new object at the end of the active scene's roots (detached when no scene is loaded).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is not null) o.SetParent(parent);
        else if (Scenes.ActiveScene.IsValid) Scenes.ActiveScene.AddRootObject(o);
        return o;
    }

    /// <summary>Builds a copy of the template under the parent, or at the end of the active scene's roots.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var root = template.Build(this);
        if (parent is not null) root.SetParent(parent);
        else if (Scenes.ActiveScene.IsValid) Scenes.ActiveScene.AddRootObject(root);
        return root;
    }

    /// <summary>Asks for an object, component or shared data object to be destroyed at the end of the frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null) return;
        if (obj is SharedDataObject s) { SharedData.DestroyNow(s); return; }
        Lifecycle.RequestDestroy(obj);
    }

    /// <summary>Every object of every loaded scene with a component of the type, in scene and hierarchy order.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                    yield return c;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).FirstOrDefault();

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Routines.StopAll();
        Scenes.UnloadAll();
        Log.Dispose();
        if (ReferenceEquals(CurrentEngine.Value, this)) CurrentEngine.Value = null;
    }
}
