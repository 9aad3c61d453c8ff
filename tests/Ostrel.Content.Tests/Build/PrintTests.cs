/*
 * Checks the repository's built prints from two sides: the datasets and package templates hold the
 * structure the app relies on, and the pictures are reproducible, distinct and rich in features.
 * The tests share the build results, PNGs and measures that RepositoryPrints makes once, so they
 * only read them. The per-print theory gets its cases from Targets, which scans the source folder,
 * and looks each name up in the fixture's measures. FeatureMeasures supplies the three figures
 * that both this theory and its counter-check on poor textures hold against the same limits.
 */
using Ostrel.App;
using Ostrel.App.Experiences;
using Ostrel.App.Foundation;
using Ostrel.App.Tracker;
using Ostrel.Content.Build;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;

namespace Ostrel.Content.Tests.Build;

/// <summary>The sample prints of the repository's packages, as a tracker and a desk of 24 prints need them.</summary>
public sealed class PrintTests(RepositoryPrints prints) : IClassFixture<RepositoryPrints>
{
    /// <summary>Every image target of the repository, by name (read from the sources, so the cases are known before any build).</summary>
    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        // The case name is the file name without its suffix, so city_poster.target.json gives
        // city_poster. It must equal the target's name in the dataset, because Print_IsFeatureRich
        // uses it as a key into the fixture's measures. The ordinal sort keeps the case order
        // independent of the file system.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(SourceFolder.RepositoryContent(), "packages"), "*.target.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f)[..^".target.json".Length]);
        return data;
    }

    [Fact]
    public void Packages_HoldAtLeast24Prints_WithNamesUniqueOverAllPackages_AndDatasetsWellInsideTheLimits()
    {
        // A quarter of the decoded-size limit: the datasets stay loadable if the limits are ever tightened.
        var tight = BundleLimits.Default with { MaxDecodedBytes = BundleLimits.Default.MaxDecodedBytes / 4, MaxArchiveBytes = 8L * 1024 * 1024 };
        var all = new List<ImageTargetEntry>();
        foreach (var r in prints.Results)
        {
            var dataset = TrackerDatasetFile.Load(r.DatasetPath!, tight);
            Assert.Equal(dataset.Targets.Count, dataset.Images.Count);
            foreach (var t in dataset.Targets)
            {
                var image = dataset.Images[t.Image];
                Assert.InRange(Math.Max(image.Width, image.Height), 512, 1024);
                // The ratio of the two aspects is compared with 1, so the tolerance is relative
                // and serves portrait and landscape alike. A 724 × 1024 picture for 0.21 × 0.297 m
                // gives 0.70703 / 0.70707, well within 1 %.
                float aspect = (float)image.Width / image.Height, physical = t.Size.X / t.Size.Y;
                Assert.True(MathF.Abs(aspect / physical - 1) < 0.01f, $"{t.Name}: {image.Width} x {image.Height} px is not shaped as {t.Size.X} x {t.Size.Y} m");
            }
            all.AddRange(dataset.Targets);
        }
        Assert.True(prints.Results.Count >= 3, "the prints come in several packages");
        Assert.True(all.Count >= 24, $"{all.Count} prints");
        // Uniqueness has to hold across packages, since the fixture keys its PNGs by target name
        // alone and a repeated name would overwrite the earlier print.
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct().Count());
        Assert.Contains(all, t => t.Name == "city_poster" && t.Size == new System.Numerics.Vector2(0.21f, 0.297f));
        Assert.Contains(all, t => t.Name == "city_card" && t.Size == new System.Numerics.Vector2(0.15f, 0.10f));
    }

    [Fact]
    public void EachPackageTemplate_HoldsOneObjectPerTarget_WithItsTrackableItsHandlerOverAnExperienceContainerAndItsHighlight()
    {
        using var engine = new Engine(new ManualClock());
        AppTypes.Register(engine);
        RenderingSceneValues.Register(engine);
        foreach (var r in prints.Results)
        {
            var bundle = engine.Bundles.Load(r.BundlePath!, out var error);
            Assert.True(bundle is not null, error);
            var template = Assert.Single(bundle.LoadTemplates());
            var root = template.Build(engine);
            // The expected names come from the dataset, not from the template. Sorting both sides
            // makes the comparison ignore order but still catch a missing, extra or repeated
            // child.
            var targets = TrackerDatasetFile.ParseXml(File.ReadAllText(r.DatasetPath!)).Targets.Select(t => t.Name);
            Assert.Equal(targets.Order(StringComparer.Ordinal), root.Children.Select(c => c.Name).Order(StringComparer.Ordinal));
            Assert.NotNull(root.GetComponent<PackageHandler>());
            foreach (var child in root.Children)
            {
                // This compares exact types in sequence, so a subclass, an additional component or
                // another component order fails.
                Assert.Equal([typeof(TrackableTarget), typeof(SimpleTrackableEventHandler), typeof(TargetHighlight)], child.Components.Select(c => c.GetType()));
                Assert.Equal(child.Name, child.GetComponent<TrackableTarget>()!.trackable_name);
                var container = Assert.Single(child.Children);
                Assert.Equal("experience_container", container.Name);
                Assert.Same(container, child.GetComponent<SimpleTrackableEventHandler>()!.experience_container);
            }
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Prints_AreTheSameBytesOnEveryBuild()
    {
        // Drawing the prints again in parallel and comparing them with the bytes stored in the
        // built datasets exposes randomness, dependence on drawing order and any change made while
        // packing.
        var again = prints.Packages.SelectMany(p => p.Targets).AsParallel().Select(t => (t.Name, Png: t.MakePng())).ToArray();
        // The loop below only checks the prints it is given, so a lost one would pass unnoticed
        // without this count.
        Assert.Equal(prints.Pngs.Count, again.Length);
        foreach (var (name, png) in again) Assert.True(png.AsSpan().SequenceEqual(prints.Pngs[name]), $"{name} came out different");
    }

    [Fact]
    public void Prints_DifferFromEveryOtherPrint()
    {
        var names = prints.Measures.Keys.Order(StringComparer.Ordinal).ToArray();
        var thumbs = names.ToDictionary(n => n, n => prints.Measures[n].Thumbnail());
        // The ordinal comparison keeps each pair once and drops a print paired with itself, whose
        // difference of 0 would win the minimum. For 24 prints that leaves 276 pairs, and the
        // closest pair decides the test.
        var closest = (from a in names from b in names where string.CompareOrdinal(a, b) < 0
                       select (a, b, d: PrintMeasures.Difference(thumbs[a], thumbs[b]))).MinBy(p => p.d);
        // Prints drawn from one description with another title only differ by about 0.01.
        Assert.True(closest.d >= 0.04f, $"{closest.a} and {closest.b} look alike ({closest.d:0.000})");
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Print_IsFeatureRich_CornersAllOver_AndNoFlatAreas(string name)
    {
        var m = prints.Measures[name];
        var (perMegapixel, coverage, flat) = FeatureMeasures(m);
        // For a 724 × 1024 print the three limits mean at least 1483 corners, at least 116 of the
        // 144 grid cells hit, and at most 23 flat blocks out of 1189.
        Assert.True(perMegapixel >= 2000, $"{name}: {perMegapixel:0} corners per megapixel");
        Assert.True(coverage >= 0.8f, $"{name}: corners in only {coverage:P0} of a 12 x 12 grid");
        Assert.True(flat <= 0.02f, $"{name}: {flat:P1} of its 48-pixel blocks are flat");
    }

    [Theory]
    [InlineData("""{ "width": 420, "height": 594, "pattern": "shapes", "count": 140, "seed": 11, "colors": ["#f4efe6", "#1d3557", "#e63946", "#457b9d", "#f1a208"] }""")]
    [InlineData("""{ "width": 600, "height": 600, "pattern": "noise", "scale": 40, "colors": ["#f4efe6", "#1d3557"] }""")]
    public void FeatureMeasures_RefuseTexturesATrackerFindsLittleIn(string texture)
    {
        // This guards the limits themselves: each texture has to miss at least one of them. The
        // figures repeat those in Print_IsFeatureRich, so a change there belongs here too.
        var (perMegapixel, coverage, flat) = FeatureMeasures(PrintMeasures.Of(TextureGenerator.Png(texture, "t.texture.json")));
        Assert.False(perMegapixel >= 2000 && coverage >= 0.8f && flat <= 0.02f, $"{perMegapixel:0} per Mpx, {coverage:P0} covered, {flat:P1} flat");
    }

    private static (float PerMegapixel, float Coverage, float Flat) FeatureMeasures(PrintMeasures m)
    {
        var corners = m.Corners();
        // The number of positions FlatBlocks visits for 48-pixel blocks at a step of 24. A width
        // of 600 gives 600 / 24 - 1 = 24 positions, the last starting at 552. Changing the block
        // size below means changing this formula, and both sides of the image must be at least 48
        // pixels or the count is no longer positive.
        int blocks = (m.Width / 24 - 1) * (m.Height / 24 - 1);
        return (corners.Count / (m.Width * m.Height / 1e6f), m.CornerCoverage(corners, 12), m.FlatBlocks(48, 0.03f) / (float)blocks);
    }
}
