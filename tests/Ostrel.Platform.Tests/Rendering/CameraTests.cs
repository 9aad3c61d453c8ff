/*
 * Checks how a camera maps world points to screen pixels and back, how it fits a picture of a
 * given aspect to the screen, and which cameras and objects take part in drawing. Tests place a
 * camera in a fresh world, usually at the origin looking along +Z, and compare projected points
 * with values worked out by hand. Screen coordinates grow to the right and upwards, with the
 * centre of the 1080 × 1920 view at 540,960.
 */
using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 View = new(1080, 1920);

    /// <summary>
    /// The orthographic size is set for both kinds of camera, but the tests only depend on it when
    /// the orthographic flag is on.
    /// </summary>
    private static Camera MakeCamera(TestWorld w, Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var o = w.Object("Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>(c => { c.orthographic = orthographic; c.orthographicSize = 5; });
    }

    [Theory]
    // A point ahead of the camera, and which side of the picture's centre it shows on (x, y: -1, 0, 1).
    [InlineData(0f, 0f, 10f, 0, 0)]
    [InlineData(2f, 0f, 10f, 1, 0)]
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void WorldPoint_ShowsRightForPlusXAndUpForPlusY(float x, float y, float z, int side, int height)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), View);
        // Rounding to two decimals before taking the sign keeps a tiny floating-point error from
        // turning a centred point into -1 or 1.
        Assert.Equal(side, Math.Sign(MathF.Round(p.X - View.X / 2, 2)));
        Assert.Equal(height, Math.Sign(MathF.Round(p.Y - View.Y / 2, 2)));
        // Z carries the distance along the view direction, which equals the world z here because
        // the camera is at the origin and unrotated.
        Assert.Equal(z, p.Z, 3);
    }

    /// <summary>
    /// A round trip from world to screen and back to a ray. The camera is moved and turned so that
    /// a mistake in position or rotation cannot cancel out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RayThroughAScreenPoint_PassesThroughTheWorldPointShownThere(bool orthographic)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(1, 3, -8), new Vector3(20, 15, 0), orthographic);
        var target = new Vector3(0.5f, 0.2f, 1f);
        var screen = cam.WorldToScreenPoint(target, View);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), View);

        // Projects the offset from the ray's origin onto its direction to find the ray's nearest
        // point to the target. This holds for a direction of length one.
        var closest = ray.GetPoint(Vector3.Dot(target - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"ray misses by {Vector3.Distance(closest, target)}");
    }

    /// <summary>
    /// At distance 1 the half height of a 42° view is tan 21° ≈ 0.384, and the half width is that
    /// times the aspect, about 0.682 for 16:9. Each row gives the aspect, the screen, a world point
    /// on the picture's edge and the pixel where it must show.
    /// </summary>
    public static TheoryData<float, Vector2, Vector3, Vector2> ImageEdges => new()
    {
        // A 16:9 image with a 42° vertical view on a portrait screen: cut at the sides, its top edge at the top.
        { 16f / 9, new Vector2(1080, 1920), new Vector3(0, MathF.Tan(21 * MathF.PI / 180), 1), new Vector2(540, 1920) },
        // The same image on a wider screen (21:9): cut at top and bottom, its side edge at the side.
        { 16f / 9, new Vector2(2520, 1080), new Vector3(MathF.Tan(21 * MathF.PI / 180) * 16 / 9, 0, 1), new Vector2(2520, 540) },
        // An image as wide as the screen: edge to edge both ways.
        { 1080f / 1920, new Vector2(1080, 1920), new Vector3(MathF.Tan(21 * MathF.PI / 180) * 1080 / 1920, MathF.Tan(21 * MathF.PI / 180), 1), new Vector2(1080, 1920) },
    };

    [Theory]
    [MemberData(nameof(ImageEdges))]
    public void CameraWithAnImagesAspect_CoversTheScreenWithIt_CuttingWhatDoesNotFit(float aspect, Vector2 screen, Vector3 edge, Vector2 shownAt)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 42f;
        cam.aspect = aspect;

        var p = cam.WorldToScreenPoint(edge, screen);
        // The picture's rectangle reaches the same edge: an image drawn there lines up.
        var (min, size) = cam.PictureRect(screen);
        var corner = min + size;

        Assert.Equal(shownAt.X, p.X, 1);
        Assert.Equal(shownAt.Y, p.Y, 1);
        Assert.Equal(aspect, size.X / size.Y, 3);
        // One matching axis is enough, because the first two rows name the middle of an edge, not
        // a corner. In the first row the corner is near 2247,1920 while the point shows at
        // 540,1920, so only y agrees.
        Assert.True(MathF.Abs(corner.X - shownAt.X) < 0.5f || MathF.Abs(corner.Y - shownAt.Y) < 0.5f, $"picture {min} + {size}");
        Assert.Equal(screen / 2, min + size / 2);
    }

    [Fact]
    public void Orthographic_ShowsItsSizeAsHalfTheViewHeight()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero, orthographic: true);
        // Height 5 equals the orthographic size, so the point lands on the top row, 1920. Its
        // depth of 3 has no influence on that.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5, 3), View);
        Assert.Equal(View.Y, top.Y, 2);
    }

    /// <summary>
    /// The disabled camera is left out of the drawing list even though it has the tag, and Main
    /// falls back to an untagged camera. That one, a, is both the first made and the one with the
    /// higher depth, so the test does not settle which of these decides.
    /// </summary>
    [Fact]
    public void Cameras_DrawInDepthOrder_AndTheTaggedOneIsMain()
    {
        using var w = new TestWorld();
        var a = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        a.depth = 2;
        var b = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        b.depth = -1;
        var c = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        c.SceneObject.Tag = Camera.MainCameraTag;
        c.Enabled = false;

        Assert.Equal([b, a], Camera.AllEnabled(w.Engine));
        Assert.Same(a, Camera.Main(w.Engine));
        c.Enabled = true;
        Assert.Same(c, Camera.Main(w.Engine));
    }

    /// <summary>
    /// A layer is seen when the bit with its number is set in the mask. Mask 1 has only bit 0, so
    /// it shows layer 0 and hides layer 5; 1 &lt;&lt; 5 shows layer 5, and -1 has all bits set.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 5, false)]
    [InlineData(1 << 5, 5, true)]
    public void CullingMask_SelectsObjectsByLayer(int mask, int layer, bool seen)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        cam.cullingMask = mask;
        var o = w.Object("Thing");
        o.Layer = layer;
        Assert.Equal(seen, cam.Sees(o));
    }
}
