using System.Diagnostics;
using System.Numerics;
using Ostrel.App;
using Ostrel.Desktop.Audio;
using Ostrel.Cloud;
using Ostrel.Desktop.Desk;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Input;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>
/// The desktop host: an engine on the real clock (or, with --step, a manual clock advanced once per drawn frame), shown in a window that stands for the device's screen at a
/// scale. Each frame feeds the window's input, steps the engine, draws its picture at the screen's full
/// resolution and shows it scaled in the window. A scripted run saves its screenshots and stops by itself.
/// </summary>
public sealed class Viewer : IDisposable
{
    public const string SplashScenePath = "Scenes/splash.json";
    public const string MainScenePath = "Scenes/main.json";

    private readonly ViewerOptions _options;
    private readonly List<ScheduledShot> _pendingShots;
    private readonly List<ScriptedInput> _pendingInputs;
    private readonly ScriptedHolds _holds;
    private FrameRenderer? _renderer;
    private CameraImage? _cameraImage;
    private AudioOutput? _audio;
    private VideoCameraImage? _videoImage;
    private FontCache? _hudFonts;
    private TrackerHud? _hud;
    private RenderTexture2D _screen;
    /// <summary>Window pixels per screen pixel, fixed when the window opens; resizing changes the screen instead.</summary>
    private WindowScale _scale = new(1, 1);
    /// <summary>Window pixels per screen pixel of the picture as placed this frame.</summary>
    private float _shown = 1f;
    private bool _windowOpen;
    private ScriptedTest? _test;
    private readonly List<string> _captures = new();
    private Task<(ICloudBackend? Cloud, string? Failure)>? _cloudOpening;
    private ICloudBackend? _cloud;
    private Task<Parts>? _building;
    private Engine? _engine;
    private DeskSession? _desk;

    public Viewer(ViewerOptions options)
    {
        _options = options;
        _pendingShots = options.Shots.OrderBy(s => s.AtSeconds).ToList();
        _pendingInputs = options.Inputs.OrderBy(s => s.AtSeconds).ToList();
        _holds = new ScriptedHolds(options.Holds);
        if (options.Headless)
        {
            Adopt(Build(options));
            return;
        }
        // A window takes a while to open, and so does the engine with its content: the engine is built on a
        // worker meanwhile, and on the real clock it starts its frames there too, so that the start-up's waits run
        // while the window opens. A data folder that cannot be used is still told before the window opens.
        string dataDir = StartChecks.DataFolder(options.DataDir ?? DefaultDataDir);
        _building = Task.Run(() => StepUntilWindow(Build(options, dataDir)));
    }

    private sealed record Parts(Engine Engine, DeskSession Desk, Task<(ICloudBackend? Cloud, string? Failure)> Cloud,
        Ostrel.Vision.VisionTracker? CameraTracker, ScriptedTest? Test)
    {
        /// <summary>Whether the frames stepped before the window started the run: the cloud attached to the engine
        /// (<see cref="Attached"/>, null when it could not be opened) and the first scene loading.</summary>
        public bool Started { get; init; }
        public ICloudBackend? Attached { get; init; }
    }

    /// <param name="dataDir">The data folder, checked: on the real clock the cloud's database, which needs nothing of
    /// the engine, opens on a worker while the engine is made.</param>
    private static Parts Build(ViewerOptions options, string? dataDir = null)
    {
        var early = dataDir is not null && options.FixedStep is null ? OpenCloudAsync(dataDir, TimeProvider.System, options) : null;
        var engine = CreateEngine(options, out var layouts);
        // Opening the cloud's database takes a while too; it runs on a worker until the cloud is first needed.
        var cloud = early ?? OpenCloudAsync(engine, options);
        var desk = new DeskSession(engine, options);
        // A camera that delivers frames takes the virtual desk's place; without one, the viewer says so and stays.
        Ostrel.Vision.VisionTracker? camera = null;
        if (options.CameraSource is { } source)
        {
            camera = Ostrel.Vision.Sources.CameraStart.Open(source, null, out string said);
            Console.Error.WriteLine($"ostrel: {said}");
            if (camera is not null) engine.Tracker.Attach(camera);
        }
        // The layout templates were checked on workers meanwhile; they are in before the first frame.
        layouts.Register();
        return new Parts(engine, desk, cloud, camera, ScriptedTest.Attach(engine, options.Test, AppFolder));
    }

