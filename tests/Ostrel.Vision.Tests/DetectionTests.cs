/*
 * Crosses 20 views with every print on the desk and steps a camera tracker through up to three
 * rendered frames per case, in parallel. The workers write their results only to two concurrent
 * collections: the prints not found, by view, and the poses reported for targets not in the frame.
 * The misses then become rates over groups of views, written out before the assertions so that a
 * failing run still shows its table.
 */
using System.Collections.Concurrent;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Truth;
using Xunit.Abstractions;

namespace Ostrel.Vision.Tests;

/// <summary>
/// Every print of the sample packages, looked at on the default desk (its neighbours in view too) from a table of
/// tilts and directions, whole or with only about half of it inside the frame, in rendered frames with sensor
/// noise: how many are found within three frames, and whether any target is reported that is not in the frame.
/// </summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class DetectionTests(BuiltTargets built, ITestOutputHelper output)
{
    private static bool HasPose(TrackableStatus s) => s is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.LIMITED;

    private sealed record View(float Tilt, float Azimuth, float InView);

    /// <summary>
    /// Each share in view gets 1 + 3 × 3 = 10 views, 20 in all. Face on appears once per share
    /// because at tilt 0 the azimuth does not move the camera.
    /// </summary>
    private static readonly View[] Views =
    [
        .. new[] { 1f, 0.55f }.SelectMany(inView =>
            new[] { new View(0, 0, inView) }.Concat(
                from tilt in new[] { 30f, 45f, 60f } from azimuth in new[] { 0f, 135f, 270f } select new View(tilt, azimuth, inView))),
    ];

    [Fact]
    public void Prints_are_found_within_three_frames_and_nothing_else_is()
    {
        var missed = new ConcurrentDictionary<View, ConcurrentBag<string>>();
        var wrong = new ConcurrentBag<string>();
        var cases = (from v in Views from p in built.Desk.Prints select (View: v, Print: p)).ToArray();
        // One renderer and one tracking per worker thread, since a case steps its tracking through
        // several frames. Values can be read for disposal below only because trackAllValues is
        // set.
        using var renderers = new ThreadLocal<DeskFrameRenderer>(() => built.Renderer(), trackAllValues: true);
        using var trackings = new ThreadLocal<CameraTracking>(() => built.Tracking(), trackAllValues: true);
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 3 }, c =>
        {
            var renderer = renderers.Value!;
            var tracking = trackings.Value!;
            // The thread's tracking is reused between cases, so what it holds from the last print
            // must go before this one is counted.
            tracking.Forget();
            var pose = ViewPoses.Looking(c.Print, c.View.Tilt, c.View.Azimuth, c.View.InView);
            bool found = false;
            for (int frame = 0; frame < 3 && !found; frame++)
            {
                using var f = renderer.Render(pose, new RenderConditions { Noise = 3, Seed = (ulong)frame + 1 });
                tracking.Step(f.Image, frame / 30.0, renderer.VerticalFieldOfView);
                found = HasPose(tracking.Tracks.First(t => t.Trackable.Name == c.Print.Name).Status);
                // Neighbours are checked as well as the print looked at. A target missing from the
                // frame's truth (null) counts as wrong, just like one with 5% or less in view.
                foreach (var t in tracking.Tracks)
                    if (HasPose(t.Status) && f.Find(t.Trackable.Name) is not { FractionInView: > 0.05f })
                        wrong.Add($"{t.Trackable.Name} looking at {c.Print.Name} from {c.View}");
            }
            // The bag is added even when the print was found, so that missed[v] below has an entry
            // for a view without misses.
            var bag = missed.GetOrAdd(c.View, _ => new ConcurrentBag<string>());
            if (!found) bag.Add(c.Print.Name);
        });
        foreach (var r in renderers.Values) r.Dispose();
        foreach (var t in trackings.Values) t.Dispose();

        int prints = built.Desk.Prints.Count;
        foreach (var v in Views)
            output.WriteLine($"tilt {v.Tilt,2}° from {v.Azimuth,3}°, {v.InView:P0} in view: {prints - missed[v].Count}/{prints} found" +
                (missed[v].IsEmpty ? "" : $", missed {string.Join(", ", missed[v].Order())}"));
        double Rate(Func<View, bool> which) =>
            1.0 - Views.Where(which).Sum(v => missed[v].Count) / (double)(Views.Count(which) * prints);
        output.WriteLine($"found: whole {Rate(v => v.InView == 1):P1}, half in view {Rate(v => v.InView < 1):P1}, up to 45° {Rate(v => v.Tilt <= 45):P1}, up to 60° {Rate(_ => true):P1}");

        Assert.Empty(wrong);
        Assert.Equal(1.0, Rate(v => v.InView == 1));
        // Tilts up to 45° cover 14 of the 20 views: with 10 prints that is 140 cases, where one
        // miss gives 99.3% and fails.
        Assert.True(Rate(v => v.Tilt <= 45) >= 0.995, $"up to 45°: {Rate(v => v.Tilt <= 45):P1} found");
        Assert.True(Rate(_ => true) >= 0.99, $"up to 60°: {Rate(_ => true):P1} found");
    }
}
