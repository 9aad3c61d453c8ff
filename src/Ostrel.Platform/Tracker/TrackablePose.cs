using System.Numerics;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// Where a trackable is, seen from the tracker's camera: the trackable's frame in the camera's space, in metres.
/// Every runtime reports it this way and every reader takes it so; this is the one place that says how.
/// <list type="bullet">
/// <item>Camera space is the engine's camera object space: +X right in the image, +Y up in the image, +Z
/// forward along the view, origin at the camera. The AR camera's scene object is that camera, so a trackable's
/// scene target stands at <c>camera.Position + camera.Rotation · Position</c>, turned <c>camera.Rotation ·
/// Rotation</c> (see <see cref="TrackableTarget.Place"/>).</item>
/// <item>The trackable's own frame has its origin at the print's centre, +X along the print's width (to the
/// right of an upright print), +Y out of the printed side (towards a camera that sees it) and +Z towards the
/// print's top edge; it is as large as the dataset's size (metres, width × height). Content drawn on the print
/// lies in its XZ plane.</item>
/// <item><see cref="Rotation"/> turns trackable-frame directions into camera-space ones; <see cref="Position"/>
/// is the print's centre in camera space, so <see cref="ToMatrix"/> takes trackable points to camera points.</item>
/// </list>
/// A print lying face up on a desk, seen straight from above by a camera turned with it, has the rotation that
/// turns +Y to -Z (towards the camera) and +Z to +Y (its top edge up in the image).
/// </summary>
public readonly record struct TrackablePose(Vector3 Position, Quaternion Rotation)
{
    public static TrackablePose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Trackable space to camera space.</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>A trackable point (metres in its own frame) in camera space.</summary>
    public Vector3 ToCamera(Vector3 point) => Position + Vector3.Transform(point, Rotation);
}
