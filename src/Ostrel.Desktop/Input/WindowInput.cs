using System.Numerics;
using Ostrel.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>The window's mouse and keyboard as the device's touch screen and keys: the left button is the finger, the wheel pinches, Escape is back.</summary>
internal static class WindowInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();

    /// <summary>Feeds one frame; <paramref name="screen"/> is where the device screen sits in the window, <paramref name="scale"/> window pixels per screen pixel.</summary>
    public static void Feed(InputState input, Rectangle screen, float scale, int screenHeight)
    {
        var m = RL.GetMousePosition();
        var p = new Vector2((m.X - screen.X) / scale, screenHeight - (m.Y - screen.Y) / scale);
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left), released = RL.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) input.SetPointer(p, true);
        if (released) input.SetPointer(p, false);
        if (!pressed && !released) input.SetPointer(p, RL.IsMouseButtonDown(MouseButton.Left));
        float wheel = RL.GetMouseWheelMove();
        // With Ctrl the wheel moves the phone instead of pinching.
        if (wheel != 0 && !Desk.PhoneMouse.CtrlHeld) input.AddWheel(wheel);
        foreach (var (from, to) in Keys)
        {
            if (RL.IsKeyPressed(from)) input.SetKey(to, true);
            if (RL.IsKeyReleased(from)) input.SetKey(to, false);
        }
    }

    /// <summary>Whether the person at the window did anything this frame: moved the mouse, used a button or the
    /// wheel, pressed or let go of a key.</summary>
    public static bool Moved()
    {
        if (RL.GetMouseDelta() != Vector2.Zero || RL.GetMouseWheelMove() != 0) return true;
        for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
            if (RL.IsMouseButtonDown(b) || RL.IsMouseButtonReleased(b)) return true;
        foreach (var (from, _) in Keys)
            if (RL.IsKeyDown(from) || RL.IsKeyReleased(from)) return true;
        return false;
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. list];
    }
}
