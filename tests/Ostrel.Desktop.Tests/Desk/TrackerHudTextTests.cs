/*
 * Checks the text that explains a print's tracking status on the tracker display. A PrintTrack is
 * stepped directly, without an engine, through a list of camera poses at 30 frames a second;
 * TrackerHudText.Why then reads the track, the settings and the current time. The settings must be
 * the same for both, as the text quotes their limits.
 */
using System.Numerics;
using Ostrel.Desk;
using Ostrel.Desktop.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Tests.Desk;

public class TrackerHudTextTests
{
    private static readonly DeskPrint Print = new("p", new Vector2(0.2f, 0.2f), Vector2.Zero, 0f);
    private static readonly CameraPose Above = new(0f, 0.4f, 0f, 0f, -90f);
    private static readonly CameraPose Away = new(1f, 0.4f, 0f, 0f, -90f);

    private static CameraPose FromAngle(float degrees, float distance)
    {
        float r = degrees * MathF.PI / 180f;
        return CameraPose.LookingAt(new Vector3(0f, distance * MathF.Cos(r), -distance * MathF.Sin(r)), Vector3.Zero);
    }

    /// <summary>
    /// Each pose lasts one frame, and the status and text are those after the last. Four frames of
    /// Above bring a print to TRACKED, so the rows that start with them test the limits for keeping
    /// a print, and the others those for finding one: 55° is too steep to find, while after
    /// tracking it takes more than 65° to become LIMITED. Thirty frames of Away make the 1.0 s in
    /// the last row.
    /// </summary>
    public static TheoryData<string, CameraPose[], TrackableStatus, string> Cases => new()
    {
        { "first good frame", [Above], TrackableStatus.NO_POSE, "detecting 1/3 frames" },
        { "in good view", [Above, Above, Above, Above], TrackableStatus.TRACKED, "100% in view, 0°" },
        { "far away", [Above with { Y = 4f }], TrackableStatus.NO_POSE, "smaller than 6400 px" },
        { "half in view", [Above with { X = 0.4f * 0.3837f }], TrackableStatus.NO_POSE, "less than 60% in view" },
        { "steep", [FromAngle(55f, 0.5f)], TrackableStatus.NO_POSE, "steeper than 50°" },
        { "looking away", [Away], TrackableStatus.NO_POSE, "out of view" },
        { "grazing once found", [Above, Above, Above, Above, FromAngle(70f, 0.4f)], TrackableStatus.LIMITED, "grazing, steeper than 65°" },
        { "gone once found", [Above, Above, Above, Above, .. Enumerable.Repeat(Away, 30)], TrackableStatus.EXTENDED_TRACKED, "out of view 1.0 of 5 s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Why_SaysWhatTheCameraSawAndTheLimitThatDecided(string situation, CameraPose[] poses, TrackableStatus status, string reason)
    {
        var settings = SimulatedTrackerSettings.Default;
        var (mode, fov) = PhoneFrame.For(1080, 1920);
        var camera = new PhoneCamera(mode, fov);
        var track = new PrintTrack(new Trackable("p", Print.Size), Print, settings);
        var noise = new PoseNoise(settings);
        double time = 0;
        foreach (var pose in poses)
        {
            // Time moves before the step, and its final value is also the one given to Why, which
            // works out how long the print has been out of view.
            time += 1.0 / 30;
            camera.Pose = pose;
            track.Step(camera.View(), noise, time);
        }

        Assert.True(track.Status == status, $"{situation}: {track.Status}");
        // Just the ending is compared, so whatever precedes the reason may vary.
        Assert.EndsWith(reason, TrackerHudText.Why(track, settings, time));
    }

    [Fact]
    public void PrintNotOnTheDesk_SaysSo()
    {
        // A null print marks a target the desk lacks; the text must cope with that even before a
        // first step.
        var track = new PrintTrack(new Trackable("lost", Vector2.One), null, SimulatedTrackerSettings.Default);

        Assert.Equal("not on the desk", TrackerHudText.Why(track, SimulatedTrackerSettings.Default, 0));
    }
}
