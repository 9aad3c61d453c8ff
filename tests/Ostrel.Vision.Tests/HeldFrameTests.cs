using System.Diagnostics;
using Ostrel.Cloud;
using Ostrel.Vision.Truth;

namespace Ostrel.Vision.Tests;

/// <summary>
/// A stepped host holds the thread-pool work its frames set off until the frame ends. The tracker's frame uses the
/// pool for its own parallel work and waits for it within the frame, so that work must not count as the frame's.
/// </summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class HeldFrameTests(BuiltTargets built)
{
    [Fact]
    public void A_detection_frame_inside_a_held_frame_does_not_wait_for_the_frame_to_end()
    {
        using var tracking = built.Tracking();
        using var renderer = built.Renderer();
        var print = built.Desk.Find("city_poster")!;
        var pose = ViewPoses.Looking(print, 20f, 30f);
        using var work = FlowWork.Begin();

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 3; i++)
        {
            using var frame = renderer.Render(pose, new RenderConditions { Noise = 3, Seed = (ulong)i + 1 });
            using (work.HoldFrame()) tracking.Step(frame.Image, i / 30.0, renderer.VerticalFieldOfView);
        }

        // Held pool work waits 30 s at most before it goes on: frames that waited for it take at least that long.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"the frame took {watch.Elapsed.TotalSeconds:F1} s");
        Assert.Contains(tracking.Tracks, t => t.Trackable.Name == "city_poster" && t.Status != Ostrel.Platform.Tracker.TrackableStatus.NO_POSE);
    }
}
