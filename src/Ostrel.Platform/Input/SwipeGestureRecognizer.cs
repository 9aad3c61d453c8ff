using System.Numerics;

namespace Ostrel.Platform.Input;

public enum SwipeDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// A quick stroke: on release, ends with the stroke's velocity when it went far and fast enough. The velocity
/// is measured over the last tenth of a second, so a drag that stops before the release is no swipe.
/// </summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    private const double VelocityWindow = 0.1;

    public float MinimumDistanceUnits { get; set; } = 1f;
    /// <summary>Slowest release speed that counts, in units per second.</summary>
    public float MinimumSpeedUnits { get; set; } = 3f;

    private readonly List<TouchSample> _samples = new();

    protected internal override void PointerDown(TouchSample s)
    {
        _samples.Clear();
        _samples.Add(s);
    }

    protected internal override void PointerMove(TouchSample s)
    {
        if (_samples.Count > 0) _samples.Add(s);
    }

    protected internal override void PointerUp(TouchSample s)
    {
        if (_samples.Count == 0) return;
        _samples.Add(s);
        var start = _samples[0];
        var reference = start;
        foreach (var x in _samples)
            if (x.Time <= s.Time - VelocityWindow) reference = x;
        double dt = s.Time - reference.Time;
        var velocity = dt > 0 ? (s.Position - reference.Position) / (float)dt : Vector2.Zero;
        _samples.Clear();

        var stroke = s.Position - start.Position;
        if (Units(stroke.Length()) < MinimumDistanceUnits || Units(velocity.Length()) < MinimumSpeedUnits)
        {
            Fail(s.Time);
            return;
        }
        SetFocus(s.Position);
        DeltaX = stroke.X;
        DeltaY = stroke.Y;
        VelocityX = velocity.X;
        VelocityY = velocity.Y;
        EndOrFail(s.Time);
    }

    protected internal override void Cancel(double now) => _samples.Clear();

    /// <summary>
    /// The direction of the last swipe: the axis whose speed is more than twice the other's, or null for a
    /// diagonal (exactly twice is still diagonal).
    /// </summary>
    public SwipeDirection? Direction => DirectionOf(VelocityX, VelocityY);

    public static SwipeDirection? DirectionOf(float velocityX, float velocityY)
    {
        float vx = MathF.Abs(velocityX), vy = MathF.Abs(velocityY);
        if (vy > 2 * vx) return velocityY > 0 ? SwipeDirection.Up : SwipeDirection.Down;
        if (vx > 2 * vy) return velocityX > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return null;
    }
}
