using System.Numerics;

namespace Ostrel.Desk;

/// <summary>How one print looks from the camera in one frame.</summary>
public readonly record struct PrintView(float PixelArea, float FractionInView, float Angle, float Distance)
{
    /// <summary>Seen from its printed side.</summary>
    public bool FacesCamera => Angle < 90f;

    /// <summary>
    /// Measures the print from the camera: the part of it inside the view (clipped in camera space against the
    /// near plane and the four sides), that part's area in camera pixels and as a fraction of the print, the angle
    /// in degrees between the print's normal and the ray from its centre to the camera, and that ray's length.
    /// </summary>
    public static PrintView Measure(in CameraView view, DeskPrint print, float nearPlane = 0.01f)
    {
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        Span<Vector3> corners = stackalloc Vector3[4];
        print.Corners(corners);
        for (int i = 0; i < 4; i++) a[i] = view.ToCamera(corners[i]);
        int n = 4;
        float h = view.TanHalfH, v = view.TanHalfV;
        // Each plane keeps the points where dot(plane.xyz, p) + plane.w >= 0.
        n = Clip(a, n, b, new Vector4(0, 0, 1, -nearPlane));
        n = Clip(b, n, a, new Vector4(-1, 0, h, 0));
        n = Clip(a, n, b, new Vector4(1, 0, h, 0));
        n = Clip(b, n, a, new Vector4(0, -1, v, 0));
        n = Clip(a, n, b, new Vector4(0, 1, v, 0));

        float pixels = 0f, area3 = 0f;
        if (n >= 3)
        {
            var cross = Vector3.Zero;
            var p0 = view.ToPixels(b[n - 1]);
            for (int i = 0; i < n; i++)
            {
                cross += Vector3.Cross(b[(i + n - 1) % n], b[i]);
                var p1 = view.ToPixels(b[i]);
                pixels += p0.X * p1.Y - p1.X * p0.Y;
                p0 = p1;
            }
            area3 = cross.Length() * 0.5f;
            pixels = MathF.Abs(pixels) * 0.5f;
        }

        var toCamera = view.Position - print.Center;
        float distance = toCamera.Length();
        float cos = distance > 0 ? Vector3.Dot(DeskPrint.Normal, toCamera) / distance : 1f;
        float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        return new PrintView(pixels, area3 / (print.Size.X * print.Size.Y), angle, distance);
    }

    // One Sutherland–Hodgman pass; a convex polygon gains at most one vertex per plane.
    private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector4 plane)
    {
        int m = 0;
        if (count == 0) return 0;
        var prev = input[count - 1];
        float dPrev = Side(prev, plane);
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float d = Side(cur, plane);
            if (d >= 0)
            {
                if (dPrev < 0) output[m++] = Vector3.Lerp(prev, cur, dPrev / (dPrev - d));
                output[m++] = cur;
            }
            else if (dPrev >= 0) output[m++] = Vector3.Lerp(prev, cur, dPrev / (dPrev - d));
            prev = cur;
            dPrev = d;
        }
        return m;
    }

    private static float Side(Vector3 p, Vector4 plane) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;
}
