namespace Ostrel.Platform.Tracker;

/// <summary>The pixel layout of camera frames; the number is the code reported to analytics.</summary>
public enum CameraPixelFormat
{
    Unknown = 0,
    Rgb24 = 1,
    Rgba32 = 2,
    Gray8 = 3,
    Nv21 = 4,
}

/// <summary>A camera video mode: pixel format, frame size in pixels and frames per second (0 when not known).</summary>
public readonly record struct VideoMode(CameraPixelFormat PixelFormat, int Width, int Height, float FrameRate)
{
    public int PixelFormatCode => (int)PixelFormat;
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
