using System.Numerics;

namespace Ostrel.Desk;

/// <summary>
/// A print lying on the desk: its target's name, physical size in metres (width, height), the centre's place on
/// the desk (x, z in metres) and its turn about the desk's up axis in degrees. The desk top is the plane y = 0
/// with +Y up; an unturned print has its width along +X and its top edge towards +Z.
/// </summary>
public sealed record DeskPrint(string Name, Vector2 Size, Vector2 Position, float Rotation)
{
    public Vector3 Center => new(Position.X, 0f, Position.Y);
    public Quaternion Orientation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rotation * (MathF.PI / 180f));
    /// <summary>Along the print's width.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Orientation);
    /// <summary>Towards the print's top edge.</summary>
    public Vector3 Top => Vector3.Transform(Vector3.UnitZ, Orientation);
    public static Vector3 Normal => Vector3.UnitY;

    /// <summary>The four corners, counter-clockwise seen from above: bottom left, bottom right, top right, top left.</summary>
    public void Corners(Span<Vector3> corners)
    {
        var c = Center;
        var r = Right * (Size.X * 0.5f);
        var t = Top * (Size.Y * 0.5f);
        corners[0] = c - r - t;
        corners[1] = c + r - t;
        corners[2] = c + r + t;
        corners[3] = c - r + t;
    }
}
