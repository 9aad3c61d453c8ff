/*
 * Checks camera poses from three sides: keyframes read from text and played back as a path, a pose
 * aimed at a point, and a pose framing a print. Text goes through CameraKeyframe into CameraPath,
 * which is then asked for a pose at a given time. Angles are in degrees: yaw 0 looks along +Z, yaw
 * 90 along +X, and pitch -90 straight down.
 */
using System.Numerics;

namespace Ostrel.Desk.Tests;

public sealed class CameraPathTests
{
    [Theory]
    [InlineData(-1.0, 0f)]
    [InlineData(0.0, 0f)]
    [InlineData(1.0, 0.5f)]
    [InlineData(2.0, 1f)]
    [InlineData(3.0, 0.5f)]
    [InlineData(9.0, 0f)]
    public void Path_InterpolatesBetweenKeyframes_AndHoldsTheEnds(double time, float x)
    {
        // Keys are passed out of time order (4, 0, 2), so the path has to order them itself. Time
        // 1 lies halfway between the keys at 0 and 2, giving x 0.5 and yaw 45; times -1 and 9 take
        // the poses at 0 and 4.
        var path = new CameraPath([
            CameraKeyframe.Parse("4:0,0.5,0,0,-90"),
            CameraKeyframe.Parse("0:0,0.5,0,0,-90"),
            CameraKeyframe.Parse("2:1,0.5,0,90,-90")]);

        var pose = path.Evaluate(time);

        Assert.Equal(x, pose.X, 1e-5f);
        // Yaw and x both peak at the middle key (90 and 1), so one expected number serves both.
        Assert.Equal(90f * x, pose.Yaw, 1e-3f);
    }

    [Theory]
    [InlineData("1.5:0.1,0.6,-0.3,45,-60", 1.5, 0.1f, 0.6f, -0.3f, 45f, -60f)]
    [InlineData("0:0,1,0,0,-90", 0, 0f, 1f, 0f, 0f, -90f)]
    public void Keyframe_ReadsTimeAndPose(string text, double time, float x, float y, float z, float yaw, float pitch)
    {
        Assert.Equal(new CameraKeyframe(time, new CameraPose(x, y, z, yaw, pitch)), CameraKeyframe.Parse(text));
    }

    /// <summary>
    /// In order: no time, a negative time, four pose numbers instead of five, a word for a number,
    /// and a word for the time.
    /// </summary>
    [Theory]
    [InlineData("0,1,0,0,-90")]
    [InlineData("-1:0,1,0,0,-90")]
    [InlineData("1:0,1,0,0")]
    [InlineData("1:0,1,zero,0,-90")]
    [InlineData("x:0,1,0,0,-90")]
    public void BrokenKeyframe_IsRefused(string text)
    {
        Assert.Throws<FormatException>(() => CameraKeyframe.Parse(text));
    }

    [Fact]
    public void LookAt_ReadsTimeAndPrint()
    {
        Assert.Equal((2.5, "harbour"), CameraKeyframe.ParseLookAt("2.5:harbour"));
        Assert.Throws<FormatException>(() => CameraKeyframe.ParseLookAt("2.5:"));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, -1f, 1f, 0f, -45f)]
    public void PoseLookingAt_FacesThePoint(float dx, float dy, float dz, float yaw, float pitch)
    {
        var from = new Vector3(0.2f, 0.5f, -0.1f);
        var pose = CameraPose.LookingAt(from, from + new Vector3(dx, dy, dz));

        Assert.Equal(yaw, pose.Yaw, 1e-3f);
        Assert.Equal(pitch, pose.Pitch, 1e-3f);
        // Comparing the forward vector as well ties the angles' signs to a real direction, which
        // the two angles alone would not.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(dx, dy, dz)), pose.Forward) < 1e-5f);
    }

    [Fact]
    public void ViewOfAPrint_IsAboveIt_TurnedWithIt_AndFitsItInTheFrame()
    {
        var phone = new PhoneCamera(SimulatedTracker.DefaultVideoMode);
        var print = new DeskPrint("p", new Vector2(0.21f, 0.297f), new Vector2(0.3f, 0.1f), 40f);

        var pose = phone.ViewOf(print);
        var view = PrintView.Measure(new CameraView(pose, phone.VerticalFieldOfView, phone.Aspect, 1280, 720), print);

        // A print's position is two-dimensional, and its second coordinate becomes Z in the room.
        Assert.Equal((0.3f, 0.1f, 40f, -90f), (pose.X, pose.Z, pose.Yaw, pose.Pitch));
        Assert.Equal(1f, view.FractionInView, 1e-4f);
        Assert.InRange(view.PixelArea / (1280f * 720f), 0.1f, 0.6f);
    }
}
