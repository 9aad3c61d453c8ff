/*
 * Checks how InputState turns input arriving between frames into one frame's view. Setters gather
 * changes, and Latch publishes them, so edges and wheel movement last for exactly one Latch while
 * a held key stays held.
 */
using System.Numerics;
using Ostrel.Platform.Input;

namespace Ostrel.Platform.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void BackKey_TappedBetweenFrames_IsReleasedInExactlyOneFrame()
    {
        var s = new InputState();
        // Press and release fall before the same Latch, so both edges show in that frame although
        // the key never reads as held.
        s.TapKey(Key.Escape);
        s.Latch();
        Assert.True(s.BackKeyUp);
        Assert.True(s.GetKeyDown(Key.Escape));
        Assert.False(s.GetKey(Key.Escape));
        s.Latch();
        Assert.False(s.BackKeyUp);
    }

    [Fact]
    public void KeyHeldOverFrames_GoesDownOnceAndUpOnce()
    {
        var s = new InputState();
        var seen = new List<string>();
        void Frame()
        {
            s.Latch();
            // Joins the flags that are set, so "downheld" means the press edge and the held state
            // came in the same frame.
            seen.Add($"{(s.GetKeyDown(Key.Space) ? "down" : "")}{(s.GetKey(Key.Space) ? "held" : "")}{(s.GetKeyUp(Key.Space) ? "up" : "")}");
        }
        s.SetKey(Key.Space, true);
        Frame();
        Frame();
        s.SetKey(Key.Space, false);
        Frame();
        Frame();
        Assert.Equal(["downheld", "held", "up", ""], seen);
    }

    [Fact]
    public void PointerClickedWithinOneFrame_ShowsBothEdgesAndIsNotHeld()
    {
        var s = new InputState();
        s.SetPointer(new Vector2(10, 10), true);
        // The release must not wipe out the press that came before it, or a quick click would be
        // lost.
        s.SetPointer(new Vector2(10, 10), false);
        s.Latch();
        Assert.True(s.PointerWentDown);
        Assert.True(s.PointerWentUp);
        Assert.False(s.PointerHeld);
        s.Latch();
        Assert.False(s.PointerWentDown || s.PointerWentUp);
    }

    [Fact]
    public void Wheel_AddsUpBetweenFramesAndIsSpentByOne()
    {
        var s = new InputState();
        s.AddWheel(1);
        s.AddWheel(0.5f);
        s.Latch();
        // The two turns add up to 1.5, and the next Latch starts again from zero.
        Assert.Equal(1.5f, s.Wheel);
        s.Latch();
        Assert.Equal(0f, s.Wheel);
    }
}
