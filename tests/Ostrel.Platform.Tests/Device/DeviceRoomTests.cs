using System.Reflection;
using Ostrel.Platform.Device;

namespace Ostrel.Platform.Tests.Device;

public class DeviceRoomTests
{
    // The UI room reads the device (a canvas measures its screen); the device room must not reach back into the UI.
    [Fact]
    public void DeviceRoom_NamesNoTypeOfTheUIRoom()
    {
        var room = typeof(DeviceInfo).Namespace!;
        var named = typeof(DeviceInfo).Assembly.GetTypes()
            .Where(t => t.Namespace == room)
            .SelectMany(TypesNamedBy)
            .Where(t => t.Namespace == "Ostrel.Platform.UI")
            .Select(t => t.Name)
            .Distinct()
            .ToArray();
        Assert.Empty(named);
    }

    private static IEnumerable<Type> TypesNamedBy(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (t.BaseType is { } b) yield return b;
        foreach (var i in t.GetInterfaces()) yield return i;
        foreach (var f in t.GetFields(all)) yield return f.FieldType;
        foreach (var p in t.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in t.GetMethods(all))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
        foreach (var c in t.GetConstructors(all))
            foreach (var p in c.GetParameters()) yield return p.ParameterType;
    }

    // One measure of the diagonal for every classifier: the preset's and the device's agree, and a screen that
    // reports no density is infinitely large.
    [Theory]
    [InlineData(616, 1638, 250f, 7.0f)]
    [InlineData(1080, 1920, 420f, 5.245f)]
    [InlineData(1600, 2560, 320f, 9.434f)]
    [InlineData(1080, 1920, 0f, float.PositiveInfinity)]
    public void Diagonal_IsMeasuredOnTheDevice(int width, int height, float dpi, float inches)
    {
        var d = new DeviceInfo { ScreenWidth = width, ScreenHeight = height, Dpi = dpi };
        Assert.Equal(inches, d.DiagonalInches, 3);
        if (dpi > 0) Assert.Equal(d.DiagonalInches, new DevicePreset("p", width, height, dpi).DiagonalInches);
    }
}
