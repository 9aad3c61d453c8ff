/*
 * Checks how PhoneControls.Apply turns one frame of mouse and key input into a new camera pose.
 * The table gives single inputs from one starting pose, and a last test slides after a turn to
 * show that movement follows the heading. The camera and desk matter for the inputs that jump to a
 * numbered print.
 */
using System.Numerics;
using Ostrel.Desk;
using Ostrel.Desktop.Desk;

namespace Ostrel.Desktop.Tests.Desk;

public class PhoneControlsTests
{
    private static readonly PhoneCamera Camera = new(SimulatedTracker.DefaultVideoMode);
    private static readonly DeskModel Desk = DeskModel.Layout([("a", new Vector2(0.2f, 0.1f)), ("b", new Vector2(0.1f, 0.1f))]);
    /// <summary>
    /// Looks 45° down, so moving along the view splits evenly between Y and Z, each by the square
    /// root of a half.
    /// </summary>
    private static readonly CameraPose Start = new(0f, 0.5f, 0f, 0f, -45f);

    /// <summary>
    /// The expected poses fix the scales: 40 pixels turn 10°, a wheel notch moves 0.04 m, and a
    /// slide of 1 moves 0.4 m from a height of 0.5 m. A hundred notches make 4 m along the view;
    /// the height stops at MinHeight while Z still takes its full share. Print numbers start at 1,
    /// so 2 means Prints[1].
    /// </summary>
    public static TheoryData<string, PhoneInput, CameraPose> Moves => new()
    {
        // Right-drag: x turns right, y (down the window) tilts down.
        { "drag right turns", new(new Vector2(40, 0), 0, 0, Vector2.Zero, null), Start with { Yaw = 10f } },
        { "drag down tilts down", new(new Vector2(0, 20), 0, 0, Vector2.Zero, null), Start with { Pitch = -50f } },
        { "tilt stops straight down", new(new Vector2(0, 1000), 0, 0, Vector2.Zero, null), Start with { Pitch = -90f } },
        // Closer along the view: at -45° a notch moves as much ahead as down.
        { "wheel notch closer", new(Vector2.Zero, 1, 0, Vector2.Zero, null),
            Start with { Y = 0.5f - 0.04f * MathF.Sqrt(0.5f), Z = 0.04f * MathF.Sqrt(0.5f) } },
        { "key held closer", new(Vector2.Zero, 0, 0.5f, Vector2.Zero, null),
            Start with { Y = 0.5f - 0.2f * MathF.Sqrt(0.5f), Z = 0.2f * MathF.Sqrt(0.5f) } },
        { "never through the desk", new(Vector2.Zero, 100, 0, Vector2.Zero, null), Start with { Y = PhoneControls.MinHeight, Z = 4f * MathF.Sqrt(0.5f) } },
        // A slide keeps the height and goes as fast as the phone is high.
        { "slide forward", new(Vector2.Zero, 0, 0, new Vector2(0, 1), null), Start with { Z = 0.4f } },
        { "slide right", new(Vector2.Zero, 0, 0, new Vector2(1, 0), null), Start with { X = 0.4f } },
        { "number 2 looks at b", new(Vector2.Zero, 0, 0, Vector2.Zero, 2), Camera.ViewOf(Desk.Prints[1]) },
        { "number past the prints does nothing", new(Vector2.Zero, 0, 0, Vector2.Zero, 7), Start },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_ChangesThePhonesPoseAsTheControlSays(string move, PhoneInput input, CameraPose expected)
    {
        var pose = PhoneControls.Apply(Start, input, Camera, Desk);

        float[] got = [pose.X, pose.Y, pose.Z, pose.Yaw, pose.Pitch], want = [expected.X, expected.Y, expected.Z, expected.Yaw, expected.Pitch];
        // Compared value by value with a tolerance, as the moves go through trigonometry in single
        // precision.
        for (int i = 0; i < 5; i++) Assert.True(MathF.Abs(got[i] - want[i]) < 1e-4f, $"{move}: {pose} instead of {expected}");
    }

    [Fact]
    public void SlideAfterATurn_FollowsTheHeading()
    {
        // At a yaw of 90° ahead is +X instead of +Z, so the same 0.4 m must appear in X alone.
        var turned = Start with { Yaw = 90f };
        var pose = PhoneControls.Apply(turned, new PhoneInput(Vector2.Zero, 0, 0, new Vector2(0, 1), null), Camera, Desk);

        Assert.Equal(0.4f, pose.X, 4);
        Assert.Equal(0f, pose.Z, 4);
    }
}
