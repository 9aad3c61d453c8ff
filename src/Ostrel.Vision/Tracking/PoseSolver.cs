using System.Numerics;
using OpenCvSharp;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// The pose of a flat target from points found on it: each point's place on the print (from its place in the
/// target image and the print's physical size) and in the frame, solved as a planar PnP problem, then turned
/// from OpenCV's camera axes (y down) into the engine's (y up) and the trackable's own frame.
/// </summary>
public static class PoseSolver
{
    // The trackable frame (X width, Y out of the print, Z to its top edge) into the plane frame the solver
    // wants (x along the width, y down the image, the print at z = 0): x = X, y = -Z, z = -Y.
    private static readonly Matrix4x4 TrackableToPlane = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1);

    /// <summary>A target-image pixel (OpenCV convention) to the plane frame, in metres about the print's centre.</summary>
    public static Point3f OnPrint(Point2f pixel, int imageWidth, int imageHeight, Vector2 size) => new(
        (float)(((pixel.X + 0.5) / imageWidth - 0.5) * size.X),
        (float)(((pixel.Y + 0.5) / imageHeight - 0.5) * size.Y),
        0f);

    public static TrackablePose Solve(ReadOnlySpan<Point2f> targetPixels, ReadOnlySpan<Point2f> framePixels,
        int imageWidth, int imageHeight, Vector2 size, in CameraIntrinsics camera)
    {
        var obj = new Point3f[targetPixels.Length];
        for (int i = 0; i < obj.Length; i++) obj[i] = OnPrint(targetPixels[i], imageWidth, imageHeight, size);
        using var objMat = Mat.FromPixelData(obj.Length, 1, MatType.CV_32FC3, obj);
        using var imgMat = Mat.FromPixelData(framePixels.Length, 1, MatType.CV_32FC2, framePixels.ToArray());
        using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, camera.Matrix);
        using var noDistortion = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objMat, imgMat, k, noDistortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        using var rmat = new Mat();
        Cv2.Rodrigues(rvec, rmat);
        rmat.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        return ToEngine(r, t);
    }

    /// <summary>OpenCV's rotation (row-major 3×3, plane to camera) and translation to a trackable pose.</summary>
    public static TrackablePose ToEngine(ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        // Row vectors: plane point p maps to camera as p * Rᵀ; the engine's camera flips y.
        var planeToCv = new Matrix4x4(
            (float)r[0], (float)r[3], (float)r[6], 0,
            (float)r[1], (float)r[4], (float)r[7], 0,
            (float)r[2], (float)r[5], (float)r[8], 0,
            0, 0, 0, 1);
        var flipY = Matrix4x4.CreateScale(1, -1, 1);
        var m = TrackableToPlane * planeToCv * flipY;
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new TrackablePose(new Vector3((float)t[0], -(float)t[1], (float)t[2]), q);
    }
}
