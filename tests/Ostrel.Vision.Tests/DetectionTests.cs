using Ostrel.Desk;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Truth;
using Xunit.Abstractions;

namespace Ostrel.Vision.Tests;

[Collection(BuiltTargetsCollection.Name)]
public sealed class DetectionTests(BuiltTargets built, ITestOutputHelper output)
{
    private static bool HasPose(TrackableStatus s) => s is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.LIMITED;

    public static TheoryData<float, float, float> Views()
    {
        var rows = new TheoryData<float, float, float>();
        foreach (float inView in new[] { 1f, 0.55f })
        {
            rows.Add(0f, 0f, inView);
            foreach (float tilt in new[] { 30f, 45f, 60f })
                foreach (float azimuth in new[] { 0f, 135f, 270f })
                    rows.Add(tilt, azimuth, inView);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_print_is_found_within_three_frames(float tilt, float azimuth, float inView)
    {
        using var renderer = built.Renderer();
        using var tracker = built.Tracker(new NoFrames());
        var missed = new List<string>();
        var wrong = new List<string>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        foreach (var print in built.Desk.Prints)
        {
            tracker.Forget();
            var pose = ViewPoses.Looking(print, tilt, azimuth, inView);
            bool found = false;
            for (int frame = 0; frame < 3 && !found; frame++)
            {
                using var f = renderer.Render(pose, new RenderConditions { Noise = 3, Seed = (ulong)frame + 1 });
                tracker.Track(f.Image, frame / 30.0);
                var track = tracker.ObjectTracker.Tracks.First(t => t.Trackable.Name == print.Name);
                found = HasPose(track.Status);
                foreach (var t in tracker.ObjectTracker.Tracks)
                    if (HasPose(t.Status) && f.Find(t.Trackable.Name) is null) wrong.Add($"{t.Trackable.Name} at {print.Name}");
            }
            if (!found) missed.Add(print.Name);
        }
        output.WriteLine($"tilt {tilt} azimuth {azimuth} in view {inView}: missed {missed.Count} [{string.Join(", ", missed)}], wrong [{string.Join(", ", wrong)}], {sw.ElapsedMilliseconds} ms");
        Assert.Empty(missed);
        Assert.Empty(wrong);
    }
}
