/*
 * Tests the seed command, which fills a cloud folder with the repository's sample content and
 * points app version 1.0.0 at its manifest. Each test runs the tool on a fresh cloud from
 * PublishFixture and then looks at the result: as the app's data classes read it, as a snapshot
 * compared between two runs, or through a device that downloads a package. The runs go through the
 * whole command, so they depend on the repository's content folder and on the bundle names in it.
 */
using Microsoft.Data.Sqlite;
using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.Cloud;
using Ostrel.Content.Tests.Build;
using Ostrel.Platform.Core;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.Content.Tests.Publish;

public sealed class SeedCommandTests : IDisposable
{
    private const string Manifest = "manifest/v1_0_0a";

    private readonly PublishFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (int Code, string Out, string Err) Seed() =>
        _f.Tool("seed", "--cloud", _f.Cloud, "--source", SourceFolder.RepositoryContent());

    /// <summary>Everything a device could see of the cloud, with the number of database writes devices are told of.</summary>
    private (string Files, string? Tree, string Remote, long Writes) Snapshot()
    {
        using var cloud = _f.Admin();
        // The time of the last update is part of the text, so a file uploaded again with the same
        // bytes still makes a difference.
        var files = string.Join("\n", cloud.ListFiles().Select(m => $"{m.Path} {m.SizeBytes} {m.Md5Hash} {m.Updated:O}"));
        var remote = string.Join("\n", cloud.RemoteConfigValues().Select(kv => $"{kv.Key}={kv.Value}"));
        // Reads the database directly and read-only. Without pooling the file is released on
        // dispose, so the temporary folder can be deleted.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_f.Cloud, "cloud.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        // MAX over an empty table is NULL, which the cast to long below would not survive;
        // COALESCE makes it 0.
        count.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM changes";
        return (files, cloud.ReadJson(""), remote, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void Seed_WritesTheSampleMenuAndLeadsTheViewersAppVersionToIt()
    {
        var (code, _, error) = Seed();

        Assert.True(code == 0, error);
        var platform = _f.Platform(Manifest);
        var experiences = new ExperienceData(platform.GetProperty("experiences"));
        // Menu order is part of the check. Other groups may exist, but exactly one must be called
        // Featured.
        Assert.Equal(["orrery", "lighthouse", "windmill", "deepwater", "museum"], Assert.Single(experiences.experience_menu, g => g.Key == "Featured").Value);
        Assert.Equal(["city", "garden", "harbour"], new PackageData(platform.GetProperty("packages")).packages.keys);
        using var cloud = _f.Admin();
        var remote = cloud.RemoteConfigValues();
        // Version 1_0_0 with sub-version a gives v1_0_0a, the manifest read above.
        Assert.Equal(("a", "a"), (remote["manifest_subversion_1_0_0"], remote["user_subversion_1_0_0"]));
    }

    [Fact]
    public void Seed_Twice_TheSecondRunChangesNothing()
    {
        Assert.Equal(0, Seed().Code);
        var first = Snapshot();

        var (code, _, error) = Seed();

        Assert.True(code == 0, error);
        // The count of changes is compared too, so a recorded write that left equal data would
        // still fail.
        Assert.Equal(first, Snapshot());
    }

    /// <summary>
    /// Any manifest counts, even v9_0x for another app version, while other data in the tree does
    /// not. A run that seeds nothing still ends with exit code 0.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("""{"other":"data"}""", true)]   // a cloud a viewer has opened, with no manifest yet
    [InlineData("""{"manifest":{"v9_0x":{"android":{"packages":{"harbour":{"version":1}}}}}}""", false)]
    public void SeedIfEmpty_SeedsOnlyACloudWithoutAManifest(string? tree, bool seeded)
    {
        if (tree is not null)
            using (var cloud = _f.Admin()) cloud.WriteJson("", tree);

        var (code, _, error) = _f.Tool("seed", "--cloud", _f.Cloud, "--source", SourceFolder.RepositoryContent(), "--if-empty");

        Assert.True(code == 0, error);
        using var after = _f.Admin();
        Assert.Equal(seeded, after.ListFiles().Count > 0);
        Assert.Equal(seeded, after.ReadJson(Manifest) is not null);
    }

    [Fact]
    public void Seed_ThenADevice_DownloadsAndVerifiesTheCityAtTheManifestsVersionAndSize()
    {
        Assert.Equal(0, Seed().Code);
        using var engine = new Engine(new ManualClock());
        engine.MakeCurrent();
        // Lies beside the cloud folder inside the fixture's root, so the fixture deletes the
        // device's data as well.
        var data = Path.Combine(_f.Cloud, "..", "device-data");
        engine.Device.PersistentDataPath = data;
        using var device = new EmbeddedCloud(Path.Combine(data, "backend"), _f.Cloud);
        device.AttachTo(engine);
        var store = PersistanceSingleton.Init(data);
        // The manifest must be handed over before package_data is read: the version to download
        // comes from it.
        using (var cloud = _f.Admin()) store.SetManifest(cloud.ReadJson(Manifest)!);
        float version = store.package_data!.packages["city"];

        var downloader = engine.SharedData.Create<GeneralDownloader>();
        using var verified = new ManualResetEventSlim();
        // Listens before the download starts, so no progress event is missed. Progress alone is
        // not enough; the signal waits until the downloader reports success.
        engine.Events.Add<float>("city_progress", _ => { if (downloader.successful) verified.Set(); });
        downloader.StartDownload("city", Type.Package, version, data + "/packages", "city_progress", null);

        bool done = verified.Wait(TimeSpan.FromSeconds(30));
        // Cancels whatever the outcome, so that a download which timed out does not go on while
        // the engine and folders are taken down.
        downloader.cancel();
        Assert.True(done, "the device did not verify the city package");
        Assert.True(store.local_files.packages.ContainsWithVersion("city", version));
        Assert.Equal(store.package_data.packages.GetSize("city"), store.local_files.packages.GetSize("city"));
    }
}
