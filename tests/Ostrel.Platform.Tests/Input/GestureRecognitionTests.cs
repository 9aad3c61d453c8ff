/*
 * Feeds scripted pointer and wheel input through a GestureRig and compares the gestures it
 * reports. In a script d presses, u releases, m moves and w turns the wheel, each at a time in
 * seconds; presses start at 500,500 and 100 pixels make one unit. The rig logs each report with
 * its frame time, so tests can check both order and timing. Running past the last action gives
 * delayed gestures time to arrive.
 */
namespace Ostrel.Platform.Tests.Input;

public class GestureRecognitionTests
{
    /// <summary>
    /// Keeps the events with the given prefixes in order, so a test is not upset by other gestures
    /// that run alongside.
    /// </summary>
    private static string Only(GestureRig rig, params string[] prefixes) =>
        string.Join(" ", rig.Events.Where(e => prefixes.Any(p => e.StartsWith(p, StringComparison.Ordinal))));

    /// <summary>
    /// Three quick taps make one double tap and a single tap. A press held for 0.5 seconds is no
    /// tap, nor is one that moves 60 pixels, while a drift of 20,10 still counts.
    /// </summary>
    [Theory]
    [InlineData("d@0 u@0.1", "tap")]
    [InlineData("d@0 u@0.08 d@0.2 u@0.28", "double")]
    [InlineData("d@0 u@0.05 d@0.15 u@0.2 d@0.3 u@0.35", "double tap")]
    [InlineData("d@0 u@0.1 d@0.7 u@0.8", "tap tap")]
    [InlineData("d@0 u@0.5", "")]
    [InlineData("d@0 m@0.05=560,500 u@0.1", "")]
    [InlineData("d@0 m@0.05=520,510 u@0.1", "tap")]
    public void Taps_FromScriptedPresses_RaiseTheirGestureOnly(string script, string expected)
    {
        using var rig = new GestureRig();
        rig.Run(script, until: 2);
        Assert.Equal(expected, Only(rig, "tap", "double"));
    }

    [Fact]
    public void SingleTap_AfterRelease_WaitsUntilTheDoubleTapHasFailed()
    {
        using var rig = new GestureRig();
        rig.Run("d@0 u@0.1", until: 0.45);
        Assert.DoesNotContain("tap", rig.Events);
        Assert.True(rig.Tap.IsWaitingForFailure);

        // The empty script adds no input and only runs the clock on from 0.45, past the moment at
        // which the double tap fails.
        rig.Run("", until: 1);
        var tap = Assert.Single(rig.Log, e => e.What == "tap");
        Assert.InRange(tap.Time, 0.5, 0.5 + GestureRig.Frame + 1e-9);
    }

    /// <summary>
    /// The larger axis must be more than twice the smaller: 201 against 100 is Right, 200 against
    /// 100 is diagonal. A stroke of 30 pixels is 0.3 units, below the rig's minimum of 0.5.
    /// </summary>
    [Theory]
    [InlineData(300, 0, "swipe Right")]
    [InlineData(-300, 0, "swipe Left")]
    [InlineData(0, 300, "swipe Up")]
    [InlineData(0, -300, "swipe Down")]
    [InlineData(201, 100, "swipe Right")]
    [InlineData(200, 100, "swipe diagonal")]
    [InlineData(100, -200, "swipe diagonal")]
    [InlineData(30, 0, "")]
    public void Flick_ReportsVelocity_AndOnlyAStrictlyDominantAxisHasADirection(int dx, int dy, string expected)
    {
        using var rig = new GestureRig();
        string P(double f) => $"{500 + dx * f},{500 + dy * f}";
        rig.Run($"d@0 m@0.02={P(1 / 3.0)} m@0.04={P(2 / 3.0)} m@0.06={P(1)} u@0.08", until: 0.5);

        Assert.Equal(expected, Only(rig, "swipe"));
        if (expected.Length > 0)
        {
            Assert.Equal(Math.Sign(dx), Math.Sign(rig.Swipe.VelocityX));
            Assert.Equal(Math.Sign(dy), Math.Sign(rig.Swipe.VelocityY));
        }
    }

