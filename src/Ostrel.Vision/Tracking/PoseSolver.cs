using System.Numerics;
using OpenCvSharp;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// The pose of a flat target from where it shows in the frame: each target-image pixel's place on the print
/// (from the print's physical size), the rotation and position in OpenCV's camera axes (y down), then turned
/// into the engine's (y up) and the trackable's own frame.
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

    /// <summary>
    /// The pose from the target's homography (row-major 3 × 3, target pixels to frame pixels): the camera's
    /// inverse applied to it gives the first two axes of the print's rotation and its position, up to one scale;
    /// the nearest rotation to those axes is kept. The homography is already a least-squares fit to every point
    /// followed, so this is what a solver over the points gives, without its fixed cost of a tenth of a
    /// millisecond per print.
    /// </summary>
    public static TrackablePose FromHomography(ReadOnlySpan<double> h, int imageWidth, int imageHeight, Vector2 size, in CameraIntrinsics camera)
    {
        // Plane metres to target pixels: u = X · W / sx + W / 2 - 0.5 (the inverse of OnPrint).
        double ax = imageWidth / (double)size.X, bx = imageWidth * 0.5 - 0.5;
        double ay = imageHeight / (double)size.Y, by = imageHeight * 0.5 - 0.5;
        Span<double> m = stackalloc double[9];
        for (int row = 0; row < 3; row++)
        {
            double h0 = h[row * 3], h1 = h[row * 3 + 1], h2 = h[row * 3 + 2];
            m[row * 3] = h0 * ax;
            m[row * 3 + 1] = h1 * ay;
            m[row * 3 + 2] = h0 * bx + h1 * by + h2;
        }
        // Frame pixels to the camera's normalised rays.
        double f = camera.Focal;
        for (int col = 0; col < 3; col++)
        {
            m[col] = (m[col] - camera.Cx * m[6 + col]) / f;
            m[3 + col] = (m[3 + col] - camera.Cy * m[6 + col]) / f;
        }
        double n1 = Math.Sqrt(m[0] * m[0] + m[3] * m[3] + m[6] * m[6]), n2 = Math.Sqrt(m[1] * m[1] + m[4] * m[4] + m[7] * m[7]);
        double scale = 2 / (n1 + n2);
        if (m[8] * scale < 0) scale = -scale; // the print is in front of the camera
        Span<double> r = stackalloc double[9];
        for (int row = 0; row < 3; row++)
        {
            r[row * 3] = m[row * 3] * scale;
            r[row * 3 + 1] = m[row * 3 + 1] * scale;
        }
        double[] t = [m[2] * scale, m[5] * scale, m[8] * scale];
        Nearest(r);
        // That rotation is only near the best: the pose is refined so that a grid over the print lands where the
        // homography puts it, which weighs the whole print as a solver over its points would.
        Span<double> plane = stackalloc double[2 * Grid * Grid];
        Span<double> seen = stackalloc double[2 * Grid * Grid];
        for (int i = 0, k = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++, k++)
            {
                double u = (imageWidth - 1) * j / (double)(Grid - 1), v = (imageHeight - 1) * i / (double)(Grid - 1);
                double w = h[6] * u + h[7] * v + h[8];
                plane[2 * k] = (u - bx) / ax;
                plane[2 * k + 1] = (v - by) / ay;
                seen[2 * k] = ((h[0] * u + h[1] * v + h[2]) / w - camera.Cx) / f;
                seen[2 * k + 1] = ((h[3] * u + h[4] * v + h[5]) / w - camera.Cy) / f;
            }
        for (int step = 0; step < 5; step++)
            if (!Refine(r, t, plane, seen)) break;
        return ToEngine(r, t);
    }

    private const int Grid = 3;

    // One Gauss-Newton step on the rotation (a small turn applied on the left) and the position, lowering the
    // squared distances between the plane points' projections and where they are seen (normalised rays); false
    // when the step is negligible or cannot be taken.
    private static bool Refine(Span<double> r, Span<double> t, ReadOnlySpan<double> plane, ReadOnlySpan<double> seen)
    {
        Span<double> a = stackalloc double[6 * 7];
        a.Clear();
        Span<double> jx = stackalloc double[6], jy = stackalloc double[6];
        for (int k = 0; k < plane.Length / 2; k++)
        {
            double px = plane[2 * k], py = plane[2 * k + 1];
            double qx = r[0] * px + r[1] * py, qy = r[3] * px + r[4] * py, qz = r[6] * px + r[7] * py;
            double cx = qx + t[0], cy = qy + t[1], cz = qz + t[2];
            if (cz < 1e-6) return false;
            double iz = 1 / cz, x = cx * iz, y = cy * iz;
            double ex = seen[2 * k] - x, ey = seen[2 * k + 1] - y;
            // d(camera point)/dω = -[q]×, d/dt = I; d(x)/d(camera point) = (1/z, 0, -x/z).
            jx[0] = -x * iz * qy; jx[1] = iz * qz + x * iz * qx; jx[2] = -iz * qy; jx[3] = iz; jx[4] = 0; jx[5] = -x * iz;
            jy[0] = -iz * qz - y * iz * qy; jy[1] = y * iz * qx; jy[2] = iz * qx; jy[3] = 0; jy[4] = iz; jy[5] = -y * iz;
            for (int i = 0; i < 6; i++)
            {
                for (int j = 0; j < 6; j++) a[i * 7 + j] += jx[i] * jx[j] + jy[i] * jy[j];
                a[i * 7 + 6] += jx[i] * ex + jy[i] * ey;
            }
        }
        Span<double> d = stackalloc double[6];
        if (!Homography.SolveLinear(a, 6, d)) return false;
        double angle = Math.Sqrt(d[0] * d[0] + d[1] * d[1] + d[2] * d[2]);
        if (angle > 0)
        {
            // Rodrigues' turn by ω, then R ← turn · R.
            double kx = d[0] / angle, ky = d[1] / angle, kz = d[2] / angle, c = Math.Cos(angle), s = Math.Sin(angle), v = 1 - c;
            Span<double> turn = [
                c + kx * kx * v, kx * ky * v - kz * s, kx * kz * v + ky * s,
                ky * kx * v + kz * s, c + ky * ky * v, ky * kz * v - kx * s,
                kz * kx * v - ky * s, kz * ky * v + kx * s, c + kz * kz * v];
            Span<double> next = stackalloc double[9];
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    next[i * 3 + j] = turn[i * 3] * r[j] + turn[i * 3 + 1] * r[3 + j] + turn[i * 3 + 2] * r[6 + j];
            next.CopyTo(r);
        }
        t[0] += d[3]; t[1] += d[4]; t[2] += d[5];
        return angle + Math.Abs(d[3]) + Math.Abs(d[4]) + Math.Abs(d[5]) > 1e-10;
    }

    // Fills the third column as the cross of the first two, then takes the nearest rotation (the polar factor,
    // by averaging with the inverse transpose, which converges in a few steps from an almost-rotation).
    private static void Nearest(Span<double> r)
    {
        r[2] = r[3] * r[7] - r[6] * r[4];
        r[5] = r[6] * r[1] - r[0] * r[7];
        r[8] = r[0] * r[4] - r[3] * r[1];
        Span<double> c = stackalloc double[9];
        for (int step = 0; step < 8; step++)
        {
            c[0] = r[4] * r[8] - r[5] * r[7]; c[1] = r[5] * r[6] - r[3] * r[8]; c[2] = r[3] * r[7] - r[4] * r[6];
            c[3] = r[2] * r[7] - r[1] * r[8]; c[4] = r[0] * r[8] - r[2] * r[6]; c[5] = r[1] * r[6] - r[0] * r[7];
            c[6] = r[1] * r[5] - r[2] * r[4]; c[7] = r[2] * r[3] - r[0] * r[5]; c[8] = r[0] * r[4] - r[1] * r[3];
            double det = r[0] * c[0] + r[1] * c[1] + r[2] * c[2];
            if (Math.Abs(det) < 1e-12) return;
            double change = 0;
            for (int i = 0; i < 9; i++)
            {
                double next = 0.5 * (r[i] + c[i] / det);
                change += Math.Abs(next - r[i]);
                r[i] = next;
            }
            if (change < 1e-12) return;
        }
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
