namespace Ostrel.Platform.Input;

/// <summary>
/// A pinch, from the wheel: each wheel movement executes with a multiplier (above 1 spreads, below 1 pinches);
/// the gesture ends once the wheel has rested for <see cref="EndAfterSeconds"/>.
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    /// <summary>Multiplier of one wheel notch away from the user.</summary>
    public float NotchMultiplier { get; set; } = 1.1f;
    public float EndAfterSeconds { get; set; } = 0.3f;

    /// <summary>The scale change of this update.</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    private bool _began;
    private double _lastWheel;

    protected internal override bool IsContinuous => true;

    protected internal override void WheelMoved(float notches, TouchSample s)
    {
        if (notches == 0) return;
        SetFocus(s.Position);
        if (!_began)
        {
            ScaleMultiplier = 1f;
            if (!TrySetState(GestureState.Began, s.Time)) return;
            _began = true;
        }
        _lastWheel = s.Time;
        ScaleMultiplier = MathF.Pow(NotchMultiplier, notches);
        TrySetState(GestureState.Executing, s.Time);
    }

    protected internal override void Tick(double now)
    {
        if (_began && now - _lastWheel >= EndAfterSeconds) End(now);
    }

    protected internal override void Cancel(double now)
    {
        if (_began) End(now);
    }

    private void End(double now)
    {
        _began = false;
        ScaleMultiplier = 1f;
        TrySetState(GestureState.Ended, now);
    }
}
