/*
 * Tests the tracker dataset, a pair of files in which an XML document lists image targets and a
 * .dat archive of the same base name holds their images. A test writes both into the fixture's
 * folder and calls Load with the XML path alone, so the archive has to be found beside it. Faults
 * in the XML are tried on ParseXml without any file, and a refusal here is a BundleFormatException
 * whose message gives the reason.
 */
using System.Numerics;
using Ostrel.Platform.Bundles;

namespace Ostrel.Platform.Tests.Bundles;

public sealed class TrackerDatasetFileTests : IDisposable
{
    private readonly BundleFixture _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void WrittenDataset_LoadsBackWithTargetsAndImages()
    {
        var dataset = new TrackerDatasetFile([new("poster", new Vector2(0.21f, 0.297f), "poster.png"), new("card", new Vector2(0.085f, 0.055f), "card.png")]);
        string xml = Path.Combine(_files.Folder, "city.xml");
        File.WriteAllText(xml, dataset.ToXml());
        // The block closes the archive before Load opens it; the other tests that write one do the
        // same.
        using (var dat = File.Create(Path.Combine(_files.Folder, "city.dat")))
            TrackerDatasetFile.WriteImages(dat, [("poster.png", BundleFixture.Png(4, 6, 10, 20, 30)), ("card.png", BundleFixture.Png(3, 2, 1, 1, 1))]);

        var back = TrackerDatasetFile.Load(xml);

        Assert.Equal(dataset.Targets, back.Targets);
        // Width and height differ, so swapping them would show.
        Assert.Equal((4, 6), (back.Images["poster.png"].Width, back.Images["poster.png"].Height));
        // The first pixel comes back as red, green, blue and an alpha of 255, which the image was
        // not given.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, back.Images["poster.png"].Rgba![..4]);
    }

    [Theory]
    [InlineData("""<!DOCTYPE d [<!ENTITY x "y">]><TrackerDataset version="1"/>""", "not valid XML")]
    [InlineData("""<Dataset version="1"/>""", "root element")]
    [InlineData("""<TrackerDataset version="9"/>""", "version \"9\"")]
    [InlineData("""<TrackerDataset version="1"><Script/></TrackerDataset>""", "unknown element <Script>")]
    [InlineData("""<TrackerDataset version="1"><ImageTarget name="a" size="0.2" image="a.png"/></TrackerDataset>""", "two positive numbers")]
    [InlineData("""<TrackerDataset version="1"><ImageTarget name="a" size="-1 1" image="a.png"/></TrackerDataset>""", "two positive numbers")]
    [InlineData("""<TrackerDataset version="1"><ImageTarget name="a" size="1 1" image="../a.png"/></TrackerDataset>""", "plain .png file name")]
    [InlineData("""<TrackerDataset version="1"><ImageTarget name="a/b" size="1 1" image="a.png"/></TrackerDataset>""", "refused")]
    [InlineData("""<TrackerDataset version="1"><ImageTarget name="a" size="1 1" image="a.png"/><ImageTarget name="a" size="1 1" image="b.png"/></TrackerDataset>""", "listed twice")]
    public void BrokenDatasetXml_IsRefusedWithTheReason(string xml, string why)
    {
        // One fault per row: a size of "0.2" has one number too few, and "-1 1" has two but one is
        // not positive.
        var e = Assert.Throws<BundleFormatException>(() => TrackerDatasetFile.ParseXml(xml));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Dataset_WhoseImageIsMissingFromTheArchive_IsRefused()
    {
        string xml = Path.Combine(_files.Folder, "d.xml");
        File.WriteAllText(xml, new TrackerDatasetFile([new("a", Vector2.One, "a.png")]).ToXml());
        // The archive is sound and holds b.png, while the target asks for a.png.
        using (var dat = File.Create(Path.Combine(_files.Folder, "d.dat")))
            TrackerDatasetFile.WriteImages(dat, [("b.png", BundleFixture.Png(1, 1, 0, 0, 0))]);

        var e = Assert.Throws<BundleFormatException>(() => TrackerDatasetFile.Load(xml));
        Assert.Contains("no image \"a.png\"", e.Message);
    }

    [Fact]
    public void Dataset_WhoseImagesDecodeToMoreThanTheTotal_IsRefusedBeforeAnyIsDecoded()
    {
        string xml = Path.Combine(_files.Folder, "heavy.xml");
        // Three targets share two images. Each decodes to 32 * 32 * 4 = 4096 bytes, so the total
        // is 8192 against a limit of 8191; counting by target would give 12288 and a different
        // message.
        File.WriteAllText(xml, new TrackerDatasetFile([new("a", Vector2.One, "a.png"), new("b", Vector2.One, "b.png"), new("c", Vector2.One, "a.png")]).ToXml());
        // Sound headers, pixels that cannot be decoded: a decode before the refusal would say so instead.
        var undecodable = BundleFixture.Png(32, 32, 1, 2, 3)[..40].Concat(new byte[30]).ToArray();
        using (var dat = File.Create(Path.Combine(_files.Folder, "heavy.dat")))
            TrackerDatasetFile.WriteImages(dat, [("a.png", undecodable), ("b.png", undecodable)]);

        // "a.png" serves two targets and counts once.
        var e = Assert.Throws<BundleFormatException>(() => TrackerDatasetFile.Load(xml, BundleLimits.Default with { MaxDecodedBytes = 2 * 32 * 32 * 4 - 1 }));
        Assert.Contains($"the images decode to {2 * 32 * 32 * 4} bytes, more than the {2 * 32 * 32 * 4 - 1} allowed (MaxDecodedBytes)", e.Message);
    }
}
