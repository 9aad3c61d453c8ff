/*
 * Prints diagnostics for the tracker and for descriptor matching; neither test asserts anything,
 * so a run fails only when something throws and the figures have to be read in the test output.
 * Both tests render frames of the built desk and hand them straight to the tracker's Track method
 * with explicit times, which is why the frame source given to the tracker delivers no images. The
 * first follows one print over three frames and sets the tracker's view of it beside the rendered
 * truth. The second tracks one frame, then times matching against an index built from the
 * tracker's targets.
 */
using OpenCvSharp;
using Ostrel.Vision.Truth;
using Xunit.Abstractions;

namespace Ostrel.Vision.Tests;

[Collection(BuiltTargetsCollection.Name)]
public sealed class ProbeTests(BuiltTargets built, ITestOutputHelper output)
{
    [Theory]
    [InlineData("city_poster", 0f, 0f, 0.55f)]
    [InlineData("garden_seeds", 45f, 0f, 0.55f)]
    public void Probe(string name, float tilt, float azimuth, float inView)
    {
        using var renderer = built.Renderer();
        using var tracker = built.Tracker(new NoFrames());
        var print = built.Desk.Find(name)!;
        // A negative tilt selects another kind of view: the face-on pose with its yaw replaced by
        // azimuth, in which case inView is ignored.
        var pose = tilt >= 0 ? ViewPoses.Looking(print, tilt, azimuth, inView)
            : ViewPoses.Looking(print, 0, 0) with { Yaw = azimuth };
        for (int frame = 0; frame < 3; frame++)
        {
            // The pose stays fixed while the noise seed runs 1, 2, 3, so differences between the
            // frames come from the noise and the tracker's own state.
            using var f = renderer.Render(pose, new RenderConditions { Noise = 3, Seed = (ulong)frame + 1 });
            if (frame == 0)
            {
                Cv2.ImWrite($"/tmp/probe-{name}-{tilt}-{azimuth}-{inView}.png", f.Image);
                using var gray = f.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
                using var orb = ORB.Create(1000, 1.2f, 8, fastThreshold: 12);
                using var d = new Mat();
                orb.DetectAndCompute(gray, null, out var keys, d);
                var quad = f.Find(name)!.Corners;
                // Without distance measuring, PointPolygonTest returns 1 inside, 0 on the edge and
                // -1 outside, so keypoints on the print's outline count as inside.
                int inside = keys.Count(k => Cv2.PointPolygonTest(quad, k.Pt, false) >= 0);
                output.WriteLine($"keys {keys.Length}, inside the print {inside}, corners {string.Join(" ", quad.Select(c => $"{c.X:F0},{c.Y:F0}"))}");
            }
            tracker.Track(f.Image, frame / 30.0);
            var fr = tracker.Frames;
            // One index serves Targets, LastMatches, States and Tracks, so all four must keep the
            // same order. An unknown name gives -1, and the Tracks lookup then throws.
            int i = fr.Targets.ToList().FindIndex(t => t.Name == name);
            var track = tracker.ObjectTracker.Tracks[i];
            output.WriteLine($"times {fr.LastTimes}");
            // A match count of -1 means LastMatches has no entry for this target, which differs
            // from 0 matches.
            output.WriteLine($"frame {frame}: detected {fr.LastFrameDetected} keys {fr.LastKeypoints} matches {(fr.LastMatches.Length > i ? fr.LastMatches[i] : -1)} found {fr.States[i].Found} points {fr.States[i].FramePoints.Length} status {track.Status} vis {track.Visibility} angle {track.Angle:F1} area {track.PixelArea:F0} truth {f.Find(name)?.Angle:F1} frac {f.Find(name)?.FractionInView:F2}");
        }
    }
}

[Collection(BuiltTargetsCollection.Name)]
public sealed class MatchProbe(BuiltTargets built, ITestOutputHelper output)
{
    [Fact]
    public void Steady()
    {
        using var renderer = built.Renderer();
        using var tracker = built.Tracker(new NoFrames());
        var print = built.Desk.Find("city_map")!;
        using var f = renderer.Render(ViewPoses.Looking(print, 30, 0), new RenderConditions { Noise = 3 });
        tracker.Track(f.Image, 0);
        var index = new Ostrel.Vision.Tracking.DescriptorIndex(tracker.Frames.Targets);
        using var gray = f.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var orb = ORB.Create(1000, 1.2f, 8, fastThreshold: 12);
        using var d = new Mat();
        orb.DetectAndCompute(gray, null, out var keys, d);
        // Five rounds are printed separately, so one-time costs such as JIT compilation show up in
        // the early ones instead of blurring a single average.
        for (int round = 0; round < 5; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) index.Match(d, keys, 0.8f);
            double m = sw.Elapsed.TotalMilliseconds / 20;
            sw.Restart();
            for (int i = 0; i < 20; i++) { using var dd = new Mat(); orb.DetectAndCompute(gray, null, out _, dd); }
            sw.Restart();
            long sum = 0;
            var rnd = new ulong[42000 * 4];
            var r = new Random(1);
            for (int i = 0; i < rnd.Length; i++) rnd[i] = (ulong)r.NextInt64();
            for (int i = 0; i < 300000; i++)
            {
                // The product is taken as a long because i * 7919 reaches 2,375,692,081, beyond
                // int's range. The stride scatters the reads over the 42000 entries: i = 6 gives
                // 47514, which wraps to entry 5514.
                int k = (int)((long)i * 7919 % 42000);
                // XOR leaves a 1 wherever two words differ, so the four counts add up to the
                // Hamming distance between two 256-bit entries, the size of an ORB descriptor.
                // Printing the sum keeps the loop's result in use.
                sum += System.Numerics.BitOperations.PopCount(rnd[k * 4] ^ rnd[0]) + System.Numerics.BitOperations.PopCount(rnd[k * 4 + 1] ^ rnd[1])
                    + System.Numerics.BitOperations.PopCount(rnd[k * 4 + 2] ^ rnd[2]) + System.Numerics.BitOperations.PopCount(rnd[k * 4 + 3] ^ rnd[3]);
            }
            output.WriteLine($"300k popcounts {sw.Elapsed.TotalMilliseconds:F2} ms ({sum}), popcnt hw {System.Runtime.Intrinsics.X86.Popcnt.X64.IsSupported}");
            output.WriteLine($"match {m:F2} ms, orb {sw.Elapsed.TotalMilliseconds / 20:F2} ms");
        }
    }
}
