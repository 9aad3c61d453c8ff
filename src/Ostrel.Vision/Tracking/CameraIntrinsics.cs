namespace Ostrel.Vision.Tracking;

/// <summary>
/// A pinhole camera without distortion: focal length in pixels and the principal point, in OpenCV's pixel
/// convention (pixel centres at whole numbers, y down).
/// </summary>
public readonly record struct CameraIntrinsics(double Focal, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Square pixels and a centred principal point, from the vertical field of view in degrees.</summary>
    public static CameraIntrinsics FromVerticalFieldOfView(int width, int height, float verticalFieldOfView) =>
        new(height * 0.5 / Math.Tan(verticalFieldOfView * Math.PI / 360.0), width * 0.5 - 0.5, height * 0.5 - 0.5, width, height);

    public double[,] Matrix => new double[,] { { Focal, 0, Cx }, { 0, Focal, Cy }, { 0, 0, 1 } };
}
