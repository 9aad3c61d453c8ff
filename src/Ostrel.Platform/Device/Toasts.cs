namespace Ostrel.Platform.Device;

public enum ToastLength
{
    /// <summary>2 seconds.</summary>
    Short,
    /// <summary>3.5 seconds.</summary>
    Long,
}

/// <summary>What a toast shows right now: its text and how opaque it is (it fades in and out).</summary>
public readonly record struct ToastView(string Text, float Alpha);

/// <summary>
/// Short messages shown over everything, one at a time in the order asked. Safe to call from any thread; the
/// host asks <see cref="Current"/> each frame with its clock.
/// </summary>
public sealed class Toasts
{
    public const double ShortSeconds = 2.0;
    public const double LongSeconds = 3.5;
    private const double Fade = 0.2;

    private readonly object _gate = new();
    private readonly Queue<(string Text, double Duration)> _queue = new();
    private readonly List<string> _history = new();
    private (string Text, double Duration, double Start)? _showing;

    /// <summary>Every toast asked for, in order.</summary>
    public IReadOnlyList<string> History { get { lock (_gate) return _history.ToArray(); } }

    public void Show(string text, ToastLength length = ToastLength.Short)
    {
        lock (_gate)
        {
            _history.Add(text);
            _queue.Enqueue((text, length == ToastLength.Long ? LongSeconds : ShortSeconds));
        }
    }

    /// <summary>The toast on screen at time <paramref name="now"/> (seconds, any steady clock), or null.</summary>
    public ToastView? Current(double now)
    {
        lock (_gate)
        {
            if (_showing is { } s && now - s.Start >= s.Duration) _showing = null;
            if (_showing is null && _queue.Count > 0)
            {
                var (text, duration) = _queue.Dequeue();
                _showing = (text, duration, now);
            }
            if (_showing is not { } cur) return null;
            double t = now - cur.Start;
            float alpha = (float)Math.Clamp(Math.Min(t / Fade, (cur.Duration - t) / Fade), 0, 1);
            return new ToastView(cur.Text, alpha);
        }
    }
}
