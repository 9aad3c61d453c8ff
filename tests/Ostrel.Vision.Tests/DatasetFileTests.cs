/*
 * Checks the features block inside a dataset's .dat archive. One test loads a built dataset,
 * writes its features to bytes and reads them back for comparison. The other copies a built
 * dataset, spoils the copy in one of eight ways and expects Load to refuse it with a single line
 * naming the file. Entry and Rewrite do the archive work, and only copies are changed because the
 * built datasets are shared with other tests.
 */
using System.IO.Compression;
using System.Text;
using Ostrel.Vision.Features;

namespace Ostrel.Vision.Tests;

/// <summary>A dataset's .dat as the camera tracker reads it: features read back as written, damaged or foreign ones refused.</summary>
[Collection(BuiltTargetsCollection.Name)]
public sealed class DatasetFileTests(BuiltTargets built)
{
    [Fact]
    public void Built_features_are_read_back_as_they_were_written()
    {
        string xml = built.DatasetPaths[0];
        var d = new VisionDataSet();
        Assert.True(d.Load(xml), d.LoadError);
        var written = FeatureFile.Read(FeatureFile.Write(d.Features.ToArray()));
        // Compares order as well as names, which the loop below needs since it pairs the features
        // by index.
        Assert.Equal(d.Trackables.Select(t => t.Name), written.Select(f => f.Name));
        for (int i = 0; i < written.Count; i++)
        {
            // Guards against a comparison of empty or nearly empty lists, which would pass without
            // proving anything.
            Assert.True(written[i].Count > 1000, $"{written[i].Name}: {written[i].Count} features");
            Assert.Equal(d.Features[i].Points, written[i].Points);
            Assert.Equal(d.Features[i].Descriptors, written[i].Descriptors);
            Assert.Equal(d.Features[i].TrackPoints, written[i].TrackPoints);
        }
    }

    /// <summary>
    /// Pairs a fault's name, which selects the case in the switch, with text the error must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "damaged", "damaged (checksum mismatch)" },
        { "foreign", "not a features block of this tracker" },
        { "newer", "features format version 2, this tracker reads 1" },
        { "missing", "no features" },
        { "other dataset", "no features for" },
        { "image replaced", "were not made from its image" },
        { "truncated", ".dat" },
        { "not a zip", ".dat" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_or_foreign_dat_is_refused_with_one_error_line(string fault, string said)
    {
        string folder = Path.Combine(built.Root, "faults", fault.Replace(' ', '-'));
        Directory.CreateDirectory(folder);
        string xml = Path.Combine(folder, "set.xml");
        string dat = Path.ChangeExtension(xml, ".dat");
        File.Copy(built.DatasetPaths[0], xml, true);
        File.Copy(Path.ChangeExtension(built.DatasetPaths[0], ".dat"), dat, true);
        switch (fault)
        {
            // XOR with a non-zero value is sure to change the byte, while the block keeps its
            // length and its beginning.
            case "damaged": Rewrite(dat, b => { b[b.Length / 2] ^= 0x5a; return b; }); break;
            case "foreign": Rewrite(dat, b => Encoding.ASCII.GetBytes("PK-ISH? no: somebody else's block").Concat(b).ToArray()); break;
            // The reader takes its format version from this byte, and the expected error speaks of
            // the version, not the checksum.
            case "newer": Rewrite(dat, b => { b[8] = 2; return b; }); break;
            case "missing": using (var z = ZipFile.Open(dat, ZipArchiveMode.Update)) z.GetEntry(FeatureFile.EntryName)!.Delete(); break;
            case "other dataset":
                // The block itself is intact but describes another dataset's targets, so this
                // needs at least two built datasets.
                byte[] other = Entry(Path.ChangeExtension(built.DatasetPaths[1], ".dat"), FeatureFile.EntryName);
                Rewrite(dat, _ => other);
                break;
            case "image replaced":
                using (var z = ZipFile.Open(dat, ZipArchiveMode.Update))
                {
                    // Puts the last picture's bytes under the first one's name, leaving the
                    // features as they were. The archive needs two different pictures for this to
                    // change anything.
                    var first = z.Entries.First(e => e.Name.EndsWith(".png", StringComparison.Ordinal));
                    var second = z.Entries.Last(e => e.Name.EndsWith(".png", StringComparison.Ordinal));
                    using var s = second.Open();
                    using var m = new MemoryStream();
                    s.CopyTo(m);
                    string name = first.FullName;
                    first.Delete();
                    using var w = z.CreateEntry(name).Open();
                    w.Write(m.ToArray());
                }
                break;
            case "truncated":
                var all = File.ReadAllBytes(dat);
                // A zip keeps its directory at the end, so half the file can no longer be opened
                // as an archive.
                File.WriteAllBytes(dat, all[..(all.Length / 2)]);
                break;
            case "not a zip": File.WriteAllText(dat, "just some text"); break;
        }

        var d = new VisionDataSet();
        Assert.False(d.Load(xml));
        Assert.False(d.IsLoaded);
        // A refused load must leave nothing half loaded behind.
        Assert.Empty(d.Trackables);
        Assert.NotNull(d.LoadError);
        Assert.DoesNotContain('\n', d.LoadError);
        Assert.Contains(said, d.LoadError);
        Assert.Contains("set.dat", d.LoadError);
    }

    private static byte[] Entry(string dat, string name)
    {
        using var z = ZipFile.OpenRead(dat);
        using var s = z.GetEntry(name)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private static void Rewrite(string dat, Func<byte[], byte[]> change)
    {
        // Entry has closed the archive by the time it returns, so it can be opened again for
        // updating. Deleting and creating the entry leaves no old bytes behind when the new
        // content is shorter.
        byte[] bytes = Entry(dat, FeatureFile.EntryName);
        using var z = ZipFile.Open(dat, ZipArchiveMode.Update);
        z.GetEntry(FeatureFile.EntryName)!.Delete();
        using var w = z.CreateEntry(FeatureFile.EntryName).Open();
        w.Write(change(bytes));
    }
}
