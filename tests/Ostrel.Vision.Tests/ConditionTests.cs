/*
 * Measures how well the tracker finds and places prints when the picture is poor. For each
 * condition, a third of the desk's prints are rendered from four views, six frames a case, on up
 * to three threads. Whether a print is found is judged on the first three frames, and accuracy on
 * the last, against the renderer's own truth. The results gather in concurrent bags, and medians
 * over them decide the test.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Truth;
using Xunit.Abstractions;

namespace Ostrel.Vision.Tests;

/// <summary>
/// Whole prints seen at a few tilts under each frame condition (blur, noise, dim and uneven light, bright light,
/// a hand over part of the print): found, where the tracker puts their corners against the true ones at
/// 640×480, and how far its pose is from the true pose.
/// </summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class ConditionTests(BuiltTargets built, ITestOutputHelper output)
{
    private const int Frames = 6;

    public static TheoryData<string, RenderConditions> Conditions() => new()
    {
        { "clean", new RenderConditions { Noise = 2 } },
        { "blurred", new RenderConditions { Blur = 1.2f, Noise = 2 } },
        { "noisy", new RenderConditions { Noise = 8 } },
        { "dim and uneven", new RenderConditions { Gain = 0.55f, Ramp = 0.3f, Noise = 3 } },
        { "bright", new RenderConditions { Gain = 1.35f, Noise = 3 } },
        { "a third covered", new RenderConditions { Occlusion = 0.33f, Noise = 3 } },
    };

    private static readonly (float Tilt, float Azimuth)[] Views = [(0, 0), (30, 90), (45, 200), (60, 330)];

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Prints_are_found_and_placed_within_two_pixels(string name, RenderConditions conditions)
    {
        // Takes prints 0, 3, 6 and so on to save time; seven prints would give three, and with
        // four views twelve cases.
        var prints = built.Desk.Prints.Where((_, i) => i % 3 == 0).ToArray();
        var cases = (from v in Views from p in prints select (v.Tilt, v.Azimuth, Print: p)).ToArray();
        var cornerErrors = new ConcurrentBag<float>();
        var positionErrors = new ConcurrentBag<float>();
        var angleErrors = new ConcurrentBag<float>();
        var missed = new ConcurrentBag<string>();
        // Renderers and trackings are reused from case to case, so each thread gets its own.
        // Tracking all values lets them be disposed after the loop.
        using var renderers = new ThreadLocal<DeskFrameRenderer>(() => built.Renderer(), trackAllValues: true);
        using var trackings = new ThreadLocal<CameraTracking>(() => built.Tracking(), trackAllValues: true);
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 3 }, c =>
        {
            var renderer = renderers.Value!;
            var tracking = trackings.Value!;
            // This thread's tracking may have just followed another print, so it must forget that
            // before the first step of this case.
            tracking.Forget();
            var pose = ViewPoses.Looking(c.Print, c.Tilt, c.Azimuth);
            // The same index is used for Tracks and for Frames.States, so the two must keep the
            // same order.
            int index = tracking.Tracks.ToList().FindIndex(t => t.Trackable.Name == c.Print.Name);
            var track = tracking.Tracks[index];
            bool found = false;
            for (int frame = 0; frame < Frames; frame++)
            {
                // The seed depends only on the frame number, so a case meets the same noise on
                // each run.
                var cond = conditions with { Occluded = c.Print.Name, Seed = (ulong)frame + 1 };
                using var f = renderer.Render(pose, cond);
                tracking.Step(f.Image, frame / 30.0, renderer.VerticalFieldOfView);
                // One frame with a pose among the first three is enough; losing the print later
                // does not undo it.
                if (frame < 3) found |= track.Status is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.LIMITED;
                // Errors are taken on the last frame only, and a print not found in that frame
                // adds none.
                if (frame != Frames - 1 || !tracking.Frames.States[index].Found) continue;
                var truth = f.Find(c.Print.Name)!;
                var corners = tracking.Frames.States[index].Corners;
                for (int k = 0; k < 4; k++)
                {
                    var t = truth.Corners[k];
                    // Corners outside the picture, beyond 639 or 479 at the default size, are not
                    // compared.
                    if (t.X < 0 || t.Y < 0 || t.X > renderer.Width - 1 || t.Y > renderer.Height - 1) continue;
                    cornerErrors.Add(MathF.Sqrt((corners[k].X - t.X) * (corners[k].X - t.X) + (corners[k].Y - t.Y) * (corners[k].Y - t.Y)));
                }
                positionErrors.Add(Vector3.Distance(track.Measured.Position, truth.Pose.Position) / truth.Pose.Position.Length());
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // Rounding can push the dot product just above 1, where Acos gives NaN, hence the
                // Min. A dot of 0.99966 comes out at about 3°.
                float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(track.Measured.Rotation), Quaternion.Normalize(truth.Pose.Rotation)));
                angleErrors.Add(2f * MathF.Acos(MathF.Min(1f, dot)) * 180f / MathF.PI);
            }
            if (!found) missed.Add($"{c.Print.Name} at {c.Tilt}° from {c.Azimuth}°");
        });
        // Disposing a ThreadLocal does not dispose its values, so they are released here while
        // Values can still be read.
        foreach (var r in renderers.Values) r.Dispose();
        foreach (var t in trackings.Values) t.Dispose();

        float median = Median(cornerErrors);
        output.WriteLine($"{name}: {cases.Length - missed.Count}/{cases.Length} found within 3 frames; corner error median {median:F2} px, " +
            $"90th {Percentile(cornerErrors, 0.9):F2} px over {cornerErrors.Count} corners; position error median {Median(positionErrors):P2} of the distance; " +
            $"rotation error median {Median(angleErrors):F2}°" + (missed.IsEmpty ? "" : $"; missed {string.Join(", ", missed.Order())}"));
        // Up to a quarter may be missed: of twelve cases three pass, four do not.
        Assert.True(missed.Count * 4 <= cases.Length, $"missed {string.Join(", ", missed)}");
        // With no corners measured the median is NaN, the comparison is false and the test fails.
        Assert.True(median < 2f, $"median corner error {median:F2} px");
        Assert.True(Median(positionErrors) < 0.03f, $"median position error {Median(positionErrors):P1}");
        Assert.True(Median(angleErrors) < 3f, $"median rotation error {Median(angleErrors):F1}°");
    }

    private static float Median(IEnumerable<float> values) => Percentile(values, 0.5);

    private static float Percentile(IEnumerable<float> values, double p)
    {
        // Takes the value at index floor(p × n) without interpolating: four values at 0.5 give the
        // third, the upper of the middle two. The cap keeps p = 1 inside the array.
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? float.NaN : sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];
    }
}
