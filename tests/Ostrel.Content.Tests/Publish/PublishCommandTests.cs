/*
 * Tests the publish command by running it on bundles of generated bytes and reading back what a
 * device would meet: stored files, the manifest's versions and sizes, and the remote config values
 * that lead an app version to its manifest. A test writes bundles through the fixture, may put a
 * manifest or config values in the cloud first, publishes, then opens the cloud folder again to
 * compare. Listed reads packages and experiences through the app's own classes, and AssertStored
 * asks the app's storage layout for paths, so the tool is held to what the app expects. Tests of
 * refused input also check that the cloud was left untouched.
 */
using System.Text.Json.Nodes;
using Ostrel.App.Content;
using Ostrel.App.Data;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.Content.Tests.Publish;

public sealed class PublishCommandTests : IDisposable
{
    /// <summary>
    /// The manifest gives sizes in MiB, so a file of this length counts as exactly 0.25 and sums
    /// can be compared as floats without a tolerance.
    /// </summary>
    private const int QuarterMiB = 256 * 1024;
    private const string Manifest = "manifest/v1_0_0a";

    private readonly PublishFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Call it before publishing: it stands for what an earlier publish left. The cloud is closed
    /// again on return, before the tool opens the same folder.
    /// </summary>
    private void SeedManifest(string path, string json)
    {
        using var cloud = _f.Admin();
        cloud.WriteJson(path, json);
    }

    /// <summary>Version and size of the bundle as the app reads the manifest (dependencies from the tool's own section).</summary>
    private (float Version, float Size) Listed(Type type, string name, string manifest = Manifest)
    {
        // Fails the test if there is no manifest at the path, so a missing manifest is not
        // mistaken for a missing bundle.
        var platform = _f.Platform(manifest);
        switch (type)
        {
            case Type.Package:
                var packages = new PackageData(platform.GetProperty("packages")).packages;
                return (packages[name], packages.GetSize(name));
            case Type.Experience:
                var experiences = new ExperienceData(platform.GetProperty("experiences")).experiences;
                return (experiences[name], experiences.GetSize(name));
            default:
                var entry = platform.GetProperty("dependencies").GetProperty(name);
                return ((float)entry.GetProperty("version").GetDouble(), (float)entry.GetProperty("size").GetDouble());
        }
    }

    private void AssertStored(Type type, string name, float version)
    {
        using var cloud = _f.Admin();
        // A package has three files and an experience one, and all of a bundle's files must be
        // stored under the same version. Comparing length and MD5 with the local file shows that
        // the right bytes went to each path.
        foreach (var extension in BundleStorageLayout.FileTypes(type))
        {
            var local = _f.LocalPath(type, name, extension);
            var stored = cloud.GetFileMetadata(BundleStorageLayout.StorageFile(name, type, version, extension));
            Assert.NotNull(stored);
            Assert.Equal((new FileInfo(local).Length, PublishFixture.Md5Of(local)), (stored.SizeBytes, stored.Md5Hash));
        }
    }

    /// <summary>
    /// A bundle not yet listed starts at version 1. A listed one whose bytes storage lacks moves on
    /// to the next whole number, 2.5 to 3 and "4" to 5, whether the manifest holds a number or a
    /// string. Sizes add up a bundle's files: three quarters for a package, one for an experience
    /// or a dependency.
    /// </summary>
    [Theory]
    [InlineData(Type.Package, "city", null, 1f, 0.75f)]
    [InlineData(Type.Experience, "orrery", null, 1f, 0.25f)]
    [InlineData(Type.Dependency, "shared", null, 1f, 0.25f)]
    // Listed, but storage does not hold these bytes at that version: a device may hold other bytes as 2.5.
    [InlineData(Type.Package, "city", """{"packages":{"city":{"version":2.5,"size":9}}}""", 3f, 0.75f)]
    [InlineData(Type.Experience, "orrery", """{"experiences":{"Space":{"orrery":{"version":"4","size":1}}}}""", 5f, 0.25f)]
    public void Publish_PutsEveryFileAtTheDownloadersPath_AndTheManifestGivesItsVersionAndSize(
        Type type, string name, string? before, float version, float size)
    {
        _f.WriteBundle(type, name, QuarterMiB);
        // The rows give just the platform's section; it is wrapped here under the android key.
        if (before is not null) SeedManifest(Manifest, $$"""{"android":{{before}}}""");

        var (code, _, error) = _f.Publish();

        Assert.True(code == 0, error);
        AssertStored(type, name, version);
        Assert.Equal((version, size), Listed(type, name));
    }

