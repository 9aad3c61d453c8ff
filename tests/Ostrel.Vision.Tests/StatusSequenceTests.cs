/*
 * Runs the camera tracker over twelve seconds of rendered frames and checks the status changes it
 * reports for one print. A camera path swings the view onto the print and away again, a rendered
 * source feeds the tracker, and a handler records each change with the time of the update that
 * raised it. The source's last truth frame supplies the expected pose and the moment half the
 * print is in view, from which the time limits are judged afterwards.
 */
using System.Numerics;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Tests;

/// <summary>A print slides into view, stays, slides out: the statuses the camera tracker reports, frame by frame.</summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class StatusSequenceTests(BuiltTargets built)
{
    private sealed class Heard : ITrackableEventHandler
    {
        public List<(double Time, TrackableStatus From, TrackableStatus To)> Changes { get; } = new();
        /// <summary>
        /// Set before each Update, because the callback carries no time of its own and stamps
        /// changes with this value.
        /// </summary>
        public double Now { get; set; }
        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status) => Changes.Add((Now, previous, status));
    }

    [Fact]
    public void A_print_that_enters_stays_and_leaves_is_detected_tracked_extended_then_lost()
    {
        var print = new DeskPrint("city_poster", built.Desk.Find("city_poster")!.Size, Vector2.Zero, 20f);
        var desk = new DeskModel(new Vector2(2f, 2f), [print]);
        var over = ViewPoses.Looking(print, 20f, 30f);
        var aside = over with { X = over.X - 0.7f };
        var gone = over with { X = over.X + 0.7f };
        // The camera moves in until 1.5 s, holds still until 4 s and is fully aside at 5 s; the
        // time limits below depend on these keys.
        var path = new CameraPath().Add(0, aside).Add(1.5, over).Add(4, over).Add(5, gone);
        using var renderer = built.Renderer(desk);
        var source = new RenderedFrames(renderer, t => path.Evaluate(t), i => new Truth.RenderConditions { Noise = 3, Seed = (ulong)i + 1 });
        using var tracker = built.Tracker(source);
        Assert.True(tracker.StartCamera());
        var trackable = tracker.ObjectTracker.Tracks.Single(t => t.Trackable.Name == "city_poster").Trackable;
        var heard = new Heard();
        trackable.RegisterHandler(heard);
        double halfInViewAt = double.NaN;
        // Loss can begin as late as 5 s and is carried for 5 s more, so the last change may come
        // at 10 s; running to 12 s leaves room to catch it and any unwanted change after it.
        for (int frame = 0; frame <= 12 * 30; frame++)
        {
            heard.Now = frame / 30.0;
            tracker.Update(heard.Now);
            if (double.IsNaN(halfInViewAt) && source.Last!.Find("city_poster") is { FractionInView: >= 0.5f }) halfInViewAt = heard.Now;
            // While it stays in view, the pose is the print's, seen from the camera.
            if (heard.Now is >= 2.0 and < 4.0 && source.Last!.Find("city_poster") is { } truth)
                Assert.True(Vector3.Distance(trackable.Pose.Position, truth.Pose.Position) < 0.01f, $"at {heard.Now:F2} s the pose is off by {Vector3.Distance(trackable.Pose.Position, truth.Pose.Position):F3} m");
        }

        // The whole list must match, so a flicker between statuses fails here, and the indexed
        // checks below can rely on four entries.
        Assert.Equal(
            [(TrackableStatus.NO_POSE, TrackableStatus.DETECTED), (TrackableStatus.DETECTED, TrackableStatus.TRACKED),
             (TrackableStatus.TRACKED, TrackableStatus.EXTENDED_TRACKED), (TrackableStatus.EXTENDED_TRACKED, TrackableStatus.NO_POSE)],
            heard.Changes.Select(c => (c.From, c.To)).ToArray());
        Assert.InRange(heard.Changes[0].Time, 0, halfInViewAt + 2.5 / 30); // within three frames of half of it showing
        Assert.InRange(heard.Changes[2].Time, 4.0, 5.0); // lost as it leaves
        // Compared to three decimals: a print lost at 4.5 s must drop to NO_POSE at 9.5 s.
        Assert.Equal(heard.Changes[2].Time + 5.0, heard.Changes[3].Time, 3); // carried for the extended-tracking time
    }
}
