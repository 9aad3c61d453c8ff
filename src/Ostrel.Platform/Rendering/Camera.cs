using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.Platform.Rendering;

public enum CameraClear
{
    /// <summary>Fill with the background colour, then draw.</summary>
    SolidColor,
    /// <summary>Keep the picture, forget the depth: draws on top of the cameras before it.</summary>
    DepthOnly,
    /// <summary>Draw over whatever is there.</summary>
    Nothing,
}

/// <summary>
/// Draws the renderers of the layers in its culling mask, looking along its object's forward (+Z) with its up
/// (+Y). Cameras draw in ascending <see cref="depth"/>; one with a <see cref="targetTexture"/> draws into it
/// instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public CameraClear clearFlags = CameraClear.SolidColor;
    public Color backgroundColor = new(0.1f, 0.11f, 0.13f);
    public bool orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// The picture's own width / height, as a camera image has; 0 takes the drawing target's. A picture of its own
    /// aspect covers the target, centred: cut at the sides of a narrower target (the field of view holds), at top
    /// and bottom of a wider one (the width holds, so the vertical view narrows).
    /// </summary>
    public float aspect;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    /// <summary>Bit i set: objects on layer i are drawn. -1 draws everything, 0 nothing.</summary>
    public int cullingMask = -1;
    public float depth;
    public RenderTexture? targetTexture;

    public bool Sees(SceneObject obj) => (cullingMask & (1 << obj.Layer)) != 0;

    /// <summary>World to view space (right-handed, looking down -Z, as the projection expects).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space (clip depth -1..1) for a target of that width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float targetAspect)
    {
        float n = nearClipPlane, f = farClipPlane;
        if (orthographic)
        {
            float h = orthographicSize, w = h * targetAspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        if (aspect > 0 && targetAspect > aspect) tan *= aspect / targetAspect;
        float y = 1f / tan;
        return new Matrix4x4(
            y / targetAspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>
    /// Where the whole picture lies on a target of that size, in pixels (origin bottom-left, y up): the target
    /// itself without an <see cref="aspect"/> of its own, else that aspect centred and covering the target, as the
    /// projection draws it. A camera image drawn into this rectangle lines up with what the camera draws.
    /// </summary>
    public (Vector2 Min, Vector2 Size) PictureRect(Vector2 target)
    {
        if (aspect <= 0 || target.Y <= 0) return (Vector2.Zero, target);
        var size = target.X / target.Y < aspect ? new Vector2(target.Y * aspect, target.Y) : new Vector2(target.X, target.X / aspect);
        return ((target - size) / 2, size);
    }

    /// <summary>The size this camera draws at: its target's, or the screen's.</summary>
    public Vector2 PixelSize(DeviceInfo device) =>
        targetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(device.ScreenWidth, device.ScreenHeight);

    /// <summary>The ray through a point in pixels (origin bottom-left, y up) of a view of that size.</summary>
    public Ray ScreenPointToRay(Vector2 point, Vector2 viewSize)
    {
        var ndc = new Vector2(point.X / viewSize.X * 2 - 1, point.Y / viewSize.Y * 2 - 1);
        var vp = ViewMatrix * ProjectionMatrix(viewSize.X / viewSize.Y);
        Matrix4x4.Invert(vp, out var inv);
        var near = Unproject(new Vector3(ndc, -1), inv);
        var far = Unproject(new Vector3(ndc, 1), inv);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Where a world point shows, in pixels (origin bottom-left, y up), and its distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(viewSize.X / viewSize.Y));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        float distance = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((ndc.X + 1) / 2 * viewSize.X, (ndc.Y + 1) / 2 * viewSize.Y, distance);
    }

    private static Vector3 Unproject(Vector3 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(new Vector4(ndc, 1), inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Enabled cameras of the loaded scenes, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllEnabled(Engine engine)
    {
        var list = engine.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        // Stable: cameras of equal depth keep scene order.
        return list.Select((c, i) => (c, i)).OrderBy(x => x.c.depth).ThenBy(x => x.i).Select(x => x.c).ToArray();
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled one, else none.</summary>
    public static Camera? Main(Engine engine)
    {
        Camera? first = null;
        foreach (var c in engine.FindAll<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.SceneObject.Tag == MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }
}