    /// <summary>
    /// Publishing edits the manifest in place. Bundles with no local files, unknown fields and the
    /// ios section stay as they were, and an experience listed in two groups is updated in both.
    /// </summary>
    [Fact]
    public void Publish_KeepsEverythingElseInTheManifest_InItsOrder()
    {
        _f.WriteBundle(Type.Package, "city", QuarterMiB);
        _f.WriteBundle(Type.Experience, "orrery", QuarterMiB);
        SeedManifest(Manifest, """
            {"android":{"packages":{"harbour":{"version":2,"size":1.5,"note":"kept"},"city":{"version":1,"size":0}},
                        "experiences":{"Night":{"lighthouse":{"version":3,"size":2}},"Space":{"orrery":{"version":1,"size":0}},
                                       "Again":{"orrery":{"version":1,"size":0}}},
                        "extra":true},
             "ios":{"packages":{"city":{"version":7,"size":7}}}}
            """);

        var (code, _, error) = _f.Publish();

        Assert.True(code == 0, error);
        var expected = """
            {"android":{"packages":{"harbour":{"version":2,"size":1.5,"note":"kept"},"city":{"version":2,"size":0.75}},
                        "experiences":{"Night":{"lighthouse":{"version":3,"size":2}},"Space":{"orrery":{"version":2,"size":0.25}},
                                       "Again":{"orrery":{"version":2,"size":0.25}}},
                        "extra":true},
             "ios":{"packages":{"city":{"version":7,"size":7}}}}
            """;
        using var cloud = _f.Admin();
        // Parsing and writing both sides again removes differences of white space but keeps the
        // order of properties, so a section that moved would fail the test.
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), JsonNode.Parse(cloud.ReadJson(Manifest)!)!.ToJsonString());
    }

    /// <summary>
    /// The group named by --group already exists here, so the new experience must follow lighthouse
    /// in it and not open a second group.
    /// </summary>
    [Fact]
    public void Publish_NewExperience_GoesAtTheEndOfTheGroupNamed()
    {
        _f.WriteBundle(Type.Experience, "orrery", 100);
        SeedManifest(Manifest, """{"android":{"experiences":{"Sea":{"lighthouse":{"version":1,"size":0}}}}}""");

        var (code, _, error) = _f.Publish("--group", "Sea");

        Assert.True(code == 0, error);
        var menu = new ExperienceData(_f.Platform(Manifest).GetProperty("experiences")).experience_menu;
        Assert.Equal(["lighthouse", "orrery"], Assert.Single(menu).Value);
    }

    /// <summary>
    /// Files are made from a size and a seed, so seed 1 at the old size gives the first publish's
    /// bytes again and the version stays at 1. Any other row changes the bytes and moves the bundle
    /// to version 2. In the dat row the package's size becomes 0.25 + 0.75 + 0.25 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(Type.Experience, "bundle", QuarterMiB, 1, 1f, 0.25f)]      // the same bytes
    [InlineData(Type.Experience, "bundle", QuarterMiB, 2, 2f, 0.25f)]      // other bytes of the same size
    [InlineData(Type.Experience, "bundle", 3 * QuarterMiB, 2, 2f, 0.75f)]  // other bytes, other size
    [InlineData(Type.Package, "dat", 3 * QuarterMiB, 2, 2f, 1.25f)]        // a package's tracker images alone
    [InlineData(Type.Package, "xml", QuarterMiB, 2, 2f, 0.75f)]
    public void PublishAgain_ChangedBytesGoUpAVersionWithTheirSize_TheOtherBundleStaysAsItWas(
        Type changed, string extension, int sizeAfter, int seedAfter, float version, float size)
    {
        _f.WriteBundle(Type.Experience, "orrery", QuarterMiB);
        _f.WriteBundle(Type.Package, "city", QuarterMiB);
        Assert.Equal(0, _f.Publish().Code);
        IReadOnlyList<Ostrel.Platform.Cloud.StorageMetadata> before;
        using (var cloud = _f.Admin()) before = cloud.ListFiles();
        // Picks the bundle that is not touched and its expected size, so that its entry can be
        // checked for staying at version 1.
        var (name, other, otherSize) = changed == Type.Package ? ("city", Type.Experience, 0.25f) : ("orrery", Type.Package, 0.75f);

        var file = Path.GetFileName(_f.LocalPath(changed, name, extension));
        // Overwrites one file of the bundle; for a package the other two keep their bytes.
        _f.Write(BundleStorageLayout.TypeFolder(changed), file, sizeAfter, seedAfter);
        var (code, _, error) = _f.Publish();

        Assert.True(code == 0, error);
        Assert.Equal((version, size), Listed(changed, name));
        // Looks for the whole bundle at the new version. After a change to the dat file alone, the
        // package's bundle and xml must be stored at version 2 as well.
        AssertStored(changed, name, version);
        Assert.Equal((1f, otherSize), Listed(other, other == Type.Package ? "city" : "orrery"));
        using var after = _f.Admin();
        // Nothing in storage is replaced: the other bundle is not sent again, and devices still fetching version 1 find it.
        Assert.All(before, b => Assert.Equal(b, after.GetFileMetadata(b.Path)));
    }

    /// <summary>
    /// The name is what precedes .bundle in the file name, so the last two rows write the files
    /// .bundle and ..bundle.
    /// </summary>
    [Theory]
    [InlineData("a..b")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("bad\u0001name")]
    [InlineData("")]
    [InlineData(".")]
    public void Publish_WithAHostileBundleName_IsRefusedAndNothingIsWritten(string name)
    {
        // A valid package lies beside the bad one: a single refused name must stop the whole run,
        // not just skip its own bundle.
        _f.WriteBundle(Type.Package, "city", 100);
        _f.Write("experiences", name + ".bundle", 100);

        var (code, _, error) = _f.Publish();

        Assert.Equal(1, code);
        Assert.Contains("Refused bundle name", error);
        // Not even the cloud folder exists, so the names are checked before the cloud is opened.
        Assert.False(Directory.Exists(_f.Cloud));
    }

    /// <summary>
    /// A package needs its dat file beside the bundle and xml. The message names the missing file,
    /// and the run ends before the cloud folder is made.
    /// </summary>
    [Fact]
    public void Publish_PackageWithoutItsDataset_IsRefusedAndNothingIsWritten()
    {
        _f.Write("packages", "city.bundle", 100);
        _f.Write("packages", "city.xml", 100);

        var (code, _, error) = _f.Publish();

        Assert.Equal(1, code);
        Assert.Contains("city.dat: missing", error);
        Assert.False(Directory.Exists(_f.Cloud));
    }

    /// <summary>
    /// The key is the app version with underscores, and 3 is filled up to 3_0. The manifest's name
    /// is v, the key and a sub-version, so v1_4c splits into 1_4 and c. Activating stores that
    /// sub-version and sets the user sub-version to a where none is set. Without --activate the
    /// config stays as it was, which is why staging, a name no app version leads to, is accepted
    /// there.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, Manifest, "1_0_0", null, null)]
    [InlineData(new[] { "--app-version", "1.4", "--activate" }, null, null, "manifest/v1_4a", "1_4", "a", "a")]
    [InlineData(new[] { "--app-version", "3", "--manifest-version", "v3_0b", "--activate" }, null, null, "manifest/v3_0b", "3_0", "b", "a")]
    [InlineData(new[] { "--app-version", "2", "--manifest-version", "v2_0", "--activate" }, null, null, "manifest/v2_0", "2_0", "", "a")]
    // Users' records stay where they are: a user sub-version once set is not moved.
    [InlineData(new[] { "--app-version", "1.4", "--manifest-version", "v1_4c", "--activate" }, "a", "u", "manifest/v1_4c", "1_4", "c", "u")]
    // Without a manifest named, the one the app version reads now.
    [InlineData(new[] { "--app-version", "1.4" }, "c", null, "manifest/v1_4c", "1_4", "c", null)]
    [InlineData(new[] { "--manifest-version", "staging" }, null, null, "manifest/staging", "1_0_0", null, null)]
    public void Publish_WritesTheManifestTheAppVersionReads_AndPointsTheAppAtItWhenActivated(string[] args, string? manifestSub, string? userSub,
        string manifestPath, string key, string? manifestSubAfter, string? userSubAfter)
    {
        _f.WriteBundle(Type.Package, "city", 100);
        // Config values have to be in place before the run, since the tool reads them to choose a
        // manifest and to see whether a user sub-version exists.
        using (var cloud = _f.Admin())
        {
            if (manifestSub is not null) cloud.SetRemoteConfigValue("manifest_subversion_" + key, manifestSub);
            if (userSub is not null) cloud.SetRemoteConfigValue("user_subversion_" + key, userSub);
        }

        var (code, _, error) = _f.Publish(args);

        Assert.True(code == 0, error);
        Assert.Equal(1f, Listed(Type.Package, "city", manifestPath).Version);
        using var after = _f.Admin();
        var values = after.RemoteConfigValues();
        // A key that is not set reads as null, so the rows without activation also prove that no
        // value was added.
        Assert.Equal((manifestSubAfter, userSubAfter),
            (values.GetValueOrDefault("manifest_subversion_" + key), values.GetValueOrDefault("user_subversion_" + key)));
    }

    /// <summary>
    /// The first row activates for 1.4 a manifest named for 2.0, which an app of version 1.4 would
    /// not look up. The other two names would not stay a single step below manifest in the tree.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--app-version", "1.4", "--manifest-version", "v2_0a", "--activate" }, "reads manifests named v1_4")]
    [InlineData(new[] { "--manifest-version", "a/b" }, "refused")]
    [InlineData(new[] { "--manifest-version", ".." }, "refused")]
    public void Publish_ToAManifestThatCannotBeServed_FailsBeforeUploading(string[] args, string reason)
    {
        _f.WriteBundle(Type.Package, "city", 100);

        var (code, _, error) = _f.Publish(args);

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        using var cloud = _f.Admin();
        Assert.Empty(cloud.ListFiles());
        // Reads the whole manifest branch, so a manifest written under an unexpected name would be
        // found too.
        Assert.Null(cloud.ReadJson("manifest"));
    }

    /// <summary>
    /// Here packages is an array where an object is expected. The tool must stop rather than
    /// replace data it cannot read, and the last check shows the array still there.
    /// </summary>
    [Fact]
    public void Publish_OverAManifestOfAnotherShape_FailsAndLeavesIt()
    {
        _f.WriteBundle(Type.Package, "city", 100);
        SeedManifest(Manifest, """{"android":{"packages":["city"]}}""");

        var (code, _, error) = _f.Publish();

        Assert.Equal(1, code);
        Assert.Contains("android.packages is not a JSON object", error);
        using var cloud = _f.Admin();
        Assert.Equal("""{"android":{"packages":["city"]}}""", JsonNode.Parse(cloud.ReadJson(Manifest)!)!.ToJsonString());
    }
}
