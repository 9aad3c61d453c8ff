using System.Globalization;

namespace Ostrel.Desk;

/// <summary>A keyframe of a scripted camera path: at <see cref="Time"/> seconds the phone has <see cref="Pose"/>.</summary>
public readonly record struct CameraKeyframe(double Time, CameraPose Pose)
{
    /// <summary>Reads "T:x,y,z,yaw,pitch".</summary>
    public static CameraKeyframe Parse(string text)
    {
        var (time, rest) = SplitTime(text, "x,y,z,yaw,pitch");
        return new CameraKeyframe(time, CameraPose.Parse(rest));
    }

    /// <summary>Reads "T:NAME", a keyframe that looks at the named print.</summary>
    public static (double Time, string PrintName) ParseLookAt(string text)
    {
        var (time, name) = SplitTime(text, "NAME");
        if (name.Length == 0) throw new FormatException($"look-at \"{text}\": no print name");
        return (time, name);
    }

    private static (double, string) SplitTime(string text, string rest)
    {
        int colon = text.IndexOf(':');
        if (colon < 0 || !double.TryParse(text[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out double t)
            || !double.IsFinite(t) || t < 0)
            throw new FormatException($"keyframe \"{text}\": expected T:{rest} with T seconds, not negative");
        return (t, text[(colon + 1)..]);
    }
}

/// <summary>
/// A scripted camera: keyframes in time order, interpolated straight between neighbours; before the first the
/// camera holds the first pose, after the last the last.
/// </summary>
public sealed class CameraPath
{
    private readonly List<CameraKeyframe> _keys = new();

    public CameraPath(IEnumerable<CameraKeyframe>? keys = null)
    {
        if (keys is not null) foreach (var k in keys) Add(k);
    }

    public IReadOnlyList<CameraKeyframe> Keyframes => _keys;

    /// <summary>Adds a keyframe; one at the time of another replaces it.</summary>
    public CameraPath Add(CameraKeyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) _keys[i] = key;
        else _keys.Insert(i, key);
        return this;
    }

    public CameraPath Add(double time, CameraPose pose) => Add(new CameraKeyframe(time, pose));

    public CameraPose Evaluate(double time)
    {
        if (_keys.Count == 0) throw new InvalidOperationException("the camera path has no keyframes");
        if (time <= _keys[0].Time) return _keys[0].Pose;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            return CameraPose.Lerp(a.Pose, b.Pose, (float)((time - a.Time) / (b.Time - a.Time)));
        }
        return _keys[^1].Pose;
    }
}
