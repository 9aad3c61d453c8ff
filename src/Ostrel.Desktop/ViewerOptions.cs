using System.Globalization;
using Ostrel.Desk;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Input;

namespace Ostrel.Desktop;

/// <summary>A screenshot of a scripted run: saved once the run's frame time reaches <see cref="AtSeconds"/>.</summary>
public sealed record ScheduledShot(double AtSeconds, string Path);

/// <summary>
/// A press of a scripted run at <see cref="AtSeconds"/>: a tap at a point of the screen (pixels from its
/// top-left corner, as in a screenshot), or a key pressed and released.
/// </summary>
public sealed record ScriptedInput(double AtSeconds, System.Numerics.Vector2? TapAt, Key? Key);

/// <summary>A pause of a scripted run: at <see cref="AtSeconds"/> its clock stops until the file at <see cref="Path"/> exists.</summary>
public sealed record ScriptedHold(double AtSeconds, string Path);

/// <summary>
/// A command line that cannot be run; the message says what is wrong. <see cref="ShowUsage"/> when the line's
/// shape is wrong (an unknown option, a missing value), so the usage text helps; a bad value needs only the message.
/// </summary>
public sealed class OptionsException(string message, bool showUsage = false) : Exception(message)
{
    /// <summary>
    /// False unless the thrower asks for it: in Parse, a missing value and an unknown option do.
    /// </summary>
    public bool ShowUsage { get; } = showUsage;
}

/// <summary>The viewer's command line.</summary>
public sealed class ViewerOptions
{
    public const string Usage = """
        ostrel [options]
          --data DIR          data folder (store, log file ostrel.log, downloaded content)
          --log-level LEVEL   information, warning or error: keep lines from LEVEL up in the log, whatever
                              the app's own filter (errors only once started)
          --cloud DIR         folder of the embedded cloud
          --streaming DIR     the content shipped with the viewer (dependency bundles, target packages,
                              build_info.dat); default the streaming folder beside the executable
          --server URL        use the cloud server at URL (http or https) instead of the embedded cloud
          --device NAME       phone (1080x1920), tall (1080x2400) or tablet (1600x2560); default phone
          --landscape         hold the device in landscape
          --width W --height H  the device's screen in pixels instead of the preset's
          --scale S           window pixels per screen pixel (default: fit the display)
          --offline           start without network (the embedded cloud's network is off)
          --network NAME      online, offline, slow or stalled: the embedded cloud's network at start
          --headless          no window: a manual clock at a fixed step, as fast as the machine goes
          --step S            frame time of one frame in seconds: headless (default 0.0333), or in a window
                              each drawn frame advances the engine's time by S instead of the wall clock
          --scene FILE        show this scene document instead of the built-in start
          --run-seconds N     run N seconds of frame time, then exit
          --screenshot FILE   save a PNG of the screen when the run ends
          --shot T:FILE       save a PNG at T seconds (repeatable); the run ends after the last one
          --tap T:X,Y         tap the screen at pixel X,Y (from the top-left) at T seconds (repeatable)
          --key T:NAME        press and release a key at T seconds, e.g. Escape for back (repeatable)
          --hold T:FILE       at T seconds stop the clock until FILE exists, then look for the cloud's
                              changes at once and go on (repeatable; needs --step or --headless)
          --desk FILE         lay the desk from this desk document (default: the prints of the active datasets)
          --camera T:X,Y,Z,YAW,PITCH  the phone's pose at T seconds, in metres and degrees (repeatable;
                              poses in between are interpolated)
          --look-at T:NAME    at T seconds the phone looks straight down at the named print (repeatable)
          --debug-tracker     show the tracker's HUD: each print's status and view, the frame rates (F3)
          --test MODE         play the test runner's script: fresh_install, updated_fresh_install,
                              second_install or app_store (screenshots into the data folder's OtherAssets)
          --camera-source SRC webcam[:N], a video file or a folder of numbered frames: the camera tracker
                              finds the printed targets in them (without a camera: the virtual desk)
          --check             only check the options: exit 0 when they can be run, 2 with the mistake
          --help              this text
        """;

