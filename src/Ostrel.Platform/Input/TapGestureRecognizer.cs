using System.Numerics;

namespace Ostrel.Platform.Input;

/// <summary>
/// One or more quick presses close together in place. With <see cref="GestureRecognizer.RequireGestureRecognizerToFail"/>
/// set (to a double tap), a completed tap waits until that one fails, and fails itself if that one succeeds.
/// </summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    public int NumberOfTapsRequired { get; set; } = 1;
    /// <summary>Longest press that still counts as a tap.</summary>
    public float ThresholdSeconds { get; set; } = 0.35f;
    /// <summary>Furthest the pointer may move during a press.</summary>
    public float ThresholdUnits { get; set; } = 0.35f;
    /// <summary>Longest gap between the taps of a sequence.</summary>
    public float SequentialTapThresholdSeconds { get; set; } = 0.4f;

    private int _taps;
    private bool _tracking;
    private double _downTime, _lastUp, _sequenceStart;
    private Vector2 _downPos;
    private bool _waiting;
    private double _waitingSince;

    /// <summary>A finished tap is waiting for the gesture it depends on to fail.</summary>
    public bool IsWaitingForFailure => _waiting;

    protected internal override void PointerDown(TouchSample s)
    {
        if (_taps > 0 && s.Time - _lastUp > SequentialTapThresholdSeconds) FailSequence(s.Time);
        if (_taps == 0) _sequenceStart = s.Time;
        _tracking = true;
        _downTime = s.Time;
        _downPos = s.Position;
    }

    protected internal override void PointerMove(TouchSample s)
    {
        if (_tracking && Units(Vector2.Distance(s.Position, _downPos)) > ThresholdUnits)
        {
            _tracking = false;
            FailSequence(s.Time);
        }
    }

    protected internal override void PointerUp(TouchSample s)
    {
        if (!_tracking) return;
        _tracking = false;
        if (s.Time - _downTime > ThresholdSeconds || Units(Vector2.Distance(s.Position, _downPos)) > ThresholdUnits)
        {
            FailSequence(s.Time);
            return;
        }
        _taps++;
        _lastUp = s.Time;
        if (_taps < NumberOfTapsRequired) return;
        _taps = 0;
        SetFocus(s.Position);
        if (RequireGestureRecognizerToFail is { } other && other.Enabled && other.System is not null
            && other.LastFailedTime < _sequenceStart)
        {
            _waiting = true;
            _waitingSince = _sequenceStart;
            return;
        }
        EndOrFail(s.Time);
    }

    protected internal override void Tick(double now)
    {
        if (_taps > 0 && !_tracking && now - _lastUp > SequentialTapThresholdSeconds) FailSequence(now);
    }

    protected internal override void ResolveWaiting(double now)
    {
        if (!_waiting) return;
        var other = RequireGestureRecognizerToFail;
        if (other is null || !other.Enabled || other.System is null || other.LastFailedTime >= _waitingSince)
        {
            _waiting = false;
            EndOrFail(now);
        }
        else if (other.LastEndedTime >= _waitingSince)
        {
            _waiting = false;
            Fail(now);
        }
    }

    protected internal override void Cancel(double now)
    {
        _tracking = false;
        _waiting = false;
        _taps = 0;
    }

    private void FailSequence(double now)
    {
        _taps = 0;
        Fail(now);
    }
}
