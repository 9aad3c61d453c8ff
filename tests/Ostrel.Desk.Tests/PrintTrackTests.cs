/*
 * Feeds hand-made measurements to PrintTrack.Classify on both sides of each limit, and pins the
 * default settings those limits come from.
 */
using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk.Tests;

/// <summary>The default thresholds at their edges: how a view of a print is classed once measured.</summary>
public sealed class PrintTrackTests
{
    /// <summary>
    /// Shared by all rows. The second argument is null, so the class must follow from the
    /// measurement and the settings alone.
    /// </summary>
    private static readonly PrintTrack Track = new(new Trackable("p", Vector2.One), null, SimulatedTrackerSettings.Default);

    /// <summary>
    /// The weakest measure decides. Findable passes at 6400 px, 0.6 and 50 degrees, Good at 2500,
    /// 0.25 and 65, Poor at 400 and 85. The fraction has no Poor step: 0.25 is Good and 0.24
    /// already Out.
    /// </summary>
    [Theory]
    // area (px), fraction in view, angle (deg)
    [InlineData(10000f, 1.0f, 0f, PrintVisibility.Findable)]
    [InlineData(10000f, 0.6f, 50f, PrintVisibility.Findable)]
    [InlineData(6400f, 1.0f, 0f, PrintVisibility.Findable)]
    [InlineData(10000f, 0.59f, 0f, PrintVisibility.Good)]
    [InlineData(10000f, 1.0f, 51f, PrintVisibility.Good)]
    [InlineData(6399f, 1.0f, 0f, PrintVisibility.Good)]
    [InlineData(10000f, 1.0f, 65f, PrintVisibility.Good)]
    [InlineData(2500f, 1.0f, 0f, PrintVisibility.Good)]
    [InlineData(10000f, 0.25f, 0f, PrintVisibility.Good)]
    [InlineData(10000f, 1.0f, 66f, PrintVisibility.Poor)]
    [InlineData(2499f, 1.0f, 0f, PrintVisibility.Poor)]
    [InlineData(10000f, 1.0f, 85f, PrintVisibility.Poor)]
    [InlineData(400f, 1.0f, 0f, PrintVisibility.Poor)]
    [InlineData(10000f, 1.0f, 86f, PrintVisibility.Out)]
    [InlineData(399f, 1.0f, 0f, PrintVisibility.Out)]
    [InlineData(10000f, 0.24f, 0f, PrintVisibility.Out)]
    [InlineData(10000f, 1.0f, 95f, PrintVisibility.Out)]
    public void DefaultThresholds_ClassTheView(float area, float fraction, float angle, PrintVisibility expected)
    {
        // The fourth value stays at 0.5 throughout, so only the three listed measures vary.
        Assert.Equal(expected, Track.Classify(new PrintView(area, fraction, angle, 0.5f)));
    }

    [Fact]
    public void DefaultSettings_AreTheDocumentedOnes()
    {
        var s = SimulatedTrackerSettings.Default;
        Assert.Equal((3, 5.0, 2.0f), (s.DetectionLatencyFrames, s.ExtendedTrackingSeconds, s.ExtendedTrackingMaxDistance));
        // OneEuroFilterTests repeats these two numbers as literals, so a changed default must be
        // carried over there.
        Assert.Equal((1.0f, 20f), (s.SmoothingMinCutoff, s.SmoothingBeta));
    }
}