    public string? DataDir { get; private set; }
    public string? CloudDir { get; private set; }
    /// <summary>The folder of the content shipped with the viewer; null takes the one beside the executable.</summary>
    public string? StreamingDir { get; private set; }
    /// <summary>The cloud server to use instead of the embedded cloud; null keeps the embedded one.</summary>
    public Uri? ServerUrl { get; private set; }
    public DevicePreset Device { get; private set; } = DevicePreset.Phone;
    public bool Landscape { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public float? Scale { get; private set; }
    public bool Offline => Network == Ostrel.Platform.Cloud.NetworkCondition.Offline;
    public Ostrel.Platform.Cloud.NetworkCondition Network { get; private set; } = Ostrel.Platform.Cloud.NetworkCondition.Online;
    public bool Headless { get; private set; }
    /// <summary>The frame time given with --step; null when none was given.</summary>
    public double? Step { get; private set; }
    public double HeadlessStep => Step ?? 1.0 / 30.0;
    /// <summary>
    /// Seconds one frame advances the engine's manual clock: every headless run, and a window run with --step (so a
    /// scripted run's shots and taps fall on the same frames on any machine). Null: the window's wall clock.
    /// </summary>
    public double? FixedStep => Headless ? HeadlessStep : Step;
    public string? ScenePath { get; private set; }
    public double? RunSeconds { get; private set; }
    public string? FinalScreenshot { get; private set; }
    public List<ScheduledShot> Shots { get; } = new();
    public List<ScriptedInput> Inputs { get; } = new();
    /// <summary>The scripted pauses (--hold), in the order given.</summary>
    public List<ScriptedHold> Holds { get; } = new();
    public bool Help { get; private set; }
    /// <summary>Only the command line is checked; nothing is opened or written.</summary>
    public bool CheckOnly { get; private set; }
    /// <summary>The level the log keeps lines from besides the app's own filter; null leaves the app's filter alone.</summary>
    public LogLevel? LogLevel { get; private set; }
    /// <summary>The desk read from --desk; null lays the default desk from the active datasets.</summary>
    public DeskModel? Desk { get; private set; }
    public string? DeskPath { get; private set; }
    /// <summary>The phone's scripted poses (--camera).</summary>
    public List<CameraKeyframe> CameraKeys { get; } = new();
    /// <summary>The scripted looks at prints (--look-at), resolved against the desk once its prints are known.</summary>
    public List<(double Time, string PrintName)> LookAts { get; } = new();
    public bool DebugTracker { get; private set; }
    /// <summary>The test runner's scenario to play (--test); null plays none.</summary>
    public Ostrel.App.Runner.TestMode? Test { get; private set; }
    /// <summary>Where the camera tracker's frames come from; null keeps the virtual desk.</summary>
    public string? CameraSource { get; private set; }
    /// <summary>The frame benchmark (--frame-bench T:N:DIR, not in the usage text: it is for bench/frame); null
    /// runs the viewer as usual.</summary>
    public Bench.FrameBenchRequest? FrameBench { get; private set; }

    /// <summary>The device screen in pixels: the preset's (or the given size), turned for landscape.</summary>
    public (int Width, int Height) ScreenSize
    {
        // Worked out on each read from the size and Landscape, so the order of --landscape,
        // --device and --width on the command line does not matter.
        get
        {
            // Parse lets Width and Height come only as a pair, so a given size is never mixed with
            // a side of the preset.
            int w = Width ?? Device.Width, h = Height ?? Device.Height;
            // Turns only a portrait size: the phone's 1080x1920 becomes 1920x1080, while a given
            // 1920x1080 is already wide and stays as it is.
            return Landscape && w < h ? (h, w) : (w, h);
        }
    }

    /// <summary>When the run stops by itself: the run time, else the last shot; null runs until the window closes.</summary>
    public double? StopAtSeconds => RunSeconds ?? (Shots.Count > 0 ? Shots.Max(s => s.AtSeconds) : null);

    public static ViewerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ViewerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value", showUsage: true);
                return args[++i];
            }
            switch (a)
            {
                case "--data": o.DataDir = Value(); break;
                case "--cloud": o.CloudDir = Value(); break;
                case "--streaming":
                    o.StreamingDir = Value();
                    if (!Directory.Exists(o.StreamingDir)) throw new OptionsException($"--streaming: no folder \"{o.StreamingDir}\"");
                    break;
                case "--server":
                    string url = Value();
                    o.ServerUrl = Uri.TryCreate(url, UriKind.Absolute, out var server) && server.Scheme is "http" or "https"
                        ? server : throw new OptionsException($"--server: an http or https URL, got \"{url}\"");
                    break;
                case "--log-level": o.LogLevel = Level(Value()); break;
                case "--device":
                    string name = Value();
                    o.Device = DevicePreset.Find(name)
                        ?? throw new OptionsException($"--device: unknown device \"{name}\" (phone, tall or tablet)");
                    break;
                case "--landscape": o.Landscape = true; break;
                case "--width": o.Width = Pixels(a, Value()); break;
                case "--height": o.Height = Pixels(a, Value()); break;
                case "--scale":
                    float s = Number(a, Value());
                    if (s is < 0.05f or > 4f) throw new OptionsException("--scale: from 0.05 to 4");
                    o.Scale = s;
                    break;
                case "--offline": o.Network = Ostrel.Platform.Cloud.NetworkCondition.Offline; break;
                case "--network":
                    string net = Value();
                    o.Network = Enum.TryParse<Ostrel.Platform.Cloud.NetworkCondition>(net, ignoreCase: true, out var c) && Enum.IsDefined(c)
                        ? c : throw new OptionsException($"--network: online, offline, slow or stalled, got \"{net}\"");
                    break;
                case "--headless": o.Headless = true; break;
                case "--step":
                    double st = Seconds(a, Value());
                    if (st is <= 0 or > 1) throw new OptionsException("--step: more than 0, at most 1 second");
                    o.Step = st;
                    break;
                case "--scene": o.ScenePath = Value(); break;
                case "--run-seconds":
                    double n = Seconds(a, Value());
                    if (n <= 0) throw new OptionsException("--run-seconds: more than 0");
                    o.RunSeconds = n;
                    break;
                case "--screenshot": o.FinalScreenshot = Value(); break;
                case "--shot": o.Shots.Add(Shot(Value())); break;
                case "--tap": o.Inputs.Add(Tap(Value())); break;
                case "--key": o.Inputs.Add(KeyPress(Value())); break;
                case "--hold":
                    var (at, file) = Timed(a, Value(), "SECONDS:FILE");
                    o.Holds.Add(new ScriptedHold(at, file));
                    break;
                case "--desk":
                    o.DeskPath = Value();
                    try { o.Desk = DeskDocument.Load(o.DeskPath); }
                    catch (DeskFormatException e) { throw new OptionsException($"--desk: {e.Message}"); }
                    break;
                case "--camera":
                    string key = Value();
                    try { o.CameraKeys.Add(CameraKeyframe.Parse(key)); }
                    catch (FormatException e) { throw new OptionsException($"--camera: {e.Message}"); }
                    break;
                case "--look-at":
                    string look = Value();
                    try { o.LookAts.Add(CameraKeyframe.ParseLookAt(look)); }
                    catch (FormatException e) { throw new OptionsException($"--look-at: {e.Message}"); }
                    break;
                case "--debug-tracker": o.DebugTracker = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--check": o.CheckOnly = true; break;
                case "--test":
                    string mode = Value();
                    o.Test = Enum.TryParse<Ostrel.App.Runner.TestMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m) && !mode.All(char.IsDigit)
                        ? m : throw new OptionsException($"--test: fresh_install, updated_fresh_install, second_install or app_store, got \"{mode}\"");
                    break;
                case "--camera-source":
                    o.CameraSource = Value();
                    if (Ostrel.Vision.Sources.CameraStart.Mistake(o.CameraSource) is { } mistake) throw new OptionsException($"--camera-source: {mistake}");
                    break;
                case "--frame-bench": o.FrameBench = FrameBenchAsked(Value()); break;
                default: throw new OptionsException($"unknown option \"{a}\" (--help lists them)", showUsage: true);
            }
        }
        if (o.Desk is { } desk && o.LookAts.FirstOrDefault(l => desk.Find(l.PrintName) is null) is { PrintName: { } missing })
            throw new OptionsException($"--look-at: no print \"{missing}\" on the desk {o.DeskPath}");
        if (o.ServerUrl is not null && o.CloudDir is not null) throw new OptionsException("--server and --cloud name two clouds: give one");
        if (o.Width.HasValue != o.Height.HasValue) throw new OptionsException("--width and --height go together");
        if (o.FrameBench is not null && (o.Headless || o.RunSeconds is not null || o.Shots.Count > 0 || o.Step is not null))
            throw new OptionsException("--frame-bench runs the window on the real clock until it is done: no --headless, --step, --run-seconds or --shot");
        if (o.Headless && o.RunSeconds is null) throw new OptionsException("--headless needs --run-seconds");
        // On the wall clock a pause would not stop time, only the window.
        if (o.Holds.Count > 0 && o.FixedStep is null) throw new OptionsException("--hold needs a clock that can stop: give --step S (or --headless)");
        if (o.Headless && (o.FinalScreenshot is not null || o.Shots.Count > 0)) throw new OptionsException("--headless has no screen to take shots of");
        if (o.FinalScreenshot is not null && o.RunSeconds is null)
            throw new OptionsException("--screenshot needs --run-seconds (or use --shot T:FILE)");
        if (o.RunSeconds is { } run && o.Shots.FirstOrDefault(s => s.AtSeconds > run) is { } late)
            throw new OptionsException($"--shot at {late.AtSeconds.ToString(CultureInfo.InvariantCulture)} s is after the end of the run ({run.ToString(CultureInfo.InvariantCulture)} s)");
        return o;
    }

    /// <summary>
    /// The path is kept as typed; SaveScreenshot makes it absolute and creates its folder when the
    /// shot is taken.
    /// </summary>
    private static ScheduledShot Shot(string value)
    {
        var (t, path) = Timed("--shot", value, "SECONDS:FILE");
        return new ScheduledShot(t, path);
    }

    /// <summary>
    /// Splits at the first colon only, so the value may hold more of them: "2.5:C:\a.png" gives 2.5
    /// and "C:\a.png". The shape is used only in the error message.
    /// </summary>
    private static (double At, string Value) Timed(string option, string value, string shape)
    {
        int colon = value.IndexOf(':');
        // The first test covers both a missing colon (-1) and an empty time (0), the second an
        // empty value. The invariant culture makes "2.5" mean the same on a machine whose decimal
        // sign is a comma.
        if (colon <= 0 || colon == value.Length - 1
            || !double.TryParse(value[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0)
            throw new OptionsException($"{option}: expected {shape}, got \"{value}\"");
        return (t, value[(colon + 1)..]);
    }

    private static Bench.FrameBenchRequest FrameBenchAsked(string value)
    {
        var (t, rest) = Timed("--frame-bench", value, "SECONDS:FRAMES:FOLDER");
        int colon = rest.IndexOf(':');
        if (colon <= 0 || colon == rest.Length - 1
            || !int.TryParse(rest[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
            throw new OptionsException($"--frame-bench: expected SECONDS:FRAMES:FOLDER, got \"{value}\"");
        return new Bench.FrameBenchRequest(t, frames, rest[(colon + 1)..]);
    }

    /// <summary>
    /// "2:540,300" is a tap at 2 s, 540 pixels from the left and 300 from the top. The point is
    /// kept that way and not checked against the screen; the viewer flips it when it feeds the
    /// press, to y = 1620 on a screen 1920 high.
    /// </summary>
    private static ScriptedInput Tap(string value)
    {
        var (t, rest) = Timed("--tap", value, "SECONDS:X,Y");
        var xy = rest.Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            throw new OptionsException($"--tap: expected SECONDS:X,Y, got \"{value}\"");
        return new ScriptedInput(t, new System.Numerics.Vector2(x, y), null);
    }

    /// <summary>
    /// Names match in any letter case. Key.None is refused although it is a defined member, since
    /// it stands for no key to press.
    /// </summary>
    private static ScriptedInput KeyPress(string value)
    {
        var (t, rest) = Timed("--key", value, "SECONDS:KEY");
        if (!Enum.TryParse<Key>(rest, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
            throw new OptionsException($"--key: unknown key \"{rest}\" (Escape, Enter, Space, A..Z, ...)");
        return new ScriptedInput(t, null, key);
    }

    /// <summary>
    /// The enum is written with its full name because a plain LogLevel in this class's expressions
    /// would mean the property.
    /// </summary>
    private static LogLevel Level(string value) => value.ToLowerInvariant() switch
    {
        "information" or "info" => Ostrel.Platform.Core.LogLevel.Information,
        "warning" => Ostrel.Platform.Core.LogLevel.Warning,
        "error" => Ostrel.Platform.Core.LogLevel.Error,
        _ => throw new OptionsException($"--log-level: information, warning or error, got \"{value}\""),
    };

    /// <summary>
    /// NumberStyles.None allows digits only, so a sign, a space or a decimal point fails, as does a
    /// number too large for an int; each ends in the same message as a value out of range.
    /// </summary>
    private static int Pixels(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 64 and <= 8192
            ? v : throw new OptionsException($"{option}: a whole number of pixels from 64 to 8192, got \"{value}\"");

    // Times are read as doubles, as the frame clock counts them: a step of 0.1 is 0.1 on every frame.
    private static double Seconds(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
            ? v : throw new OptionsException($"{option}: expected a number, got \"{value}\"");

    /// <summary>
    /// Refuses NaN and infinity as well as text, so callers can test a range with plain
    /// comparisons.
    /// </summary>
    private static float Number(string option, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new OptionsException($"{option}: expected a number, got \"{value}\"");
}
