using System.Numerics;
using Ostrel.Desk;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop;

/// <summary>
/// The virtual phone over the desk for one run of the viewer: the simulated tracker attached as the engine's
/// tracker runtime, the desk it sees (a desk document, or the default desk that follows the active datasets), the
/// scripted camera path of the command line, and the user's moves of the phone each frame.
/// </summary>
public sealed class DeskSession
{
    private readonly Engine _engine;
    private readonly IReadOnlyList<CameraKeyframe> _keys;
    private readonly IReadOnlyList<(double Time, string PrintName)> _lookAts;
    private readonly HashSet<string> _missingWarned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TrackableStatus> _traced = new(StringComparer.Ordinal);
    private int _pathDeskVersion = -1;
    private bool _scriptInCharge;

    public DeskSession(Engine engine, ViewerOptions options)
    {
        _engine = engine;
        var (w, h) = options.ScreenSize;
        var (mode, fov) = PhoneFrame.For(w, h);
        Tracker = new SimulatedTracker(options.Desk ?? DefaultDesk.For([]), videoMode: mode, verticalFieldOfView: fov);
        if (options.Desk is null) Tracker.LayDesk = DefaultDesk.For;
        engine.Tracker.Attach(Tracker);
        HudShown = options.DebugTracker;
        _keys = options.CameraKeys;
        _lookAts = options.LookAts;
        _scriptInCharge = _keys.Count > 0 || _lookAts.Count > 0;
    }

    public SimulatedTracker Tracker { get; }
    public bool HudShown { get; set; }

    /// <summary>Before the engine's frame: the keys of the frame (window or scripted) and the window's mouse moves
    /// (none without a window) move the phone; <paramref name="dt"/> is the frame's length in seconds.</summary>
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

    /// <summary>The command line's keyframes, each look-at as the view of its print on the desk as it lies now.</summary>
    public CameraPath? ScriptedPath()
    {
        var path = new CameraPath(_keys);
        foreach (var (time, name) in _lookAts)
        {
            if (Tracker.Desk.Find(name) is { } print) path.Add(time, Tracker.Camera.ViewOf(print));
            else if (Tracker.Desk.Prints.Count > 0 && _missingWarned.Add(name))
                _engine.Log.Warning($"--look-at: no print \"{name}\" on the desk");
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

/// <summary>The phone camera's frame as the screen shows it, upright: landscape frames on a landscape screen,
/// portrait frames (the same sensor turned) on a portrait one.</summary>
public static class PhoneFrame
{
    public static (VideoMode Mode, float VerticalFieldOfView) For(int screenWidth, int screenHeight)
    {
        var landscape = SimulatedTracker.DefaultVideoMode;
        if (screenWidth >= screenHeight) return (landscape, PhoneCamera.DefaultVerticalFieldOfView);
        // The lens's field across the sensor's short side now lies across the screen.
        float tanShort = MathF.Tan(PhoneCamera.DefaultVerticalFieldOfView * MathF.PI / 360f);
        float tall = 2f * MathF.Atan(tanShort * landscape.Aspect) * 180f / MathF.PI;
        return (landscape with { Width = landscape.Height, Height = landscape.Width }, tall);
    }
}
