/*
 * Checks that the orientation follows from the screen's shape, and that the presets keep the size
 * and proportions their device class depends on.
 */
using Ostrel.Platform.Device;

namespace Ostrel.Platform.Tests.Device;

public class DeviceInfoTests
{
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, DeviceOrientation.Portrait)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, DeviceOrientation.LandscapeLeft)]
    [InlineData(1000, 1000, ScreenOrientation.Portrait, DeviceOrientation.Portrait)]
    public void ScreenSize_TurnsTheScreenAndTheDeviceToItsShape(int width, int height, ScreenOrientation screen, DeviceOrientation device)
    {
        var d = new DeviceInfo();
        // Setting the sides swapped first makes the second call turn the device, so a default
        // orientation cannot pass by luck. A square screen counts as portrait.
        d.SetScreenSize(height, width);
        d.SetScreenSize(width, height);
        Assert.Equal((width, height, screen, device), (d.ScreenWidth, d.ScreenHeight, d.ScreenOrientation, d.DeviceOrientation));
    }

    [Theory]
    [InlineData("phone", false, false)]
    [InlineData("tall", false, true)]
    [InlineData("tablet", true, false)]
    public void Presets_FallInTheirOwnDeviceClass(string name, bool overSevenInches, bool shortSideAtMostHalf)
    {
        var p = DevicePreset.Find(name)!;
        Assert.Equal(overSevenInches, p.DiagonalInches > 7f);
        // The cast avoids integer division, which would give 0 for any portrait preset.
        Assert.Equal(shortSideAtMostHalf, (float)p.Width / p.Height <= 0.5f);
    }

    [Fact]
    public void LandscapePreset_SwapsTheSidesAndKeepsTheDpi()
    {
        var d = new DeviceInfo();
        d.ApplyPreset(DevicePreset.Tablet, landscape: true);
        // The preset is stored upright as 1600 by 2560, so landscape exchanges the two numbers.
        Assert.Equal((2560, 1600, 320f, ScreenOrientation.LandscapeLeft), (d.ScreenWidth, d.ScreenHeight, d.Dpi, d.ScreenOrientation));
    }
}
