using System.Numerics;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// Where a trackable is, seen from the tracker's camera: position in metres and rotation in the camera's space
/// (+X right, +Y up, +Z forward, as the engine's cameras look). The trackable's own frame has +X along the
/// print's width, +Y out of the print and +Z towards the print's top edge.
/// </summary>
public readonly record struct TrackablePose(Vector3 Position, Quaternion Rotation)
{
    public static TrackablePose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Trackable space to camera space.</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
