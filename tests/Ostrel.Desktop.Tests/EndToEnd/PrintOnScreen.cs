using System.Numerics;
using Ostrel.Desk;
using Ostrel.Desktop.Desk;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>
/// Where a print of the desk lies on the screen when the phone holds a pose: its corners through the phone
/// camera the viewer gives a screen of that size, its frame filling the screen.
/// </summary>
public sealed class PrintOnScreen
{
    private PrintOnScreen(Vector2[] corners) => Corners = corners;

    /// <summary>Bottom left, bottom right, top right, top left of the print, in screen pixels from the top left.</summary>
    public Vector2[] Corners { get; }

    public static PrintOnScreen Of(DeskPrint print, CameraPose pose, int screenWidth, int screenHeight)
    {
        var (mode, fov) = PhoneFrame.For(screenWidth, screenHeight);
        // The camera's frame has the screen's shape, so one scale maps it onto the screen.
        Assert.Equal((float)screenWidth / screenHeight, mode.Aspect, 2);
        float scale = (float)screenWidth / mode.Width;
        var view = new CameraView(pose, fov, mode.Aspect, mode.Width, mode.Height);
        var corners = new Vector3[4];
        print.Corners(corners);
        return new PrintOnScreen(corners.Select(c => view.ToPixels(view.ToCamera(c)) * scale).ToArray());
    }

    /// <summary>Whether the point lies inside the print's outline (a convex quad), or within <paramref name="margin"/> pixels of it.</summary>
    public bool Contains(Vector2 p, float margin = 0)
    {
        // The corners go round one way; the point is inside when it is on the same side of every edge.
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = Corners[i];
            var b = Corners[(i + 1) % 4];
            var edge = b - a;
            float cross = edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X);
            float distance = cross / edge.Length();
            if (sign == 0) sign = MathF.Sign(Area);
            if (distance * sign < -margin) return false;
        }
        return true;
    }

    /// <summary>Twice the signed area, whose sign says which way round the corners go.</summary>
    private float Area
    {
        get
        {
            float a = 0;
            for (int i = 0; i < 4; i++) a += Corners[i].X * Corners[(i + 1) % 4].Y - Corners[(i + 1) % 4].X * Corners[i].Y;
            return a;
        }
    }

    public override string ToString() => string.Join(" ", Corners.Select(c => $"({c.X:0},{c.Y:0})"));
}
