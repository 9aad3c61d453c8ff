using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Input;

/// <summary>
/// The registered gesture recognisers and the rules between them: which may run at the same time, and which
/// touches they never see (the capture rule, asked with the UI object a touch starts on).
/// </summary>
public sealed class GestureSystem
{
    private readonly List<GestureRecognizer> _gestures = new();
    private readonly HashSet<(GestureRecognizer, GestureRecognizer)> _simultaneous = new();
    private readonly Action<string> _logError;
    private bool _captured;

    internal GestureSystem(Action<string> logError) => _logError = logError;

    /// <summary>Dots per inch of the screen the touches come from; turns pixels into units (centimetres).</summary>
    public float Dpi { get; set; } = 420f;

    /// <summary>
    /// Asked with the topmost UI object under a touch as it starts: true keeps the touch from every gesture,
    /// false lets it through, null leaves it to the default (a touch on any UI object that takes touches is kept).
    /// </summary>
    public Func<SceneObject, bool?>? CaptureRule { get; set; }

    /// <summary>The current touch is kept from the gestures.</summary>
    public bool TouchCaptured => _captured;

    public IReadOnlyList<GestureRecognizer> Gestures => _gestures;

    public void AddGesture(GestureRecognizer gesture)
    {
        if (gesture.System is not null && !ReferenceEquals(gesture.System, this))
            throw new InvalidOperationException("the gesture belongs to another system");
        if (_gestures.Contains(gesture)) return;
        gesture.System = this;
        _gestures.Add(gesture);
    }

    public void RemoveGesture(GestureRecognizer gesture, double now = 0)
    {
        if (!_gestures.Remove(gesture)) return;
        gesture.Cancel(now);
        gesture.System = null;
        _simultaneous.RemoveWhere(p => ReferenceEquals(p.Item1, gesture) || ReferenceEquals(p.Item2, gesture));
    }

    /// <summary>Lets two gestures be active together (by default an active one blocks the others).</summary>
    public void AllowSimultaneousExecution(GestureRecognizer a, GestureRecognizer b)
    {
        _simultaneous.Add((a, b));
        _simultaneous.Add((b, a));
    }

    public bool MayRunTogether(GestureRecognizer a, GestureRecognizer b) => _simultaneous.Contains((a, b));

    internal bool CanExecute(GestureRecognizer g)
    {
        foreach (var other in _gestures)
            if (!ReferenceEquals(other, g) && other.Enabled && other.IsActive && !MayRunTogether(g, other)) return false;
        return true;
    }

    public float PixelsToUnits(float pixels) => Dpi > 0 ? pixels / Dpi * 2.54f : pixels;

    internal void Report(GestureRecognizer g, Exception e) =>
        _logError($"{g.GetType().Name} state handler threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Feeds one frame of input: press, movement, wheel, release, then the passage of time.</summary>
    internal void Process(InputState input, double now, SceneObject? touchedUi)
    {
        var snapshot = _gestures.Where(g => g.Enabled).ToArray();
        var sample = new TouchSample(input.PointerPosition, now);

        if (input.PointerWentDown)
        {
            _captured = touchedUi is not null && (CaptureRule?.Invoke(touchedUi) ?? true);
            if (!_captured)
                foreach (var g in snapshot) g.PointerDown(sample);
        }
        if (!_captured && (input.PointerHeld || input.PointerWentUp) && input.PointerDelta != Vector2.Zero)
            foreach (var g in snapshot) g.PointerMove(sample);
        if (input.Wheel != 0)
            foreach (var g in snapshot) g.WheelMoved(input.Wheel, sample);
        if (input.PointerWentUp)
        {
            if (!_captured)
            {
                // Gestures with phases end first, so that a pan ending on this release does not block a tap.
                foreach (var g in snapshot) if (g.IsContinuous) g.PointerUp(sample);
                foreach (var g in snapshot) if (!g.IsContinuous) g.PointerUp(sample);
            }
            _captured = false;
        }
        foreach (var g in snapshot) g.Tick(now);
        foreach (var g in snapshot) g.ResolveWaiting(now);
    }
}
