/*
 * Turns a parent and its child by angles from a table and takes the child's LocalToWorld matrix as
 * the reference. The child's direction properties must match that matrix, and must match it again
 * after its world rotation is read, cleared and written back.
 */
using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Tests.Core;

/// <summary>A child's world rotation and axes agree with its world matrix, under turned parents.</summary>
public sealed class TransformTests : IDisposable
{
    private const float Deg = MathF.PI / 180f;
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turns about different axes do not commute, so a wrong order of multiplication shows: in the
    /// first row the child's forward is (0,-1,0), while the reverse order would give (1,0,0).
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Turns => new()
    {
        // parent yaw, pitch, roll; child yaw, pitch, roll (degrees)
        { 90, 0, 0, 0, 90, 0 },
        { 0, 90, 0, 90, 0, 0 },
        { 30, -20, 10, -45, 60, 5 },
        { 180, 0, 0, 0, 0, 90 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void WorldRotation_AndAxes_MatchTheWorldMatrix(float py, float pp, float pr, float cy, float cp, float cr)
    {
        var parent = _world.Engine.CreateObject("parent");
        var child = _world.Engine.CreateObject("child", parent);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(py * Deg, pp * Deg, pr * Deg);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(cy * Deg, cp * Deg, cr * Deg);
        var m = child.Transform.LocalToWorld;

        Near(Vector3.TransformNormal(Vector3.UnitZ, m), child.Transform.Forward);
        Near(Vector3.TransformNormal(Vector3.UnitY, m), child.Transform.Up);
        Near(Vector3.TransformNormal(Vector3.UnitX, m), child.Transform.Right);

        // Setting the world rotation back gives the same local one.
        var world = child.Transform.Rotation;
        // Clearing the rotation first makes the setter do the work; otherwise a setter that did
        // nothing would pass.
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotation = world;
        Near(Vector3.TransformNormal(Vector3.UnitZ, m), child.Transform.Forward);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