    private void Adopt(Parts built)
    {
        (_engine, _desk, _cloudOpening, _cameraTracker, _test) = built;
        _started = built.Started;
        if (_started) (_cloud, _cloudOpening) = (built.Attached, null);
    }

    private bool _started;
    /// <summary>Set once the window is open (or will not be): the engine's frames move to the window's thread.</summary>
    private readonly ManualResetEventSlim _windowReady = new(false);

    /// <summary>
    /// On the real clock the engine does not wait for the window: the worker that built it steps it at its frame rate
    /// (nothing drawn, no window input) until the window's thread takes it over. One thread steps it at a time: the
    /// window's thread takes it only once this loop has ended. A manual clock moves only with the window's frames.
    /// </summary>
    private Parts StepUntilWindow(Parts built)
    {
        if (_options.FixedStep is not null || _windowReady.IsSet) return built;
        var engine = built.Engine;
        var attached = Attach(engine, _options, built.Cloud.GetAwaiter().GetResult());
        Start(engine);
        var input = InputSystem.Of(engine);
        var pacer = new FramePacer();
        while (!_windowReady.IsSet && built.Desk.Mistake is null)
        {
            FeedScripted(engine, input.State);
            input.Process();
            built.Desk.BeforeFrame(input.State, default, (float)engine.Time.UnscaledDeltaTime);
            engine.Step();
            built.Desk.AfterFrame(engine.Time.RealTimeSinceStartup);
            built.Test?.AfterFrame();
            pacer.Wait(engine.Time.TargetFrameRate, engine.SecondsToNextTimedWait(), engine.ChainGoesOn, _windowReady.WaitHandle, engine.Woken);
        }
        return built with { Attached = attached, Started = true };
    }

    /// <summary>The first scene loads; the app's screenshots are of the frame being stepped, saved once it is drawn.</summary>
    private void Start(Engine engine)
    {
        if (engine.Scenes.BuiltInScenes.Count > 0) engine.Scenes.LoadSceneAsync(0);
        engine.ScreenCapture().Handler = _captures.Add;
    }

    private Ostrel.Vision.VisionTracker? _cameraTracker;

    /// <summary>The camera tracker on the --camera-source, when that gives frames.</summary>
    public Ostrel.Vision.VisionTracker? CameraTracker
    {
        get
        {
            Built();
            return _cameraTracker;
        }
    }

    /// <summary>Waits for the engine built on a worker and makes the calling thread its main thread.</summary>
    private void Built()
    {
        _windowReady.Set();
        if (_building is not { } building) return;
        _building = null;
        Adopt(building.GetAwaiter().GetResult());
        _engine!.MakeCurrent();
    }

    public Engine Engine
    {
        get
        {
            Built();
            return _engine!;
        }
    }

    /// <summary>The virtual phone over the desk: the engine's tracker and what the AR view's camera sees.</summary>
    public DeskSession Desk
    {
        get
        {
            Built();
            return _desk!;
        }
    }

    /// <summary>The cloud the viewer runs against (embedded, or a server's); null when it could not be opened. The
    /// first use waits for its opening and attaches it to the engine.</summary>
    public ICloudBackend? Cloud
    {
        get
        {
            Built();
            if (_cloudOpening is { } opening)
            {
                _cloudOpening = null;
                _cloud = Attach(Engine, _options, opening.GetAwaiter().GetResult());
            }
            return _cloud;
        }
    }

