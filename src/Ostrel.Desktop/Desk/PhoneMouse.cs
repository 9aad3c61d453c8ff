using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Desk;

/// <summary>The window's mouse as moves of the phone: right-drag turns and tilts it, the wheel with Ctrl moves it
/// closer or further (without Ctrl the wheel stays the pinch). The left button is left to the finger.</summary>
internal static class PhoneMouse
{
    public static bool CtrlHeld => RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);

    public static PhoneInput Read()
    {
        var turn = RL.IsMouseButtonDown(MouseButton.Right) ? RL.GetMouseDelta() : System.Numerics.Vector2.Zero;
        float wheel = CtrlHeld ? RL.GetMouseWheelMove() : 0f;
        return new PhoneInput(turn, wheel, 0f, System.Numerics.Vector2.Zero, null);
    }
}
