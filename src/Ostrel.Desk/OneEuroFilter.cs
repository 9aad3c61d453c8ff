using System.Numerics;

namespace Ostrel.Desk;

/// <summary>
/// The One-Euro filter over a vector signal: a low-pass whose cut-off rises with the signal's speed, so a still
/// value loses its jitter and a moving one does not lag far behind. <see cref="MinCutoff"/> (Hz) sets the
/// smoothing at rest, <see cref="Beta"/> how fast the cut-off rises with speed (per unit per second).
/// </summary>
public struct OneEuroFilter
{
    private const float DerivativeCutoff = 1f;
    private bool _primed;
    private double _lastTime;
    private Vector4 _value;
    private Vector4 _speed;

    public OneEuroFilter(float minCutoff, float beta)
    {
        if (!(minCutoff > 0)) throw new ArgumentOutOfRangeException(nameof(minCutoff));
        if (!(beta >= 0)) throw new ArgumentOutOfRangeException(nameof(beta));
        MinCutoff = minCutoff;
        Beta = beta;
    }

    public float MinCutoff { get; }
    public float Beta { get; }
    public readonly bool IsPrimed => _primed;
    public readonly Vector4 Value => _value;

    /// <summary>Takes the sample at the time (seconds) and gives the filtered value; the first sample passes as it is.</summary>
    public Vector4 Filter(Vector4 sample, double time)
    {
        if (!_primed)
        {
            _primed = true;
            _lastTime = time;
            _value = sample;
            _speed = Vector4.Zero;
            return sample;
        }
        float dt = (float)(time - _lastTime);
        if (dt <= 0) return _value;
        _lastTime = time;
        var speed = (sample - _value) / dt;
        _speed += Alpha(dt, DerivativeCutoff) * (speed - _speed);
        float cutoff = MinCutoff + Beta * _speed.Length();
        _value += Alpha(dt, cutoff) * (sample - _value);
        return _value;
    }

    /// <summary>Forgets the signal; the next sample passes as it is.</summary>
    public void Reset() => _primed = false;

    private static float Alpha(float dt, float cutoff)
    {
        float tau = 1f / (2f * MathF.PI * cutoff);
        return 1f / (1f + tau / dt);
    }
}
