/*
 * Checks when a simulated tracker changes a print's status, frame by frame. A DeskRig holds the
 * engine, its datasets and the camera; a test sets a pose or a scripted path, steps the rig, and
 * compares the recorded changes, written as "frame: name OLD->NEW", with the expected list. Since
 * the whole list is compared, an extra or missing change fails as much as a late one. The other
 * tests switch datasets or the object tracker between steps, or drive the clock by hand to
 * separate engine frames from camera frames.
 */
using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk.Tests;

public sealed class SimulatedTrackerStatusTests
{
    private static readonly DeskPrint Harbour = new("harbour", new Vector2(0.2f, 0.3f), Vector2.Zero, 0f);
    private static readonly DeskModel OnePrint = new(new Vector2(1.2f, 0.8f), [Harbour]);
    /// <summary>
    /// Must stay above the poses: static fields are initialised in textual order, and Above needs
    /// both this camera and Harbour.
    /// </summary>
    private static readonly PhoneCamera Phone = new(SimulatedTracker.DefaultVideoMode);

    private static readonly CameraPose Above = Phone.ViewOf(Harbour);
    private static readonly CameraPose Away = new(1.5f, 0.65f, 0f, 0f, -90f);
    /// <summary>
    /// Differs from Away only in X, so the two cases that leave the view differ by distance alone.
    /// </summary>
    private static readonly CameraPose AwayAndFar = new(3f, 0.65f, 0f, 0f, -90f);
    private static readonly CameraPose Tilted30 = FromAngle(30f, 0.5f);
    /// <summary>
    /// Past both the 50° limit for finding a print and the 65° limit for keeping it tracked;
    /// Tilted30 is within both.
    /// </summary>
    private static readonly CameraPose Grazing75 = FromAngle(75f, 0.5f);
    private static readonly CameraPose VeryHigh = new(0f, 5f, 0f, 0f, -90f);

    // At the angle from the print's normal, at the distance, looking at its centre.
    private static CameraPose FromAngle(float degrees, float distance)
    {
        // The print lies flat at the origin, so its normal is straight up: 30° at 0.5 m puts the
        // camera at (0, 0.433, -0.25).
        float a = degrees * MathF.PI / 180f;
        return CameraPose.LookingAt(new Vector3(0f, distance * MathF.Cos(a), -distance * MathF.Sin(a)), Vector3.Zero);
    }

    // Holds each pose for its span of seconds, jumping between them.
    private static CameraPath Script(params (CameraPose Pose, double Seconds)[] legs)
    {
        var path = new CameraPath();
        double t = 0;
        foreach (var (pose, seconds) in legs)
        {
            // The 1 ms offset turns the move to the next pose into a jump instead of a glide. Legs
            // of (Above, 1) and (Away, 1) give keys at 0, 1, 1.001 and 2 seconds, so frame 30, at
            // exactly 1 s, still sees Above and frame 31 is the first to see Away.
            path.Add(t == 0 ? 0 : t + 0.001, pose);
            t += seconds;
            path.Add(t, pose);
        }
        return path;
    }