    /// <summary>The cloud folder when none is named: beside the data folder, not in it, so that deleting the data
    /// folder is a fresh install that still sees the same cloud.</summary>
    public static string DefaultCloudDir => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ostrel-cloud");

    /// <summary>Opens the embedded cloud for this device (its side in the data folder) and the cloud folder.</summary>
    public static ICloudBackend? AttachCloud(Engine engine, ViewerOptions o) => Attach(engine, o, OpenCloud(engine, o));

    private static Task<(ICloudBackend? Cloud, string? Failure)> OpenCloudAsync(Engine engine, ViewerOptions o)
    {
        // What the worker needs of the engine is read before it starts.
        string deviceFolder = engine.Device.PersistentDataPath;
        var time = engine.Time.Clock is ManualClock ? new ClockTimeProvider(engine.Time.Clock) : TimeProvider.System;
        return OpenCloudAsync(deviceFolder, time, o);
    }

    private static Task<(ICloudBackend? Cloud, string? Failure)> OpenCloudAsync(string deviceFolder, TimeProvider time, ViewerOptions o) =>
        Task.Run(() => OpenCloud(deviceFolder, time, o));

    private static (ICloudBackend? Cloud, string? Failure) OpenCloud(Engine engine, ViewerOptions o) =>
        OpenCloud(engine.Device.PersistentDataPath,
            engine.Time.Clock is ManualClock ? new ClockTimeProvider(engine.Time.Clock) : TimeProvider.System, o);

    /// <summary>The backend, not yet attached; a cloud folder that cannot be opened gives the line to log instead.</summary>
    private static (ICloudBackend? Cloud, string? Failure) OpenCloud(string deviceFolder, TimeProvider time, ViewerOptions o)
    {
        // On a manual clock (headless, --step) the backend's latencies and time-outs run on frame time too.
        if (o.ServerUrl is { } url) return (new ServerCloud(deviceFolder, url, new ServerCloudOptions { Time = time }), null);
        string cloudDir = Path.GetFullPath(o.CloudDir ?? DefaultCloudDir);
        try
        {
            return (new EmbeddedCloud(deviceFolder, cloudDir, new EmbeddedCloudOptions { Time = time }), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            return (null, $"The cloud at '{cloudDir}' could not be opened: {e.Message}");
        }
    }

    private static ICloudBackend? Attach(Engine engine, ViewerOptions o, (ICloudBackend? Cloud, string? Failure) opened)
    {
        if (opened.Failure is { } failure) engine.Log.Error(failure);
        switch (opened.Cloud)
        {
            case ServerCloud server:
                server.AttachTo(engine);
                server.Network.Condition = o.Network;
                break;
            case EmbeddedCloud cloud:
                cloud.AttachTo(engine);
                cloud.Network.Condition = o.Network;
                break;
        }
        return opened.Cloud;
    }

    /// <summary>The data folder when none is named: the user's local application data.</summary>
    public static string DefaultDataDir => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ostrel");

    /// <summary>The log file in the data folder, ostrel.log.</summary>
    public static FileLogSink OpenLogFile(string dataDir)
    {
        string path = Path.Combine(dataDir, "ostrel.log");
        try { return new FileLogSink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ViewerStartException($"the log file {path} cannot be written ({e.Message})");
        }
    }

    /// <summary>Where the viewer's shipped files are (fonts, built-in scenes).</summary>
    public static string AppFolder => AppContext.BaseDirectory;

    /// <summary>The engine with the device, the log, the component types, the layout templates and the built-in
    /// scenes set up.</summary>
    public static Engine CreateEngine(ViewerOptions o)
    {
        var engine = CreateEngine(o, out var layouts);
        layouts.Register();
        return engine;
    }

    /// <summary>As <see cref="CreateEngine(ViewerOptions)"/>, but the layout templates are still being checked on
    /// workers: they are in once <see cref="LayoutTemplates.Register"/> has been called, on the engine's thread.</summary>
    private static Engine CreateEngine(ViewerOptions o, out LayoutTemplates layouts)
    {
        // The data folder and its log are checked before there is an engine to undo.
        string dataDir = StartChecks.DataFolder(o.DataDir ?? DefaultDataDir);
        layouts = LayoutTemplates.Read(AppFolder);
        var logFile = OpenLogFile(dataDir);
        var engine = new Engine(o.FixedStep is null ? new RealClock() : new ManualClock());
        engine.MakeCurrent();
        engine.Log.AddSink(new ConsoleLogSink());
        engine.Log.KeepFrom = o.LogLevel;

        var device = engine.Device;
        device.ApplyPreset(o.Device, o.Landscape);
        var (w, h) = o.ScreenSize;
        device.SetScreenSize(w, h);
        device.PersistentDataPath = dataDir;
        device.StreamingAssetsPath = o.StreamingDir is { } shipped ? Path.GetFullPath(shipped) : Path.Combine(AppFolder, "streaming");
        logFile.MarkStart($"ostrel {device.ApplicationVersion} started (process {Environment.ProcessId}); "
            + (o.LogLevel is { } level ? $"lines from {level} up are kept" : "the app's own filter decides which lines are kept"));
        engine.Log.AddSink(logFile);
        RunJournal.Attach(engine);

        RenderingSceneValues.Register(engine);
        try { AppTypes.Register(engine); }
        catch (ArgumentException e) { engine.Log.Error($"App component types could not be registered: {e.Message}"); }

        layouts.Check(engine);
        BuiltInAtlases.Attach(engine, AppFolder);

        // Build index 0 is the splash, 1 the main scene it loads; a scene named on the command line stands alone.
        string[] scenes = o.ScenePath is { } custom
            ? [Path.GetFullPath(custom)]
            : [Path.Combine(AppFolder, SplashScenePath), Path.Combine(AppFolder, MainScenePath)];
        foreach (string scenePath in scenes)
        {
            try
            {
                engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(File.ReadAllText(scenePath), scenePath));
            }
            catch (Exception e) when (e is IOException or SceneLoadException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Scene '{scenePath}' could not be read: {e.Message}");
            }
        }
        if (o.ScenePath is null) TutorialPages.Register(engine, AppFolder);
        return engine;
    }

