/*
 * Checks ray hits on box colliders, first against one box and then across a world with several.
 * Distances are in world units from the ray's origin to the box's face.
 */
using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Tests.Rendering;

public class ColliderTests
{
    private static BoxCollider Box(TestWorld w, Vector3 position, float yaw = 0, float scale = 1, int layer = 0)
    {
        var o = w.Object("Box");
        o.Layer = layer;
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scale);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// An unscaled box has half size 0.5, so its face is at 5 - 0.5 = 4.5. Turned by 45° it shows
    /// an edge at 5 - 0.7071 = 4.2929. A ray at x 0.6 passes beside it. At scale 20 the box reaches
    /// from -5 to 15, so the ray starts inside and the distance is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 4.5f)]
    [InlineData(0f, 0f, 0f, 2f, 4f)]
    [InlineData(0f, 0f, 45f, 1f, 4.2929f)]
    [InlineData(0.4f, 0f, 0f, 1f, 4.5f)]
    [InlineData(0.6f, 0f, 0f, 1f, null)]
    [InlineData(0f, 0f, 0f, 20f, 0f)]
    public void RayAlongZ_HitsTheBoxAtTheWorldDistanceOfItsFace(float x, float y, float yaw, float scale, float? distance)
    {
        using var w = new TestWorld();
        var box = Box(w, new Vector3(0, 0, 5), yaw, scale);
        var hit = box.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ));
        if (distance is null) Assert.Null(hit);
        else Assert.Equal(distance.Value, hit!.Value, 3);
    }

    /// <summary>
    /// The faces are at 3.5 and 8.5. Mask 1 holds only layer 0, which skips the nearer box on layer
    /// 3. That box must be disabled before the last check, or it would be found within distance 5.
    /// </summary>
    [Fact]
    public void RaycastAll_TakesTheNearestHitOnTheMaskedLayers()
    {
        using var w = new TestWorld();
        var far = Box(w, new Vector3(0, 0, 9));
        var near = Box(w, new Vector3(0, 0, 4), layer: 3);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Same(near, Collider.RaycastAll(w.Engine, ray)?.Collider);
        Assert.Same(far, Collider.RaycastAll(w.Engine, ray, layerMask: 1)?.Collider);
        near.Enabled = false;
        Assert.Same(far, Collider.RaycastAll(w.Engine, ray)?.Collider);
        Assert.Null(Collider.RaycastAll(w.Engine, ray, maxDistance: 5));
    }
}