    /// <summary>
    /// Each row has a name, a path, the seconds to run and the changes expected. At 30 frames a
    /// second a leg that ends at 1 s ends with frame 30, so its successor takes effect at frame 31.
    /// In "enter" the good frames are 31, 32 and 33, which makes 33 the detection and 34 the first
    /// tracked frame. In "glimpse" the view ends with frame 33, just enough to detect; in "too
    /// short to find" the 0.05 s cover frame 31 alone. A change to the frame rate or to the
    /// detection count shifts these numbers.
    /// </summary>
    public static TheoryData<string, CameraPath, double, string[]> Paths => new()
    {
        // Three camera frames of good view, then found; tracked from the next frame on.
        { "enter", Script((Away, 1), (Above, 2)), 3, ["33: harbour NO_POSE->DETECTED", "34: harbour DETECTED->TRACKED"] },
        { "hold", Script((Above, 10)), 10, ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED"] },
        { "tilt within limits", Script((Above, 1), (Tilted30, 2)), 3, ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED"] },
        { "graze", Script((Above, 1), (Grazing75, 2), (Tilted30, 1)), 4,
            ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "31: harbour TRACKED->LIMITED", "91: harbour LIMITED->TRACKED"] },
        { "very small", Script((Above, 1), (VeryHigh, 1)), 2,
            ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "31: harbour TRACKED->LIMITED"] },
        // Back in view while still extended: tracked again at once, without a new detection.
        { "leave briefly", Script((Above, 1), (Away, 1), (Above, 1)), 3,
            ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "31: harbour TRACKED->EXTENDED_TRACKED", "61: harbour EXTENDED_TRACKED->TRACKED"] },
        // 5.0 s after leaving (frame 31) the extended pose is given up.
        { "leave for good", Script((Above, 1), (Away, 9)), 10,
            ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "31: harbour TRACKED->EXTENDED_TRACKED", "181: harbour EXTENDED_TRACKED->NO_POSE"] },
        { "leave far", Script((Above, 1), (AwayAndFar, 2)), 3,
            ["3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "31: harbour TRACKED->EXTENDED_TRACKED", "32: harbour EXTENDED_TRACKED->NO_POSE"] },
        // Found but never tracked: leaving the view loses it outright.
        { "glimpse", Script((Away, 1), (Above, 0.1), (Away, 1)), 2.1, ["33: harbour NO_POSE->DETECTED", "34: harbour DETECTED->NO_POSE"] },
        { "too short to find", Script((Away, 1), (Above, 0.05), (Away, 1)), 2.05, [] },
        { "never in view", Script((Away, 5)), 5, [] },
        { "only at a grazing angle", Script((Grazing75, 3)), 3, [] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ScriptedCameraPath_GivesTheStatusSequence(string why, CameraPath path, double seconds, string[] expected)
    {
        using var rig = new DeskRig(OnePrint);
        rig.Camera.Path = path;

        rig.StepSeconds(seconds);

        // Compared by hand so that a failure names the case and prints the changes that were
        // recorded.
        Assert.True(expected.SequenceEqual(rig.Changes), $"{why}: {string.Join(" | ", rig.Changes)}");
    }

    [Fact]
    public void DeactivatingTheDataset_LosesItsTrackedPrintAtOnce_AndActivatingFindsItAgain()
    {
        using var rig = new DeskRig(OnePrint);
        rig.Camera.Pose = Above;
        rig.Step(10);

        Assert.True(rig.Engine.Tracker.ObjectTracker.DeactivateDataSet(rig.DataSets[0]));
        rig.Step(30);
        Assert.True(rig.Engine.Tracker.ObjectTracker.ActivateDataSet(rig.DataSets[0]));
        rig.Step(5);

        // The loss carries frame 10 because it happens inside the deactivating call, before
        // another step. The 30 idle frames still count, so after reactivation the third good frame
        // is 10 + 30 + 3 = 43: detection starts over from nothing.
        Assert.Equal([
            "3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "10: harbour TRACKED->NO_POSE",
            "43: harbour NO_POSE->DETECTED", "44: harbour DETECTED->TRACKED"], rig.Changes);
    }

    [Fact]
    public void StoppingTheObjectTracker_LosesEveryPrint_AndNothingMovesUntilItStartsAgain()
    {
        using var rig = new DeskRig(OnePrint);
        rig.Camera.Pose = Above;
        rig.Step(10);

        // Stopping acts like deactivating the dataset: the loss is recorded at frame 10, and after
        // the restart three fresh good frames are needed.
        rig.Engine.Tracker.ObjectTracker.Stop();
        rig.Step(30);
        rig.Engine.Tracker.ObjectTracker.Start();
        rig.Step(5);

        Assert.Equal([
            "3: harbour NO_POSE->DETECTED", "4: harbour DETECTED->TRACKED", "10: harbour TRACKED->NO_POSE",
            "43: harbour NO_POSE->DETECTED", "44: harbour DETECTED->TRACKED"], rig.Changes);
    }

    [Fact]
    public void DeskWith24Prints_SeenFromAbove_TracksEveryOne()
    {
        var desk = DeskModel.Layout(Enumerable.Range(1, 24).Select(i => ($"card{i:00}", new Vector2(0.15f, 0.1f))), columns: 6);
        using var rig = new DeskRig(desk);
        rig.Camera.Pose = new CameraPose(0f, 1.0f, 0f, 0f, -90f);

        // Four frames are the least that can do it: three to detect and one more to track.
        rig.Step(4);

        Assert.All(rig.DataSets[0].Trackables, t => Assert.Equal(TrackableStatus.TRACKED, t.Status));
        // Two changes for each of the 24 prints, so none was found twice or dropped in between.
        Assert.Equal(48, rig.Changes.Count);
    }

    [Fact]
    public void PrintOfAnotherDataset_FollowsItsOwnView()
    {
        var near = new DeskPrint("near", new Vector2(0.2f, 0.3f), new Vector2(0f, 0f), 0f);
        var far = new DeskPrint("far", new Vector2(0.2f, 0.3f), new Vector2(1.5f, 0f), 0f);
        // Two datasets of one target apiece; "far" lies 1.5 m to the side, outside the view of
        // "near".
        using var rig = new DeskRig(new DeskModel(new Vector2(3.5f, 1f), [near, far]), null,
            [("near", near.Size)], [("far", far.Size)]);
        rig.Camera.Pose = Phone.ViewOf(near);

        rig.Step(4);
        // Deactivating the set whose print was never found must neither record a change nor
        // disturb the other set's tracked print.
        rig.Engine.Tracker.ObjectTracker.DeactivateDataSet(rig.DataSets[1]);
        rig.Step(1);

        Assert.Equal(["3: near NO_POSE->DETECTED", "4: near DETECTED->TRACKED"], rig.Changes);
    }

    [Fact]
    public void TargetMissingFromTheDesk_IsNeverFound()
    {
        // The dataset knows two targets, but the desk has a print for just one of them.
        using var rig = new DeskRig(OnePrint, null, [("harbour", Harbour.Size), ("elsewhere", Harbour.Size)]);
        rig.Camera.Pose = Above;

        rig.Step(30);

        Assert.Equal(TrackableStatus.NO_POSE, rig.Trackable("elsewhere").Status);
        Assert.Equal(TrackableStatus.TRACKED, rig.Trackable("harbour").Status);
    }

    [Fact]
    public void EngineAt60FramesASecond_TheTrackerSeesTheCamerasThirty()
    {
        using var rig = new DeskRig(OnePrint);
        rig.Camera.Pose = Above;

        // One second of engine time in 60 steps; the clock moves before each step, so the step
        // sees the new time.
        for (int i = 0; i < 60; i++)
        {
            rig.Clock.Advance(1.0 / 60);
            rig.Engine.Step();
        }

        Assert.Equal(30, rig.Tracker.CameraFrames);
        // Camera frames fall on engine frames 1, 3, 5, ...: the third is the detection.
        Assert.Equal(["5: harbour NO_POSE->DETECTED", "7: harbour DETECTED->TRACKED"], rig.Changes);
    }

    [Fact]
    public void NoEngineFrames_NoTracking_HoweverLongTheWait()
    {
        using var rig = new DeskRig(OnePrint);
        rig.Camera.Pose = Above;

        rig.Clock.Advance(10);
        rig.Step(1);

        // The ten seconds count as a single camera frame, not 300, so the three good frames needed
        // for a detection are not reached.
        Assert.Equal(1, rig.Tracker.CameraFrames);
        Assert.Empty(rig.Changes);
    }
}
