using System.Numerics;

namespace Ostrel.Platform.Input;

/// <summary>
/// A drag: begins once the pointer has moved more than <see cref="ThresholdUnits"/> from where it went down
/// (with 0, at the first movement), reports each frame's movement as executing, ends on release.
/// </summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    public float ThresholdUnits { get; set; } = 0.2f;

    private bool _down, _began;
    private Vector2 _start, _last;

    protected internal override bool IsContinuous => true;

    protected internal override void PointerDown(TouchSample s)
    {
        _down = true;
        _began = false;
        _start = _last = s.Position;
    }

    protected internal override void PointerMove(TouchSample s)
    {
        if (!_down) return;
        var delta = s.Position - _last;
        if (!_began)
        {
            if (Units(Vector2.Distance(s.Position, _start)) <= ThresholdUnits && !(ThresholdUnits <= 0 && delta != Vector2.Zero))
                return;
            SetFocus(s.Position);
            DeltaX = DeltaY = 0;
            if (!TrySetState(GestureState.Began, s.Time)) return;
            _began = true;
        }
        _last = s.Position;
        if (delta == Vector2.Zero) return;
        SetFocus(s.Position);
        DeltaX = delta.X;
        DeltaY = delta.Y;
        TrySetState(GestureState.Executing, s.Time);
    }

    protected internal override void PointerUp(TouchSample s)
    {
        if (_began)
        {
            DeltaX = DeltaY = 0;
            SetFocus(s.Position);
            TrySetState(GestureState.Ended, s.Time);
        }
        _down = _began = false;
    }

    protected internal override void Cancel(double now)
    {
        if (_began) TrySetState(GestureState.Ended, now);
        _down = _began = false;
    }
}
