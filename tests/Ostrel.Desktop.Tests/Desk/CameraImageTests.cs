/*
 * Compares two ways from a desk point to a picture pixel: the matrices that draw the camera image,
 * and the view arithmetic the tracker measures with. The corners of one print are sent through
 * both for several camera poses and must meet within a twentieth of a pixel.
 */
using System.Numerics;
using Ostrel.Desk;
using Ostrel.Desktop.Desk;

namespace Ostrel.Desktop.Tests.Desk;

/// <summary>The camera image is drawn where the tracker measures: neither mirrored, nor turned, nor scaled.</summary>
public class CameraImageTests
{
    public static TheoryData<string, CameraPose> Poses => new()
    {
        { "straight down", new CameraPose(0f, 0.5f, 0f, 0f, -90f) },
        { "from the user's side", CameraPose.LookingAt(new Vector3(0.1f, 0.6f, -0.4f), Vector3.Zero) },
        { "turned and tilted", new CameraPose(-0.2f, 0.3f, 0.1f, 125f, -55f) },
        { "low and grazing", CameraPose.LookingAt(new Vector3(0f, 0.15f, -0.45f), new Vector3(0.05f, 0f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void PrintCorners_LandOnThePixelsTheTrackerMeasures(string pose, CameraPose at)
    {
        var (mode, fov) = PhoneFrame.For(1080, 1920);
        var camera = new PhoneCamera(mode, fov) { Pose = at };
        var view = camera.View();
        // System.Numerics transforms row vectors, so the world-to-view matrix has to come first.
        var clip = CameraImage.WorldToView(view) * CameraImage.Projection(view);
        // Off centre, oblong and turned by 20°, so that a mirrored or turned picture moves the
        // corners.
        var print = new DeskPrint("p", new Vector2(0.21f, 0.297f), new Vector2(0.02f, 0.03f), 20f);
        Span<Vector3> corners = stackalloc Vector3[4];
        print.Corners(corners);

        foreach (var corner in corners)
        {
            // Dividing by W gives -1 to 1 across the picture: 0.5 on a 720 pixel width lands at
            // 1.5 / 2 * 720 = 540.
            var c = Vector4.Transform(new Vector4(corner, 1), clip);
            // Rows of the picture run top down, as the tracker's pixels do.
            var drawn = new Vector2((c.X / c.W + 1) / 2 * mode.Width, (1 - c.Y / c.W) / 2 * mode.Height);
            var measured = view.ToPixels(view.ToCamera(corner));
            Assert.True(Vector2.Distance(drawn, measured) < 0.05f, $"{pose}: drawn at {drawn}, measured at {measured}");
        }
    }
}
