using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Experiences;

/// <summary>Keeps an object turned towards the viewer, after every other update of the frame.</summary>
public class FaceUser : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "FaceCameraOffset";

    public float ROTATION_SPEED = 10;
    /// <summary>0 keeps the start rotation, 1 follows fully.</summary>
    public float influence = 1;
    /// <summary>0 looks along the line from the camera, 1 along the camera's forward.</summary>
    public float postion_rotation_ratio = 1;
    public Vector3 up_direction = Vector3.UnitY;
    public Quaternion original_rotaion = Quaternion.Identity;

    protected override void OnFirstFrame() => original_rotaion = Transform.Rotation;

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(Engine);
        if (camera is null) return;
        var fromCamera = Transform.Position - camera.Transform.Position;
        if (fromCamera != Vector3.Zero) fromCamera = Vector3.Normalize(fromCamera);
        var direction = Vector3.Lerp(fromCamera, camera.Transform.Forward, Math.Clamp(postion_rotation_ratio, 0f, 1f));
        if (LookRotation(direction, up_direction) is not { } target) return;
        float t = Math.Clamp(ROTATION_SPEED * (float)Engine.Time.DeltaTime, 0f, 1f);
        var turned = Quaternion.Lerp(Transform.Rotation, target, t);
        Transform.Rotation = Quaternion.Lerp(original_rotaion, turned, influence);
    }

    /// <summary>The rotation whose forward is the direction and whose up leans to up; none for a degenerate pair.</summary>
    public static Quaternion? LookRotation(Vector3 direction, Vector3 up)
    {
        if (direction.LengthSquared() < 1e-12f) return null;
        var z = Vector3.Normalize(direction);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) return null;
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
