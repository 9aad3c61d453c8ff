/*
 * Pointer events record and check one touch while Tick, which also runs when the pointer is still,
 * starts the press; _tracking and _began carry its phase between calls.
 */
using System.Numerics;

namespace Ostrel.Platform.Input;

/// <summary>A press held in place: begins after <see cref="MinimumDurationSeconds"/>, executes on movement, ends on release.</summary>
public sealed class LongPressGestureRecognizer : GestureRecognizer
{
    public float MinimumDurationSeconds { get; set; } = 0.6f;
    /// <summary>Furthest the pointer may move before the press has begun.</summary>
    public float ThresholdUnits { get; set; } = 0.35f;

    private bool _tracking, _began;
    private double _downTime;
    private Vector2 _start, _last;

    protected internal override bool IsContinuous => true;

    protected internal override void PointerDown(TouchSample s)
    {
        _tracking = true;
        _began = false;
        _downTime = s.Time;
        _start = _last = s.Position;
    }

    protected internal override void PointerMove(TouchSample s)
    {
        if (_began)
        {
            // On the first move after the beginning, _last is still the touch-down position, so
            // this delta includes any earlier drift.
            var d = s.Position - _last;
            _last = s.Position;
            SetFocus(s.Position);
            DeltaX = d.X;
            DeltaY = d.Y;
            TrySetState(GestureState.Executing, s.Time);
            return;
        }
        // Straight distance from the start, not path length; 0.35 units at 420 dpi is about 58
        // pixels.
        if (_tracking && Units(Vector2.Distance(s.Position, _start)) > ThresholdUnits)
        {
            // Keeps Tick from beginning this touch and PointerUp from failing it again.
            _tracking = false;
            Fail(s.Time);
        }
    }

    protected internal override void Tick(double now)
    {
        if (!_tracking || _began || now - _downTime < MinimumDurationSeconds) return;
        SetFocus(_last);
        DeltaX = DeltaY = 0;
        // If another active gesture blocks the start, _began stays false and the next tick
        // retries.
        _began = TrySetState(GestureState.Began, now);
    }

    protected internal override void PointerUp(TouchSample s)
    {
        if (_began) TrySetState(GestureState.Ended, s.Time);
        else if (_tracking) Fail(s.Time);
        _tracking = _began = false;
    }

    protected internal override void Cancel(double now)
    {
        // A press that has not begun is dropped without a report.
        if (_began) TrySetState(GestureState.Ended, now);
        _tracking = _began = false;
    }
}