    /// <summary>Opens the window and runs until it is closed or the scripted run is over. Returns the exit code.</summary>
    public int Run()
    {
        if (_options.Headless) return RunHeadless();
        OpenWindow();
        _ = Cloud;
        var device = Engine.Device;
        device.MoveToBackgroundHandler = () =>
        {
            // A stepped run tells it among its milestones: under Xvfb no window manager shows the minimising.
            if (_options.FixedStep is not null) Trace.Say(Engine, "moved to the background");
            RL.MinimizeWindow();
        };
        bool scripted = _options.StopAtSeconds is not null;
        // A scripted run is watched through its screenshots, not listened to.
        _audio = scripted ? AudioOutput.Silent(Engine) : AudioOutput.Open(Engine);
        device.OpenUrlHandler = url => OpenUrl(url, scripted);
        if (!_started) Start(Engine);

        var input = InputSystem.Of(Engine);
        // With --step the window runs on frame time, the backend with it, as a headless run does: each drawn frame
        // is one step of frame time, however long the machine takes to draw it.
        double step = _options.FixedStep ?? 0;
        var manual = _options.FixedStep is null ? null : (ManualClock)Engine.Time.Clock;
        using var sync = manual is null ? null : new FrameSync(Cloud as CloudBackend);
        if (manual is not null) Trace.Attach(Engine);
        int exit = 0;
        // Frames keep the engine's rate whether drawn or not; only what changed is drawn.
        RL.SetTargetFPS(0);
        var pacer = new FramePacer();
        var gate = new DrawGate();
        var fingerprint = new SceneFingerprint();
        // A frame benchmark runs uncapped and draws every frame, its bare peer's frames between the viewer's.
        var benchAsked = _options.FrameBench;
        Bench.FrameBench? bench = null;
        Bench.BareFrame? bare = null;
        while (!RL.WindowShouldClose())
        {
            if (bench is not null)
            {
                bench.FrameStarts();
                if (bench.Finished)
                {
                    Console.WriteLine(bench.Report($"{RL.GetScreenWidth()}×{RL.GetScreenHeight()}"));
                    break;
                }
                if (bench.BareTurn)
                {
                    bare!.Draw(bench.PictureDue ? bench.PicturePath(bare: true) : null);
                    continue;
                }
            }
            if (manual is not null)
            {
                manual.Advance(step);
                Settled(sync!.ClockMoved());
            }
            bool resized = FollowWindowSize();
            var dest = ScreenPlacement();
            WindowInput.Feed(input.State, dest, _shown, device.ScreenHeight);
            using (sync?.Frame())
            {
                FeedScripted(input.State);
                input.Process();
                Desk.BeforeFrame(input.State, PhoneMouse.Read(), (float)Engine.Time.UnscaledDeltaTime);
                Engine.Step();
                Desk.AfterFrame(Engine.Time.RealTimeSinceStartup);
            }
            _test?.AfterFrame();
            if (sync is not null) Settled(sync.Settle());
            _audio.Update();
            if (Desk.Mistake is { } mistake) return Mistaken(mistake);

            _cameraImage!.Refresh();
            double t = Engine.Time.Time;
            var hud = Desk.HudShown ? Desk.HudLines(Engine.Time.RealTimeSinceStartup) : null;
            // A screenshot is of this very frame, drawn.
            _videoImage?.Refresh();
            bool screenshot = (_pendingShots.Count > 0 && _pendingShots[0].AtSeconds <= t)
                || (_options.StopAtSeconds is { } end && t >= end && _options.FinalScreenshot is not null)
                || _captures.Count > 0;
            bool shot = screenshot || _videoImage is not null || bench is not null;
            double now = RL.GetTime();
            // An early frame is drawn only for a shot: the picture keeps the frame rate the app set, and what it
            // would show is not even looked at.
            bool mayDraw = !pacer.Early || shot;
            int look = mayDraw ? Look(fingerprint, hud, dest) : 0;
            if (mayDraw && gate.Due(look, shot || resized || WindowInput.Moved(), now))
            {
                // Screenshots are taken of the screen's texture; otherwise a window that shows the screen pixel
                // for pixel, and keeps what the texture keeps, is drawn into directly.
                if (!screenshot && hud is null && ShownOneToOne(dest) && (_windowKeepsPicture ??= GlStencil.WindowKeepsWhatTargetsKeep()))
                    _renderer!.RenderToWindow(Engine, new Vector2(_screen.Texture.Width, _screen.Texture.Height));
                else
                {
                    _renderer!.Render(Engine, _screen);
                    if (hud is not null) _hud!.Draw(_screen, hud);
                    RL.BeginDrawing();
                    RL.ClearBackground(Raylib_cs.Color.Black);
                    var src = new Rectangle(0, 0, _screen.Texture.Width, -_screen.Texture.Height);
                    RL.DrawTexturePro(_screen.Texture, src, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
                }
                if (bench is { PictureDue: true }) Bench.BareFrame.SaveWindow(bench.PicturePath(bare: false));
                RL.EndDrawing();
                gate.Drawn(look, now);
            }
            else RL.PollInputEvents();

            foreach (string capture in _captures)
                if (!SaveScreenshot(capture)) exit = 1;
            _captures.Clear();
            if (_test is { IsOver: true } && _options.StopAtSeconds is null) break;
            while (_pendingShots.Count > 0 && _pendingShots[0].AtSeconds <= t)
            {
                if (!SaveScreenshot(_pendingShots[0].Path)) exit = 1;
                _pendingShots.RemoveAt(0);
            }
            if (benchAsked is not null)
            {
                // Uncapped: no pacing, and no end but the bench's own (it takes no --run-seconds).
                if (bench is null && t >= benchAsked.AtSeconds)
                {
                    Directory.CreateDirectory(benchAsked.Folder);
                    bench = new Bench.FrameBench(benchAsked);
                    bare = new Bench.BareFrame(Engine, _renderer!.Background, Path.Combine(AppFolder, "Assets", "fonts"));
                    var (opaque, transparent, vertices) = bare.Counts;
                    string way = ShownOneToOne(dest) && GlStencil.WindowKeepsWhatTargetsKeep() ? "straight into the window" : "through the screen's texture";
                    Console.WriteLine($"frame-bench: from {t:0.0} s, the bare frame draws {opaque} opaque and {transparent} transparent parts, {vertices} vertices ({bare.LeftOut} lines and text meshes left out); the viewer draws {way}");
                }
                continue;
            }
            if (_options.StopAtSeconds is { } stop && t >= stop)
            {
                if (_options.FinalScreenshot is { } final && !SaveScreenshot(final)) exit = 1;
                break;
            }
            if (_holds.Due(t) is { } hold)
            {
                if (!ScriptedHolds.Wait(hold, t, Cloud, () => { RL.PollInputEvents(); return !RL.WindowShouldClose(); })) break;
                continue;
            }
            // On the real clock work that arrives, a timed wait's end and a chain of one-frame steps bring the next
            // frame forward.
            if (manual is null) pacer.Wait(Engine.Time.TargetFrameRate, Engine.SecondsToNextTimedWait(), Engine.ChainGoesOn, Engine.Woken);
            else pacer.Wait(Engine.Time.TargetFrameRate);
        }
        bare?.Dispose();
        return exit;
    }

    /// <summary>
    /// No window: frames of a fixed step on the manual clock, back to back. The backend's time follows the same
    /// clock, and time moves on only once the backend and the app's workers have done what they can
    /// (<see cref="FrameSync"/>), so the same command gives the same milestones on a fast machine and a slow one.
    /// </summary>
    private int RunHeadless()
    {
        var clock = (ManualClock)Engine.Time.Clock;
        _ = Cloud;
        using var sync = new FrameSync(Cloud as CloudBackend);
        Trace.Attach(Engine);
        if (Engine.Scenes.BuiltInScenes.Count > 0) Engine.Scenes.LoadSceneAsync(0);
        var input = InputSystem.Of(Engine);
        double stop = _options.RunSeconds!.Value;
        while (Engine.Time.Time < stop - 1e-9)
        {
            clock.Advance(_options.HeadlessStep);
            Settled(sync.ClockMoved());
            using (sync.Frame())
            {
                FeedScripted(input.State);
                input.Process();
                Desk.BeforeFrame(input.State, default, (float)_options.HeadlessStep);
                Engine.Step();
                Desk.AfterFrame(Engine.Time.Time);
            }
            _test?.AfterFrame();
            Settled(sync.Settle());
            if (Desk.Mistake is { } mistake) return Mistaken(mistake);
            foreach (string change in Desk.StatusChanges()) Console.WriteLine($"[{Engine.Time.Time,7:0.000}] tracker: {change}");
            if (_holds.Due(Engine.Time.Time) is { } hold) ScriptedHolds.Wait(hold, Engine.Time.Time, Cloud, () => true);
        }
        Console.WriteLine($"headless: ran {Engine.Time.Time:0.###} s of frame time in {Engine.Time.FrameCount} frames");
        return 0;
    }

    private void Settled(bool settled)
    {
        if (!settled) Engine.Log.Warning("frame step: the embedded cloud or the app's workers did not settle within 30 s; frame time goes on");
    }

    /// <summary>A command line that turned out not to fit the run (a print that is not on the desk): one line, exit 2.</summary>
    private static int Mistaken(string mistake)
    {
        Console.Error.WriteLine($"ostrel: {mistake}");
        return 2;
    }

    /// <summary>The scripted presses that are due: a tap goes down and up within the frame.</summary>
    private void FeedScripted(InputState state) => FeedScripted(Engine, state);

    private void FeedScripted(Engine engine, InputState state)
    {
        double t = engine.Time.Time;
        while (_pendingInputs.Count > 0 && _pendingInputs[0].AtSeconds <= t)
        {
            var i = _pendingInputs[0];
            _pendingInputs.RemoveAt(0);
            if (i.TapAt is { } p)
            {
                var at = new Vector2(p.X, engine.Device.ScreenHeight - p.Y);
                state.SetPointer(at, true);
                state.SetPointer(at, false);
            }
            if (i.Key is { } key) state.TapKey(key);
        }
    }

    private void OpenWindow()
    {
        // The screen's size is the options' (the engine's device takes it from them), so the window need not wait.
        var (sw, sh) = _options.ScreenSize;
        // The first scene's faces are rasterised on workers meanwhile; the first frame only uploads them.
        var fonts = new FontCache(Path.Combine(AppFolder, "Assets", "fonts"));
        string first = _options.ScenePath is { } custom ? Path.GetFullPath(custom) : Path.Combine(AppFolder, SplashScenePath);
        foreach (var (weight, pixels) in FirstFaces.Of(first, sw, sh)) fonts.Prepare(weight, pixels);
        using (StartChecks.ReachDisplay(Environment.GetEnvironmentVariable))
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: the window only shows the screen's picture as one textured quad, and a multisampled
            // window is slower to open and to present under a software renderer.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            string title = $"Ostrel — {(_options.Width is null ? _options.Device.Name : "custom")} {sw}×{sh}";
            RL.InitWindow(Math.Max(64, sw / 4), Math.Max(64, sh / 4), title);
        }
        // Past a failed start every call of the library may crash.
        if (!RL.IsWindowReady()) throw new ViewerStartException(StartChecks.WindowFailed);
        _windowOpen = true;
        var device = Engine.Device;
        RL.SetExitKey(KeyboardKey.Null);

        int monitor = RL.GetCurrentMonitor();
        float mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        float fit = mw > 0 && mh > 0 ? Math.Min(1f, Math.Min(mw * 0.9f / device.ScreenWidth, mh * 0.85f / device.ScreenHeight)) : 0.5f;
        _scale = _options.Scale is { } asked ? WindowScale.Near(asked) : WindowScale.AtMost(fit, device.ScreenWidth, device.ScreenHeight);
        int ww = Math.Max(64, _scale.ToWindow(device.ScreenWidth));
        int wh = Math.Max(64, _scale.ToWindow(device.ScreenHeight));
        RL.SetWindowSize(ww, wh);
        RL.SetWindowMinSize(160, 160);
        if (mw > 0 && mh > 0) RL.SetWindowPosition((int)(mw - ww) / 2, (int)(mh - wh) / 2);

        _renderer = new FrameRenderer(fonts, Engine.Log);
        _cameraImage = new CameraImage(Engine, Desk.Tracker);
        if (CameraTracker is { } camera) _videoImage = new VideoCameraImage(Engine, camera);
        _renderer.Background = _videoImage is null ? _cameraImage : _videoImage;
        _hudFonts = new FontCache(Path.Combine(AppFolder, "Assets", "fonts"));
        _hud = new TrackerHud(_hudFonts);
        MakeScreen();
    }

