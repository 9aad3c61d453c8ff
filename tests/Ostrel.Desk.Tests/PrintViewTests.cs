/*
 * Checks PrintView.Measure against geometry worked out by hand. One print of 0.2 by 0.3 lies
 * unturned at the origin, and each test only chooses a camera pose and passes it to Seen. Expected
 * values come from the phone's own field of view, so they hold if the default video mode's lens
 * changes.
 */
using System.Numerics;

namespace Ostrel.Desk.Tests;

public sealed class PrintViewTests
{
    private static readonly PhoneCamera Phone = new(SimulatedTracker.DefaultVideoMode);
    private static readonly DeskPrint Print = new("p", new Vector2(0.2f, 0.3f), Vector2.Zero, 0f);

    private static PrintView Seen(CameraPose pose) =>
        PrintView.Measure(new CameraView(pose, Phone.VerticalFieldOfView, Phone.Aspect, 1280, 720), Print);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(2.0f)]
    public void PrintStraightBelow_CoversItsAreaInPixelsAtThatHeight(float height)
    {
        var v = Seen(new CameraPose(0f, height, 0f, 0f, -90f));

        // At distance h the frame shows 2 * h * tan(fov / 2) metres from top to bottom, spread
        // over 720 pixels. Dividing by 360 instead of 180 halves the angle while turning it into
        // radians. Doubling the height halves this scale and quarters the area.
        float pixelsPerMetre = 720f / (2f * height * MathF.Tan(Phone.VerticalFieldOfView * MathF.PI / 360f));
        Assert.Equal(0.2f * 0.3f * pixelsPerMetre * pixelsPerMetre, v.PixelArea, v.PixelArea * 1e-4f);
        Assert.Equal(1f, v.FractionInView, 1e-4f);
        Assert.Equal(0f, v.Angle, 0.01f);
        Assert.Equal(height, v.Distance, 1e-5f);
    }

    [Fact]
    public void ViewsLeftEdgeThroughThePrintsMiddle_SeesHalfOfIt()
    {
        float height = 0.5f, tanH = MathF.Tan(Phone.HorizontalFieldOfView * MathF.PI / 360f);

        // Moving the camera right by half the visible width puts the frame's left edge at x = 0,
        // the print's middle.
        var v = Seen(new CameraPose(height * tanH, height, 0f, 0f, -90f));

        Assert.Equal(0.5f, v.FractionInView, 1e-3f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void CameraOffTheNormal_MeasuresThatAngle_AndSeesLessArea(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        // The camera moves on a circle of radius 0.8 round the print's centre, so only the angle
        // changes. At 60 degrees it is 0.4 up and about 0.69 back.
        var pose = CameraPose.LookingAt(new Vector3(0f, 0.8f * MathF.Cos(a), -0.8f * MathF.Sin(a)), Vector3.Zero);

        var v = Seen(pose);
        var faceOn = Seen(CameraPose.LookingAt(new Vector3(0f, 0.8f, 0f), Vector3.Zero));

        Assert.Equal(degrees, v.Angle, 0.01f);
        // Area shrinks roughly with the cosine, but perspective enlarges the near half and shrinks
        // the far one, hence the margin. At 60 degrees the ratio may lie between 0.4 and 0.625.
        Assert.InRange(v.PixelArea / faceOn.PixelArea, MathF.Cos(a) * 0.8f, MathF.Cos(a) * 1.25f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f, 90f, "above it, looking away")]
    [InlineData(2f, 0.5f, 0f, 0f, -90f, "above the desk elsewhere")]
    public void PrintNotInSight_CoversNoPixels(float x, float y, float z, float yaw, float pitch, string why)
    {
        var v = Seen(new CameraPose(x, y, z, yaw, pitch));

        Assert.True(v.PixelArea == 0f && v.FractionInView == 0f, why);
    }

    [Fact]
    public void PrintSeenFromBelow_DoesNotFaceTheCamera()
    {
        Assert.False(Seen(CameraPose.LookingAt(new Vector3(0f, -0.5f, -0.1f), Vector3.Zero)).FacesCamera);
    }
}
