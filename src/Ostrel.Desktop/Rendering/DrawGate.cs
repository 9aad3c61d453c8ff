namespace Ostrel.Desktop;

/// <summary>
/// Whether a frame needs drawing: when what it would show differs from the last frame drawn, when something
/// forces it (a screenshot, input, a new window size), and once a second regardless, so that a window the
/// desktop lost the picture of gets it back. The engine steps every frame either way.
/// </summary>
internal sealed class DrawGate
{
    public const double RefreshSeconds = 1.0;

    private int _drawnLook;
    private double _drawnAt = double.NegativeInfinity;

    public bool Due(int look, bool forced, double now) =>
        forced || look != _drawnLook || now - _drawnAt >= RefreshSeconds;

    public void Drawn(int look, double now)
    {
        _drawnLook = look;
        _drawnAt = now;
    }
}
