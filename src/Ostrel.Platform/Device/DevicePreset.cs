namespace Ostrel.Platform.Device;

/// <summary>A device the desktop window stands for: its screen in pixels (portrait) and its dots per inch.</summary>
public sealed record DevicePreset(string Name, int Width, int Height, float Dpi)
{
    public static readonly DevicePreset Phone = new("phone", 1080, 1920, 420f);
    public static readonly DevicePreset TallPhone = new("tall", 1080, 2400, 420f);
    public static readonly DevicePreset Tablet = new("tablet", 1600, 2560, 320f);

    public static IReadOnlyList<DevicePreset> All { get; } = [Phone, TallPhone, Tablet];

    public static DevicePreset? Find(string name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>The screen's diagonal in inches.</summary>
    public float DiagonalInches => DeviceInfo.DiagonalInchesOf(Width, Height, Dpi);
}
