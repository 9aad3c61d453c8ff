/*
 * Checks that PhoneFrame.For gives a video mode in the screen's shape, with the lens's wide field
 * kept along the longer side.
 */
using Ostrel.Desk;
using Ostrel.Desktop.Desk;

namespace Ostrel.Desktop.Tests.Desk;

public class PhoneFrameTests
{
    /// <summary>
    /// The long side is 1280 and the other follows the shape: 1080 by 2400 gives 1080 / 2400 * 1280
    /// = 576.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(1080, 2400, 576, 1280)]
    [InlineData(1600, 2560, 800, 1280)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1600, 1280, 800)]
    public void VideoMode_HasTheScreensShapeAndTheSameLensAcrossItsLongSide(int sw, int sh, int w, int h)
    {
        var (mode, fov) = PhoneFrame.For(sw, sh);
        var camera = new PhoneCamera(mode, fov);
        float longField = new PhoneCamera(SimulatedTracker.DefaultVideoMode).HorizontalFieldOfView;

        Assert.Equal((w, h), (mode.Width, mode.Height));
        Assert.Equal(SimulatedTracker.DefaultVideoMode.FrameRate, mode.FrameRate);
        // A portrait screen has its long side upright, so there the vertical field is the one to
        // match.
        Assert.Equal(longField, sw >= sh ? camera.HorizontalFieldOfView : camera.VerticalFieldOfView, 2);
    }

    [Fact]
    public void LandscapePhone_IsThePhoneCamerasOwnMode()
    {
        var (mode, fov) = PhoneFrame.For(1920, 1080);

        Assert.Equal(SimulatedTracker.DefaultVideoMode, mode);
        Assert.Equal(PhoneCamera.DefaultVerticalFieldOfView, fov, 3);
    }
}
