using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.App.Effects;

/// <summary>
/// Grows or shrinks an object by the pinch gesture's multiplier of each update (the "scale" event), within
/// bounds of its size at start, so a model can be looked at closer without ever vanishing or filling the room.
/// </summary>
public class PinchScale : Component
{
    public SceneObject? target;
    public float min_scale = 0.5f;
    public float max_scale = 3f;

    private Vector3 _start;
    private float _factor = 1f;
    private bool _known;

    public void Scale(float multiplier)
    {
        if (!target.IsAlive() || !(multiplier > 0f) || float.IsInfinity(multiplier)) return;
        if (!_known)
        {
            _start = target!.Transform.LocalScale;
            _known = true;
        }
        _factor = Math.Clamp(_factor * multiplier, min_scale, max_scale);
        target!.Transform.LocalScale = _start * _factor;
    }

    /// <summary>Back to the size it had before the first pinch.</summary>
    public void ResetScale()
    {
        if (_known && target.IsAlive()) target!.Transform.LocalScale = _start;
        _factor = 1f;
    }
}