    /// <summary>
    /// Speed at release decides, not distance: the first stroke creeps at 100 pixels a second, and
    /// the second jumps 300 pixels but then rests for 0.35 seconds.
    /// </summary>
    [Theory]
    [InlineData("d@0 m@0.5=550,500 m@1=600,500 m@1.5=650,500 m@2=700,500 u@2.02")]
    [InlineData("d@0 m@0.05=800,500 u@0.4")]
    public void Stroke_ThatIsSlowAtRelease_IsNoSwipe(string script)
    {
        using var rig = new GestureRig();
        rig.Run(script, until: 3);
        Assert.Equal("", Only(rig, "swipe"));
    }

    [Fact]
    public void Drag_BeginsAtFirstMovement_ReportsEachFramesDelta_AndEndsOnRelease()
    {
        using var rig = new GestureRig();
        rig.Run("d@0 m@0.1=560,530 m@0.2=620,470 u@0.3", until: 1);

        // Each delta is taken from the previous position: 500,500 to 560,530 gives 60,30, and on
        // to 620,470 gives 60,-60.
        Assert.Equal("pan+ pan 60,30 pan 60,-60 pan-", Only(rig, "pan"));
        Assert.Equal("", Only(rig, "tap", "double"));
    }

    [Fact]
    public void Wheel_ExecutesWithItsMultiplier_AndEndsOnceTheWheelRests()
    {
        using var rig = new GestureRig();
        rig.Run("w@0.1=1 w@0.2=-2", until: 1);

        // One notch multiplies by 1.1, and two notches back give 1/1.21, or 0.826. The gesture
        // ends about 0.3 seconds after the last turn.
        Assert.Equal("scale 1.1 scale 0.826 scale-", Only(rig, "scale"));
        var end = Assert.Single(rig.Log, e => e.What == "scale-");
        Assert.InRange(end.Time, 0.2 + 0.3, 0.2 + 0.3 + 2 * GestureRig.Frame);
    }

    [Theory]
    [InlineData("d@0 u@1.5", "long Began long Ended")]
    [InlineData("d@0 u@0.5", "long Failed")]
    [InlineData("d@0 m@0.3=600,500 u@1.5", "long Failed")]
    [InlineData("d@0 m@1.2=560,500 u@1.5", "long Began long Executing long Ended")]
    public void LongPress_BeginsAfterItsDuration_AndBlocksThePanWhileActive(string script, string expected)
    {
        using var rig = new GestureRig(longPress: true);
        rig.Run(script, until: 2);

        Assert.Equal(expected, Only(rig, "long"));
        if (expected.StartsWith("long Began", StringComparison.Ordinal))
        {
            // The rig's pan has a threshold of 0, so the 60-pixel move in the last row would start
            // it if the long press did not hold it back.
            Assert.Equal("", Only(rig, "pan"));
            var began = Assert.Single(rig.Log, e => e.What == "long Began");
            Assert.InRange(began.Time, 1.0, 1.0 + GestureRig.Frame + 1e-9);
        }
    }

    [Fact]
    public void StateHandler_ThatThrows_IsLoggedAndTheOtherGesturesStillRun()
    {
        using var rig = new GestureRig();
        rig.Pan.StateUpdated += _ => throw new InvalidOperationException("boom");
        // The first press moves 100 pixels and is no tap, so the expected tap must come from the
        // second press, after the handler has thrown.
        rig.Run("d@0 m@0.1=600,500 u@0.2 d@0.8 u@0.85", until: 2);

        Assert.Contains(rig.World.Log.Lines, l => l.Contains("boom"));
        Assert.Contains("tap", rig.Events);
    }
}
