/*
 * Disturbs a true pose with Gaussian noise drawn from one seeded generator. That generator and the
 * spare value are shared by all calls, so the noise repeats only when the same calls come in the
 * same order.
 */
using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>Seeded measurement noise of a pose, larger far away and at steep angles.</summary>
public sealed class PoseNoise
{
    private readonly Random _random;
    private readonly SimulatedTrackerSettings _settings;
    private double _spare;
    private bool _hasSpare;

    public PoseNoise(SimulatedTrackerSettings settings)
    {
        _settings = settings;
        _random = new Random(settings.NoiseSeed);
    }

    public TrackablePose Apply(in TrackablePose truth, float distance, float angle)
    {
        float cos = MathF.Cos(angle * (MathF.PI / 180f));
        // At 60 degrees the cosine is 0.5, so noise doubles unless MaxAngleNoiseFactor is lower.
        // The 1e-3 floor keeps the divisor positive at 90 degrees and beyond.
        float factor = distance * MathF.Min(1f / MathF.Max(cos, 1e-3f), _settings.MaxAngleNoiseFactor);
        float sp = _settings.PositionNoise * factor;
        float sr = _settings.RotationNoise * factor * (MathF.PI / 180f);
        var dp = new Vector3(Gaussian(), Gaussian(), Gaussian()) * sp;
        var dr = new Vector3(Gaussian(), Gaussian(), Gaussian()) * sr;
        float turn = dr.Length();
        // The vector's length is the angle in radians; a zero vector has no axis to divide out.
        var rotation = turn > 0 ? Quaternion.CreateFromAxisAngle(dr / turn, turn) * truth.Rotation : truth.Rotation;
        return new TrackablePose(truth.Position + dp, Quaternion.Normalize(rotation));
    }

    // Box–Muller, keeping the second value for the next call.
    private float Gaussian()
    {
        if (_hasSpare) { _hasSpare = false; return (float)_spare; }
        // Lies in (0, 1], so the logarithm never meets zero.
        double u = 1.0 - _random.NextDouble(), v = _random.NextDouble();
        double r = Math.Sqrt(-2.0 * Math.Log(u));
        _spare = r * Math.Sin(2 * Math.PI * v);
        _hasSpare = true;
        return (float)(r * Math.Cos(2 * Math.PI * v));
    }
}
