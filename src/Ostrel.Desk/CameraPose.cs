using System.Globalization;
using System.Numerics;

namespace Ostrel.Desk;

/// <summary>
/// Where the phone is and where it looks: position in metres over the desk (y up), yaw in degrees about the up
/// axis (0 looks along +Z, 90 along +X) and pitch in degrees (0 level, -90 straight down). The camera's own axes
/// are the engine's: +X right, +Y up, +Z forward.
/// </summary>
public readonly record struct CameraPose(float X, float Y, float Z, float Yaw, float Pitch)
{
    private const float Deg = MathF.PI / 180f;

    public Vector3 Position => new(X, Y, Z);
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * Deg, -Pitch * Deg, 0f);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>From a position, looking at a point.</summary>
    public static CameraPose LookingAt(Vector3 from, Vector3 target)
    {
        var d = Vector3.Normalize(target - from);
        float pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / Deg;
        // Straight down or up has no heading of its own: keep the desk's.
        float yaw = MathF.Abs(d.X) + MathF.Abs(d.Z) < 1e-6f ? 0f : MathF.Atan2(d.X, d.Z) / Deg;
        return new CameraPose(from.X, from.Y, from.Z, yaw, pitch);
    }

    /// <summary>Straight interpolation of every value; the keyframes' angles say which way round to turn.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t,
        a.Yaw + (b.Yaw - a.Yaw) * t, a.Pitch + (b.Pitch - a.Pitch) * t);

    /// <summary>Reads "x,y,z,yaw,pitch".</summary>
    public static CameraPose Parse(string text)
    {
        var parts = text.Split(',');
        var v = new float[5];
        if (parts.Length != 5) throw new FormatException($"camera pose \"{text}\": expected x,y,z,yaw,pitch");
        for (int i = 0; i < 5; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new FormatException($"camera pose \"{text}\": \"{parts[i]}\" is not a number");
        return new CameraPose(v[0], v[1], v[2], v[3], v[4]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Z},{Yaw},{Pitch}");
}
