namespace Ostrel.Desktop.Desk;

/// <summary>Events per second over the last second of a clock (frames drawn, camera frames tracked).</summary>
public sealed class FrameRateMeter
{
    private readonly Queue<double> _ticks = new();
    private readonly double _window;

    public FrameRateMeter(double windowSeconds = 1.0) => _window = windowSeconds;

    public void Tick(double time)
    {
        _ticks.Enqueue(time);
        Trim(time);
    }

    /// <summary>Ticks in the window that ends at <paramref name="time"/>, per second.</summary>
    public double Rate(double time)
    {
        Trim(time);
        return _ticks.Count / _window;
    }

    private void Trim(double time)
    {
        while (_ticks.Count > 0 && _ticks.Peek() <= time - _window) _ticks.Dequeue();
    }
}
