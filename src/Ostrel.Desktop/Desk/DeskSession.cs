using System.Numerics;
using Ostrel.Desk;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Desk;

/// <summary>
/// The virtual phone over the desk for one run of the viewer: the simulated tracker attached as the engine's
/// tracker runtime, the desk it sees (a desk document, or the default desk that follows the active datasets), the
/// scripted camera path of the command line, the user's moves of the phone each frame, and the frame rates the
/// HUD shows.
/// </summary>
public sealed class DeskSession
{
    private readonly IReadOnlyList<CameraKeyframe> _keys;
    private readonly IReadOnlyList<(double Time, string PrintName)> _lookAts;
    private readonly Dictionary<string, TrackableStatus> _traced = new(StringComparer.Ordinal);
    private readonly FrameRateMeter _windowRate = new();
    private readonly FrameRateMeter _cameraRate = new();
    private long _imageFrames;
    private int _pathDeskVersion = -1;
    private bool _scriptInCharge;

    public DeskSession(Engine engine, ViewerOptions options)
    {
        var (w, h) = options.ScreenSize;
        var (mode, fov) = PhoneFrame.For(w, h);
        Tracker = new SimulatedTracker(options.Desk ?? DefaultDesk.For([]), videoMode: mode, verticalFieldOfView: fov);
        float aspect = Tracker.Camera.Aspect;
        if (options.Desk is null) Tracker.LayDesk = active => DefaultDesk.For(active, aspect);
        engine.Tracker.Attach(Tracker);
        HudShown = options.DebugTracker;
        _keys = options.CameraKeys;
        _lookAts = options.LookAts;
        _scriptInCharge = _keys.Count > 0 || _lookAts.Count > 0;
    }

    public SimulatedTracker Tracker { get; }
    public bool HudShown { get; set; }

    /// <summary>A mistake of the command line that shows only once the desk is laid (a look-at of a print that is
    /// not on it): the run cannot do what it was asked, and ends saying so.</summary>
    public string? Mistake { get; private set; }

    /// <summary>Before the engine's frame: the keys of the frame (window or scripted) and the window's mouse moves
    /// (none without a window) move the phone; <paramref name="dt"/> is the last frame's length in seconds.</summary>
    public void BeforeFrame(InputState keys, PhoneInput mouse, float dt)
    {
        if (keys.GetKeyDown(Key.F3)) HudShown = !HudShown;
        var input = mouse with
        {
            KeysCloser = mouse.KeysCloser + Axis(keys, Key.E, Key.Q) * dt,
            Slide = mouse.Slide + new Vector2(Axis(keys, Key.D, Key.A) + Axis(keys, Key.Right, Key.Left),
                Axis(keys, Key.W, Key.S) + Axis(keys, Key.Up, Key.Down)) * dt,
            LookAtPrint = mouse.LookAtPrint ?? NumberPressed(keys),
        };
        var camera = Tracker.Camera;
        if (!input.IsIdle)
        {
            // The user takes the phone: the script lets go of it.
            _scriptInCharge = false;
            camera.Path = null;
            camera.Pose = PhoneControls.Apply(camera.Pose, input, camera, Tracker.Desk);
        }
        if (_scriptInCharge && _pathDeskVersion != Tracker.DeskVersion)
        {
            _pathDeskVersion = Tracker.DeskVersion;
            camera.Path = ScriptedPath();
        }
    }

    /// <summary>After the engine's frame, at <paramref name="time"/> seconds: counts the frame and a new camera frame.</summary>
    public void AfterFrame(double time)
    {
        _windowRate.Tick(time);
        if (Tracker.ImageFrames == _imageFrames) return;
        _imageFrames = Tracker.ImageFrames;
        _cameraRate.Tick(time);
    }

    public List<HudLine> HudLines(double time) =>
        TrackerHudText.Lines(Tracker, _windowRate.Rate(time), _cameraRate.Rate(time), time);

    /// <summary>The command line's keyframes, each look-at as the view of its print on the desk as it lies now;
    /// null when there is nothing to follow yet.</summary>
    public CameraPath? ScriptedPath()
    {
        var path = new CameraPath(_keys);
        var desk = Tracker.Desk;
        foreach (var (time, name) in _lookAts)
        {
            if (desk.Find(name) is { } print) path.Add(time, Tracker.Camera.ViewOf(print));
            else if (desk.Prints.Count > 0 && Mistake is null)
                Mistake = $"--look-at: no print \"{name}\" on the desk; its prints are {string.Join(", ", desk.Prints.Select(p => p.Name))}";
        }
        return path.Keyframes.Count > 0 ? path : null;
    }

    /// <summary>Each status change of a print since the last call, as "name STATUS" (for runs without a window).</summary>
    public IEnumerable<string> StatusChanges()
    {
        foreach (var t in Tracker.Tracks)
        {
            var status = t.Status;
            if (_traced.TryGetValue(t.Trackable.Name, out var was) ? was == status : status == TrackableStatus.NO_POSE) continue;
            _traced[t.Trackable.Name] = status;
            yield return $"{t.Trackable.Name} {status}";
        }
    }

    private static float Axis(InputState keys, Key plus, Key minus) =>
        (keys.GetKey(plus) || keys.GetKeyDown(plus) ? 1f : 0f) - (keys.GetKey(minus) || keys.GetKeyDown(minus) ? 1f : 0f);

    /// <summary>1 to 9 for the first nine prints, 0 for the tenth.</summary>
    private static int? NumberPressed(InputState keys)
    {
        for (int i = 0; i <= 9; i++)
            if (keys.GetKeyDown(Key.Digit0 + i)) return i == 0 ? 10 : i;
        return null;
    }
}