    private void MakeScreen()
    {
        if (_screen.Id != 0) RL.UnloadRenderTexture(_screen);
        _screen = RL.LoadRenderTexture(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        RL.SetTextureFilter(_screen.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>A resized window is a new screen: its size in screen pixels, turned to follow the window's shape.</summary>
    private bool FollowWindowSize()
    {
        if (!RL.IsWindowResized()) return false;
        FollowNewSize();
        return true;
    }

    private void FollowNewSize()
    {
        int ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        var device = Engine.Device;
        // The window's own size, rounded: not a change of the screen.
        if (ww == _scale.ToWindow(device.ScreenWidth) && wh == _scale.ToWindow(device.ScreenHeight)) return;
        int w = _scale.ToScreen(ww), h = _scale.ToScreen(wh);
        if (w < 16 || h < 16 || (w == Engine.Device.ScreenWidth && h == Engine.Device.ScreenHeight)) return;
        Engine.Device.SetScreenSize(w, h);
        MakeScreen();
    }

    /// <summary>What this frame would show, as a hash: the scene, the toast, the camera's picture, the HUD, and where
    /// the picture goes in the window.</summary>
    private int Look(SceneFingerprint fingerprint, List<HudLine>? hud, Rectangle dest)
    {
        var h = new HashCode();
        h.Add(fingerprint.Of(Engine));
        h.Add(Engine.Device.Toasts.Current(Engine.Time.RealTimeSinceStartup));
        h.Add(_cameraImage!.Version);
        h.Add(dest.X); h.Add(dest.Y); h.Add(dest.Width); h.Add(dest.Height);
        h.Add(_screen.Texture.Width); h.Add(_screen.Texture.Height);
        if (hud is not null)
            foreach (var line in hud) h.Add(line);
        return h.ToHashCode();
    }

    /// <summary>Whether the picture fills the window at one window pixel per screen pixel.</summary>
    private bool ShownOneToOne(Rectangle dest) =>
        dest.X == 0 && dest.Y == 0 && dest.Width == _screen.Texture.Width && dest.Height == _screen.Texture.Height
        && RL.GetRenderWidth() == _screen.Texture.Width && RL.GetRenderHeight() == _screen.Texture.Height;

    /// <summary>Whether the window's framebuffer keeps a picture as the screen's texture does, asked once.</summary>
    private bool? _windowKeepsPicture;

    /// <summary>Where the screen's picture goes in the window: scaled to fit, centred.</summary>
    private Rectangle ScreenPlacement()
    {
        float ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        float sw = _screen.Texture.Width, sh = _screen.Texture.Height;
        float s = Math.Min(ww / sw, wh / sh);
        if (s > 0) _shown = s;
        s = _shown;
        return new Rectangle((ww - sw * s) / 2, (wh - sh * s) / 2, sw * s, sh * s);
    }

    /// <summary>Saves the screen's last picture at full resolution as a PNG at the path asked for.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromTexture(_screen.Texture);
            RL.ImageFlipVertical(ref image);
            // The screen is opaque; keep translucent drawing from leaving holes in the file.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok) Console.WriteLine($"screenshot: {full}");
            else Engine.Log.Error($"Screenshot could not be written to '{full}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Engine.Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    private void OpenUrl(string url, bool scripted)
    {
        if (scripted || !(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        {
            Engine.Log.Info($"Open URL: {url}");
            return;
        }
        try { Process.Start(new ProcessStartInfo("xdg-open", url) { UseShellExecute = false })?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Engine.Log.Warning($"Open URL '{url}' failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_windowOpen)
        {
            _renderer?.Dispose();
            _cameraImage?.Dispose();
            _audio?.Dispose();
            _videoImage?.Dispose();
            _hudFonts?.Dispose();
            if (_screen.Id != 0) RL.UnloadRenderTexture(_screen);
            RL.CloseWindow();
            _windowOpen = false;
        }
        // A start that failed before the engine was taken still ends it; the failure told is the start's own.
        try { Built(); }
        catch (Exception) { }
        var cloud = _engine is null ? null : Cloud;
        _engine?.Dispose();
        (cloud as IDisposable)?.Dispose();
        _windowReady.Dispose();
    }
}
