/*
 * Checks the poses a simulated tracker reports for one print on a desk, in the camera's own space,
 * where z runs ahead of the lens. A DeskRig built from the desk and tracker settings is given a
 * camera pose or path, stepped frame by frame, and then asked for the trackable's status and pose.
 * The truth comes from the same camera's view of the print's centre. PositionJitter repeats that
 * run for a motionless camera, so the noise and smoothing tests can compare a single number
 * between settings.
 */
using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk.Tests;

public sealed class SimulatedTrackerPoseTests
{
    /// <summary>
    /// Placed off the desk's origin and turned 30°, so a pose that ignored the print's position or
    /// rotation would not pass.
    /// </summary>
    private static readonly DeskPrint Harbour = new("harbour", new Vector2(0.2f, 0.3f), new Vector2(0.1f, -0.05f), 30f);
    private static readonly DeskModel OnePrint = new(new Vector2(1.2f, 0.8f), [Harbour]);
    private static readonly SimulatedTrackerSettings Noiseless = new() { PositionNoise = 0f, RotationNoise = 0f };

    [Fact]
    public void TrackedPrintLookedAtFromAbove_LiesAheadOfTheCamera_FacingIt_TopUp()
    {
        // Noise is off so that the tolerance can be a tenth of a millimetre. The camera looks
        // straight down on a desk at height 0, so the distance ahead equals the camera's height.
        using var rig = new DeskRig(OnePrint, Noiseless);
        rig.Camera.LookAt(Harbour);

        rig.Step(10);

        var t = rig.Trackable("harbour");
        Assert.Equal(TrackableStatus.TRACKED, t.Status);
        AssertNear(new Vector3(0f, 0f, rig.Camera.Pose.Y), t.Pose.Position, 1e-4f);
        // The print's local Y is its face normal and its local Z points to its top edge.
        AssertNear(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, t.Pose.Rotation), 1e-4f); // its face towards us
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, t.Pose.Rotation), 1e-4f); // its top edge up
    }

    [Fact]
    public void PrintOutOfView_KeepsItsPlaceFromTheCamerasOwnMotion()
    {
        using var rig = new DeskRig(OnePrint);
        rig.Camera.LookAt(Harbour);
        rig.Step(30);
        var away = new CameraPose(1.2f, 0.5f, 0.3f, 60f, -40f);

        rig.Camera.Pose = away;
        // Fifteen frames are half a second, well inside the five seconds an extended pose lasts.
        rig.Step(15);

        var t = rig.Trackable("harbour");
        Assert.Equal(TrackableStatus.EXTENDED_TRACKED, t.Status);
        var expected = rig.Camera.View().ToCamera(Harbour.Center);
        AssertNear(expected, t.Pose.Position, 0.01f);
    }

    [Fact]
    public void StillPhone_PoseJittersFarLessThanUnsmoothed()
    {
        float smooth = PositionJitter(SimulatedTrackerSettings.Default);
        // A cutoff this high lets the noise through practically unsmoothed.
        float raw = PositionJitter(SimulatedTrackerSettings.Default with { SmoothingMinCutoff = 10000f });

        // Guards the ratio below: without real noise in the raw pose, dividing by it would prove
        // nothing.
        Assert.True(raw > 0.0003f, $"the measurement itself jitters ({raw})");
        Assert.InRange(smooth / raw, 0f, 0.4f);
    }

    [Fact]
    public void SamePathAndSeed_SamePoses()
    {
        Assert.Equal(PositionJitter(SimulatedTrackerSettings.Default), PositionJitter(SimulatedTrackerSettings.Default));
        Assert.NotEqual(PositionJitter(SimulatedTrackerSettings.Default), PositionJitter(SimulatedTrackerSettings.Default with { NoiseSeed = 2 }));
    }

    [Fact]
    public void FarAndSteep_JittersMoreThanNearAndFaceOn()
    {
        var near = CameraPose.LookingAt(Harbour.Center + new Vector3(0f, 0.4f, 0f), Harbour.Center);
        // About 1.27 m away at 45° from the print's normal, against 0.4 m straight above.
        var farSteep = CameraPose.LookingAt(Harbour.Center + new Vector3(0f, 0.9f, -0.9f), Harbour.Center);

        float a = PositionJitter(SimulatedTrackerSettings.Default with { SmoothingMinCutoff = 10000f }, near);
        float b = PositionJitter(SimulatedTrackerSettings.Default with { SmoothingMinCutoff = 10000f }, farSteep);

        Assert.True(b > 3 * a, $"{b} against {a}");
    }

    [Fact]
    public void SlidingPhone_PoseFollowsWithinACentimetre()
    {
        using var rig = new DeskRig(OnePrint, Noiseless);
        var over = rig.Camera.ViewOf(Harbour);
        // 0.15 m/s across the print, the print staying in view.
        rig.Camera.Path = new CameraPath()
            .Add(0, over with { X = over.X - 0.15f })
            .Add(2, over with { X = over.X + 0.15f });

        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            // The first half second is left out, as the print must first be found and the
            // smoothing must catch up.
            if (i < 15) continue;
            // Taken after the step, so lag shows up as distance: at 0.15 m/s a frame is 5 mm, and
            // the 1 cm limit allows about two frames.
            var truth = rig.Camera.View().ToCamera(Harbour.Center);
            worst = MathF.Max(worst, Vector3.Distance(truth, rig.Trackable("harbour").Pose.Position));
        }

        Assert.Equal(TrackableStatus.TRACKED, rig.Trackable("harbour").Status);
        Assert.InRange(worst, 0f, 0.01f);
    }

    // Standard deviation of the reported position over two seconds of a still phone, after a second to settle.
    private static float PositionJitter(SimulatedTrackerSettings settings, CameraPose? pose = null)
    {
        using var rig = new DeskRig(OnePrint, settings);
        rig.Camera.Pose = pose ?? rig.Camera.ViewOf(Harbour);
        rig.Step(30);
        var samples = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            samples.Add(rig.Trackable("harbour").Pose.Position);
        }
        var mean = samples.Aggregate(Vector3.Zero, (a, b) => a + b) / samples.Count;
        // Root of the mean squared distance from the mean, so the three axes fold into one length
        // in metres.
        return MathF.Sqrt(samples.Sum(s => Vector3.DistanceSquared(s, mean)) / samples.Count);
    }

    /// <summary>
    /// A NaN in either vector fails too, since its comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
