using System.Numerics;

namespace Ostrel.Platform.Input;

public enum GestureState
{
    /// <summary>Waiting, or watching a touch that may become the gesture.</summary>
    Possible,
    Began,
    Executing,
    Ended,
    Failed,
}

/// <summary>A pointer position at a moment of the engine's clock.</summary>
public readonly record struct TouchSample(Vector2 Position, double Time);

/// <summary>
/// Turns touches into one kind of gesture and reports each state change through <see cref="StateUpdated"/>.
/// Positions, deltas and velocities are in screen pixels (y up); thresholds in "units" are centimetres on the
/// device's screen. After an end or a failure the state is <see cref="GestureState.Possible"/> again.
/// </summary>
public abstract class GestureRecognizer
{
    public GestureState State { get; private set; } = GestureState.Possible;
    public bool Enabled { get; set; } = true;

    /// <summary>Called on every state change, within the frame loop, on the main thread.</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    /// <summary>This gesture succeeds only once that one has failed (a single tap waiting for a double tap).</summary>
    public GestureRecognizer? RequireGestureRecognizerToFail { get; set; }

    public float FocusX { get; protected set; }
    public float FocusY { get; protected set; }
    public float DeltaX { get; protected set; }
    public float DeltaY { get; protected set; }
    public float VelocityX { get; protected set; }
    public float VelocityY { get; protected set; }

    /// <summary>Clock times of the last end and the last failure, for gestures that wait on this one.</summary>
    public double LastEndedTime { get; private set; } = double.NegativeInfinity;
    public double LastFailedTime { get; private set; } = double.NegativeInfinity;

    internal GestureSystem? System { get; set; }

    /// <summary>Has phases that last (began, executing); such gestures can block one another.</summary>
    protected internal virtual bool IsContinuous => false;

    protected internal virtual void PointerDown(TouchSample s) { }
    protected internal virtual void PointerMove(TouchSample s) { }
    protected internal virtual void PointerUp(TouchSample s) { }
    protected internal virtual void WheelMoved(float notches, TouchSample s) { }
    protected internal virtual void Tick(double now) { }
    /// <summary>After every gesture's tick: settles a wait on another gesture's outcome within the same frame.</summary>
    protected internal virtual void ResolveWaiting(double now) { }
    /// <summary>Drops any touch being watched (the gesture was removed or disabled).</summary>
    protected internal virtual void Cancel(double now) { }

    public bool IsActive => State is GestureState.Began or GestureState.Executing;

    protected float Units(float pixels) => System?.PixelsToUnits(pixels) ?? pixels;

    protected void SetFocus(Vector2 p)
    {
        FocusX = p.X;
        FocusY = p.Y;
    }

    /// <summary>
    /// Moves to a state and reports it. Beginning (and, for gestures without phases, ending) is refused while
    /// another gesture that may not run at the same time is active; the caller then stays or fails.
    /// </summary>
    protected bool TrySetState(GestureState state, double now)
    {
        bool gated = state == GestureState.Began || (state == GestureState.Ended && !IsContinuous);
        if (gated && System is not null && !System.CanExecute(this)) return false;
        State = state;
        if (state == GestureState.Ended) LastEndedTime = now;
        if (state == GestureState.Failed) LastFailedTime = now;
        try { StateUpdated?.Invoke(this); }
        catch (Exception e) { System?.Report(this, e); }
        if (state is GestureState.Ended or GestureState.Failed) State = GestureState.Possible;
        return true;
    }

    protected void Fail(double now) => TrySetState(GestureState.Failed, now);

    /// <summary>Ends the gesture, or fails it when another active gesture forbids the end.</summary>
    protected void EndOrFail(double now)
    {
        if (!TrySetState(GestureState.Ended, now)) Fail(now);
    }
}
