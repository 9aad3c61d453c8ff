using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>One-Euro smoothing of a pose: the position and the rotation (as a unit quaternion) each filtered.</summary>
public struct PoseFilter
{
    private OneEuroFilter _position;
    private OneEuroFilter _rotation;

    public PoseFilter(float minCutoff, float beta)
    {
        _position = new OneEuroFilter(minCutoff, beta);
        _rotation = new OneEuroFilter(minCutoff, beta);
    }

    public TrackablePose Filter(in TrackablePose pose, double time)
    {
        var p = _position.Filter(new Vector4(pose.Position, 0f), time);
        var q = new Vector4(pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W);
        // q and -q are the same turn: keep to the filtered side so the average does not pass through zero.
        if (_rotation.IsPrimed && Vector4.Dot(q, _rotation.Value) < 0) q = -q;
        var r = Vector4.Normalize(_rotation.Filter(q, time));
        return new TrackablePose(new Vector3(p.X, p.Y, p.Z), new Quaternion(r.X, r.Y, r.Z, r.W));
    }

    public void Reset()
    {
        _position.Reset();
        _rotation.Reset();
    }
}
