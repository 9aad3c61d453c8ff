/*
 * Runs OpenCV's ORB once over a rendered grey frame and FrameFeatures over the same frame with the
 * same settings, then compares the two results. Keypoints are paired by place and level rather
 * than by index, so the order in which the levels deliver them does not matter. Counts and
 * descriptor bits must agree exactly, angles within 0.01.
 */
using System.Numerics;
using OpenCvSharp;
using Ostrel.Vision.Tracking;
using Ostrel.Vision.Truth;

namespace Ostrel.Vision.Tests;

/// <summary>The frame's features found level by level side by side are those one ORB pass finds on the frame.</summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class FrameFeaturesTests(BuiltTargets built)
{
    public static TheoryData<float, float, int> Views() => new()
    {
        { 0f, 0f, 1500 },
        { 45f, 135f, 1500 },
        { 30f, 270f, 400 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Levels_side_by_side_find_what_one_pass_finds(float tilt, float azimuth, int count)
    {
        var settings = VisionTrackerSettings.Default.Features with { FrameFeatures = count };
        using var renderer = built.Renderer();
        using var frame = renderer.Render(ViewPoses.Looking(built.Desk.Prints[4], tilt, azimuth), new RenderConditions { Noise = 3 });
        using var gray = new Mat();
        Cv2.CvtColor(frame.Image, gray, ColorConversionCodes.BGR2GRAY);
        using var orb = ORB.Create(count, settings.ScaleFactor, settings.Levels, edgeThreshold: settings.FrameEdge, fastThreshold: settings.FrameFastThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keys, descriptors);
        var bits = DescriptorIndex.Bits(descriptors);
        using var features = new FrameFeatures(settings);
        var (found, foundBits, _) = features.Find(gray);

        Assert.Equal(keys.Length, found.Length);
        // Maps a place to the pass's keypoint index, which also selects its descriptor row in
        // bits.
        var byPlace = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < keys.Length; i++) byPlace[Place(keys[i])] = i;
        int differing = 0;
        for (int i = 0; i < found.Length; i++)
        {
            Assert.True(byPlace.TryGetValue(Place(found[i]), out int j), $"{found[i].Pt} at level {found[i].Octave} is not one of the pass's");
            Assert.Equal(keys[j].Angle, found[i].Angle, 0.01f);
            // Descriptors lie end to end, Words entries each, so keypoint j starts at j * Words.
            // XOR leaves a 1 where two bits differ: 1011 against 0010 gives 1001, adding 2.
            for (int w = 0; w < DescriptorIndex.Words; w++) differing += BitOperations.PopCount(bits[j * DescriptorIndex.Words + w] ^ foundBits[i * DescriptorIndex.Words + w]);
        }
        Assert.Equal(0, differing);
    }

    /// <summary>
    /// Rounding to hundredths of a pixel gives an integer key that can be looked up: X = 12.344
    /// becomes 1234. The octave keeps apart keypoints at the same spot on different levels.
    /// </summary>
    private static (int, int, int) Place(KeyPoint k) => ((int)MathF.Round(k.Pt.X * 100), (int)MathF.Round(k.Pt.Y * 100), k.Octave);
}
