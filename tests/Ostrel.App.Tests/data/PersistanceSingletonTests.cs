/*
 * Exercises PersistanceSingleton through a run of the app: first start, loading a stored or broken
 * preferences file, taking texts from the cloud, saving, cloud writes, build info, cleanup of
 * files and the text dump. The tests take their store from StoreFixture, where Init starts it and
 * Restart gives the store of a next run. They judge it by the lines in Errors, the bytes at
 * PrefsPath and the writes kept by the fixture's database. Order matters: a file that is to be
 * loaded is written before Init, and tests that need a store which is no longer fresh call
 * SetManifest first.
 */
using Ostrel.App.Data;
using Ostrel.Platform.Cloud;
using M = Ostrel.App.Tests.Data.Mirror;

namespace Ostrel.App.Tests.Data;

public class PersistanceSingletonTests : IDisposable
{
    /// <summary>
    /// One package, city at version 3 and size 12.5, and one experience, exp_city at version 2 and
    /// size 7 under the menu Main. Assertions below repeat these numbers, for example "city - 3
    /// (12.5)MiB [CLEAN]", so a change here must be carried through to them.
    /// </summary>
    private const string Manifest =
        "{\"android\":{\"packages\":{\"city\":{\"version\":3,\"size\":12.5}},\"experiences\":{\"Main\":{\"exp_city\":{\"version\":2,\"size\":7}}}}}";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no folder, engine or error
    /// list held by the fixture passes from one case to the next; Dispose then ends it.
    /// </summary>
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A missing file is a normal first start, so Init logs nothing and gives empty records. The
    /// error appears once SetLocal is called, because a fresh store holds no stored texts to build
    /// from.
    /// </summary>
    [Fact]
    public void FirstStart_WithoutPrefsFile_IsFreshWithEmptyRecords_AndSetLocalReportsNoData()
    {
        var store = _f.Init();

        Assert.True(store.is_fresh);
        Assert.False(store.is_cloud);
        Assert.Equal(0, store.package_data!.packages.Count);
        Assert.Equal(0, store.experience_data!.experiences.Count);
        Assert.Empty(store.experience_data.experience_menu);
        Assert.Equal(new UserPreferencesData().ToJSON(), store.user_preferences_data!.ToJSON());
        Assert.Equal(112, store.build_number);
        Assert.Empty(_f.Errors);

        store.SetLocal();

        Assert.Equal(["[PersistanceSingleton] Fresh persistance has no data"], _f.Errors);
    }

    /// <summary>
    /// Each row is a file that exists but can't be used, failing at a different depth: bytes that
    /// are no stream at all, a stream cut to a third, a sound stream with the wrong root class, a
    /// sound store whose manifest text doesn't parse, and a short stream that declares
    /// 2,147,483,647 array elements and covers them with a single null-run record.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var valid = NrbfStoreWriter.ToBytes(StoreGraphs.ToStore(StoreGraphs.Sample()));
        return new TheoryData<string, byte[]>
        {
            { "garbage", "this is not a store"u8.ToArray() },
            { "empty", [] },
            { "truncated", valid[..(valid.Length / 3)] },
            { "another root", NrbfInteropTests.Serialize(new M.Stranger { manifest_raw = "{}" }, StoreFileFormat.AppLibrary) },
            { "a stored manifest that is not JSON", NrbfStoreWriter.ToBytes(new Persistance { manifest_raw = "{not json", user_data_raw = "{}" }) },
            { "a huge declared array", RawNrbf.PackagesHead(0, 0).StringArray(7, int.MaxValue).Nulls(int.MaxValue).ItemArray(8, 0).End().Bytes },
        };
    }

    /// <summary>
    /// Unlike a missing file, an unusable one must log exactly one error. The outcome is otherwise
    /// the same as a first start, and no half-loaded data may remain in the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenPrefsFile_GivesOneLoadErrorAndFreshStore_AndNextSaveRepairsIt(string what, byte[] bytes)
    {
        File.WriteAllBytes(_f.PrefsPath, bytes);

        var store = _f.Init();

        var error = Assert.Single(_f.Errors);
        Assert.StartsWith("Load Parse Error -  - ", error);
        Assert.True(store.is_fresh, what);
        // This matters most for the row with the bad manifest text: its stream reads well, yet the
        // store must still come out fresh.
        Assert.Equal(0, store.local_files.packages.Count);
        Assert.Equal(new UserPreferencesData().ToJSON(), store.user_preferences_data!.ToJSON());

        store.Save();

        // Reading the file back with NrbfStoreReader shows that the broken bytes were replaced by
        // a loadable store. A fresh store writes "{}" as its manifest text.
        var back = NrbfStoreReader.ReadPersistance(File.ReadAllBytes(_f.PrefsPath));
        Assert.Equal("{}", back.manifest_raw);
        Assert.Equal(new UserPreferencesData().ToJSON(), back.user_data_raw);
    }

    /// <summary>
    /// A file whose root class lacks the local_data member must still load without an error. The
    /// store fills the gap with an empty object, so callers don't meet a null, and keeps the other
    /// members as they were stored.
    /// </summary>
    [Fact]
    public void PrefsFileWithoutLocalData_Loads_WithEmptyLocalData()
    {
        var old = new M.PersistanceWithoutLocalData { manifest_raw = Manifest, user_data_raw = "{\"intro_done\":true}" };
        old.local_files.experiences!.Add("exp_city", 2f, 7f);
        // The stream names a library called Older.Build, so this also checks that loading doesn't
        // depend on the assembly name of the running build.
        File.WriteAllBytes(_f.PrefsPath, NrbfInteropTests.Serialize(old, "Older.Build, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));

        var store = _f.Init();

        Assert.Empty(_f.Errors);
        Assert.False(store.is_fresh);
        Assert.NotNull(store.local_data);
        Assert.Equal(0, store.local_data!.show_finite_count.Count);
        Assert.True(store.local_files.experiences.ContainsWithVersion("exp_city", 2f));
        Assert.True(store.user_preferences_data!.intro_done);
        Assert.Equal(3f, store.package_data!.packages["city"]);
    }

    /// <summary>
    /// Restart has nothing but the saved file to work from, so what matches afterwards must have
    /// gone through Save and the load. The tables are rebuilt from the stored manifest text, and
    /// the preferences include changes made directly on the live object.
    /// </summary>
    [Fact]
    public void Save_ThenNextRun_StartsOfflineWithTheSameData()
    {
        var store = _f.Init();
        store.SetManifest(Manifest);
        store.local_files.experiences.Add("exp_city", 2f, 7f);
        store.user_preferences_data!.saved_packages.Add("city");
        store.user_preferences_data.always_download = true;
        store.Save();

        var next = _f.Restart();

        // Guards the comparisons below: if Restart handed back the same store, they would compare
        // it with itself and pass.
        Assert.NotSame(store, next);
        Assert.False(next.is_fresh);
        // SetManifest had marked the first store as cloud, but that mark isn't carried over: data
        // read from disk counts as offline until a manifest is set again.
        Assert.False(next.is_cloud);
        Assert.Equal(store.local_files.ToString(), next.local_files.ToString());
        Assert.Equal(store.package_data!.ToString(), next.package_data!.ToString());
        Assert.Equal(store.experience_data!.ToString(), next.experience_data!.ToString());
        Assert.Equal(store.user_preferences_data.ToJSON(), next.user_preferences_data!.ToJSON());
        // The temporary file beside the target must be gone once a save has succeeded.
        Assert.False(File.Exists(_f.PrefsPath + ".tmp"));
    }

    /// <summary>
    /// One good manifest text changes both flags at once, from fresh to not fresh and from not
    /// cloud to cloud. It also fills the package table, the experience data and the menu, which
    /// maps Main to the names listed under it.
    /// </summary>
    [Fact]
    public void SetManifest_FromCloud_BuildsTables_AndMarksCloud()
    {
        var store = _f.Init();

        store.SetManifest(Manifest);

        Assert.False(store.is_fresh);
        Assert.True(store.is_cloud);
        Assert.Equal("city - 3 (12.5)MiB [CLEAN]\n", store.package_data!.packages.ToString());
        Assert.Equal(["exp_city"], store.experience_data!.experience_menu["Main"]);
        Assert.Empty(_f.Errors);
    }

    public static TheoryData<string, string> BadCloudTexts => new()
    {
        { "manifest", "Manifest Parse Error: " },
        { "preferences", "UserPreferences Parse Error: " },
    };

    /// <summary>
    /// A cloud text that doesn't parse must not replace the good one already held. The store logs
    /// the parse error, then rebuilds both the tables and the preferences from its stored texts,
    /// even though just one of the two texts was bad.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCloudTexts))]
    public void BadCloudText_KeepsStoredText_LogsIt_AndRebuildsFromStore(string which, string line)
    {
        var store = _f.Init();
        store.SetManifest(Manifest);
        store.SetUserPreferences("{\"intro_done\":true}", StoreFixture.User);
        // Puts good texts in place first, so there is something to fall back on;
        // BadManifest_OnFreshStore_ReportsNoData covers the case where there is nothing.
        store.Save();
        var packagesBefore = store.package_data;
        var preferencesBefore = store.user_preferences_data;

        if (which == "manifest") store.SetManifest("{\"android\": ");
        else store.SetUserPreferences("[not json", StoreFixture.User);

        var error = Assert.Single(_f.Errors);
        Assert.StartsWith("[PersistanceSingleton] " + line, error);
        // Rebuilt from the stored texts: new objects, same content.
        Assert.NotSame(packagesBefore, store.package_data);
        Assert.NotSame(preferencesBefore, store.user_preferences_data);
        Assert.Equal("city - 3 (12.5)MiB [CLEAN]\n", store.package_data!.packages.ToString());
        Assert.True(store.user_preferences_data!.intro_done);
        store.Save();
        var stored = NrbfStoreReader.ReadPersistance(File.ReadAllBytes(_f.PrefsPath));
        // Saving after the failure must write the earlier manifest, which shows that the bad text
        // never reached the stored field.
        Assert.Equal(Manifest, stored.manifest_raw);
    }

    /// <summary>
    /// With no stored text the fallback fails as well, so two errors are expected in this order:
    /// the parse error, then the same message that SetLocal logs on a fresh store. The flags stay
    /// as they were at first start.
    /// </summary>
    [Fact]
    public void BadManifest_OnFreshStore_ReportsNoData()
    {
        var store = _f.Init();

        store.SetManifest("nope");

        Assert.Equal(2, _f.Errors.Count);
        Assert.StartsWith("[PersistanceSingleton] Manifest Parse Error: ", _f.Errors[0]);
        Assert.Equal("[PersistanceSingleton] Fresh persistance has no data", _f.Errors[1]);
        Assert.True(store.is_fresh);
        Assert.False(store.is_cloud);
    }

    /// <summary>
    /// The database version and the user are both set, so the missing manifest is the one thing
    /// that holds the upload back. The local file is still written, and the null result tells the
    /// caller that no cloud task was started.
    /// </summary>
    [Fact]
    public void SaveCloud_BeforeCloudManifest_WritesFileOnly()
    {
        var store = _f.Init();
        store.user_db_version = "v1";
        store.SetUserPreferences("{}", StoreFixture.User);

        var task = store.SaveCloud();

        Assert.Null(task);
        Assert.True(File.Exists(_f.PrefsPath));
        Assert.Empty(_f.Database.Writes);
    }

    /// <summary>
    /// Paths are built as users, then user_db_version, then the user id, then the node: with
    /// "v1_0a" and "uid-1" the flag goes to users/v1_0a/uid-1/delete_flag. Each node uses its own
    /// kind of write: raw JSON for preferences, a plain value for the flag and an update of
    /// children for the profile.
    /// </summary>
    [Fact]
    public void CloudWrites_GoUnderTheUserRecord()
    {
        var store = _f.Init();
        store.user_db_version = "v1_0a";
        store.SetManifest(Manifest);
        store.SetUserPreferences("{\"always_download\":true}", StoreFixture.User);

        Assert.True(StoreFixture.Finishes(store.SaveCloud()!));
        Assert.True(StoreFixture.Finishes(store.SetDeleteFlag("yes")!));
        Assert.True(StoreFixture.Finishes(store.UploadProfile()!));

        var writes = _f.Database.Writes;
        Assert.Equal(3, writes.Count);
        Assert.Equal(("users/v1_0a/uid-1/preferences", "raw"), (writes[0].Path, writes[0].Operation));
        Assert.Equal(store.user_preferences_data!.ToJSON(), writes[0].Value);
        Assert.Equal(("users/v1_0a/uid-1/delete_flag", "value", (object?)"yes"), writes[1]);
        Assert.Equal(("users/v1_0a/uid-1/profile", "update"), (writes[2].Path, writes[2].Operation));
        // The cast holds because the recording database copies the children into a Dictionary
        // before it stores them.
        Assert.Equal(
            new Dictionary<string, object?> { ["DisplayName"] = "Ada", ["Email"] = "", ["ProviderId"] = "anonymous", ["UserId"] = "uid-1" },
            (Dictionary<string, object?>)writes[2].Value!);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// SetUserPreferences, the call that passes a user in these tests, is left out here. The
    /// manifest and database version are set, so the absent user is what makes both calls return
    /// null and write nothing.
    /// </summary>
    [Fact]
    public void CloudWrites_WithoutSignedInUser_AreSkipped()
    {
        var store = _f.Init();
        store.user_db_version = "v1";
        store.SetManifest(Manifest);

        Assert.Null(store.SavePreferences());
        Assert.Null(store.UploadProfile());
        Assert.Empty(_f.Database.Writes);
    }

    /// <summary>
    /// Each kind of cloud write has its own description in the log, followed by the message of the
    /// exception. The task handed back stays faulted, so the caller can see the failure too.
    /// </summary>
    [Theory]
    [InlineData("preferences", "Task UploadPreferences Failed - no network[")]
    [InlineData("profile", "Task UploadProfile Failed - no network[")]
    [InlineData("delete_flag", "Task UploadDelte Flag Failed - no network[")]
    public void FailedCloudWrite_IsReportedWithItsDescription(string node, string line)
    {
        var store = _f.Init();
        store.user_db_version = "v1";
        store.SetManifest(Manifest);
        store.SetUserPreferences("{}", StoreFixture.User);
        _f.Database.FailWith = new CloudException(CloudErrorCode.NetworkRequestFailed, "no network");

        var task = node switch
        {
            "preferences" => store.SavePreferences(),
            "profile" => store.UploadProfile(),
            _ => store.SetDeleteFlag("1"),
        };

        Assert.True(StoreFixture.Finishes(task!));
        // Finishes returns true for a task that ended in failure, so the fault needs its own
        // check.
        Assert.True(task!.IsFaulted);
        Assert.StartsWith(line, Assert.Single(_f.Errors));
    }

    /// <summary>
    /// Replace must let the exception out, keep the old file byte for byte and remove its temporary
    /// file. The restart then proves that the kept file can be loaded, not just that its bytes
    /// match.
    /// </summary>
    [Fact]
    public void Save_ThatFailsMidWrite_LeavesPreviousFileWhole()
    {
        var store = _f.Init();
        store.SetManifest(Manifest);
        store.local_files.packages.Add("city", 3f, 12.5f);
        store.Save();
        var before = File.ReadAllBytes(_f.PrefsPath);

        // The writer fails part way through the graph, as a full disk would make it.
        var file = new PrefsFile(_f.PrefsPath);
        Assert.Throws<IOException>(() => file.Replace(stream =>
        {
            stream.Write(before, 0, before.Length / 2);
            throw new IOException("No space left on device");
        }));

        Assert.Equal(before, File.ReadAllBytes(_f.PrefsPath));
        Assert.False(File.Exists(_f.PrefsPath + ".tmp"));
        var next = _f.Restart();
        Assert.True(next.local_files.packages.ContainsWithVersion("city", 3f));
    }

    /// <summary>
    /// Eight threads save the same store ten times each, 80 saves to one path. The store isn't
    /// changed meanwhile, so any exception or damaged file must come from the saves getting in each
    /// other's way.
    /// </summary>
    [Fact]
    public void ConcurrentSaves_AreSerialised_AndLeaveALoadableFile()
    {
        var store = _f.Init();
        store.SetManifest(Manifest);
        // The 2000 distinct names make the graph large, which lengthens each save and makes
        // overlap between the threads likely. The count is checked again after reading the file
        // back.
        for (int i = 0; i < 2000; i++) store.local_files.experiences.Add("exp_" + i, i, 1f);

        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int n = 0; n < 10; n++)
            {
                // An exception that escaped a raw thread would end the test process, so it is
                // queued and asserted on the main thread.
                try { store.Save(); }
                catch (Exception e) { errors.Enqueue(e); }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The time limit turns a deadlock between saves into a failed assertion instead of an
        // endless wait.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));

        Assert.Empty(errors);
        var back = NrbfStoreReader.ReadPersistance(File.ReadAllBytes(_f.PrefsPath));
        Assert.Equal(2000, back.local_files.experiences.Count);
    }

    /// <summary>
    /// Columns are the case, the file bytes, the expected build number and the start of the
    /// expected error. A missing or empty file sets the number to 0, while unreadable bytes or
    /// another root class leave it at 112. Another root class is also the one failing case that
    /// logs nothing.
    /// </summary>
    public static TheoryData<string, byte[]?, int, string?> BuildInfos()
    {
        var ours = new MemoryStream();
        NrbfStoreWriter.Write(ours, new BuildInfo { build_number = 431 });
        return new TheoryData<string, byte[]?, int, string?>
        {
            { "a build info", ours.ToArray(), 431, null },
            { "no file", null, 0, "[PersistanceSingleton] File Fetch Error: " },
            { "an empty file", [], 0, "[PersistanceSingleton] Empty file - " },
            { "another root class", NrbfInteropTests.Serialize(new M.Stranger(), StoreFileFormat.AppLibrary), 112, null },
            { "garbage", "garbage"u8.ToArray(), 112, "Build Info Parse Error - " },
        };
    }

    [Theory]
    [MemberData(nameof(BuildInfos))]
    public void LoadBuildInfo_SetsBuildNumber(string what, byte[]? file, int expected, string? errorStart)
    {
        if (file is not null) File.WriteAllBytes(Path.Combine(_f.StreamingPath, "build_info.dat"), file);
        var store = _f.Init();
        Assert.Equal(112, store.build_number);

        var request = store.LoadBuildInfo();
        Assert.True(StoreFixture.Finishes(request.Transfer), what);
        // The finished transfer alone must not change the number. The result is applied during the
        // engine step that follows, so code that reads build_number before that step still sees
        // 112.
        Assert.Equal(112, store.build_number);
        _f.Engine.Step();

        Assert.True(request.IsDone, what);
        Assert.Equal(expected, store.build_number);
        if (errorStart is null) Assert.Empty(_f.Errors);
        else Assert.StartsWith(errorStart, Assert.Single(_f.Errors));
    }

    /// <summary>
    /// Columns are the kept names, the files, deleteAll, the files left and the table keys left. A
    /// file is matched by its name up to the first dot, and the whole of it: with exp_park kept,
    /// exp_park.old.bundle stays but exp_parks.bundle goes. exp_tutorial_intro survives without
    /// being listed, unless deleteAll is set, which also overrides the kept names. A table row goes
    /// only with a deleted file, so in the first two cases exp_parks keeps its row though it has no
    /// file.
    /// </summary>
    public static TheoryData<string[], string[], bool, string[], string[]> Cleanups => new()
    {
        {
            ["exp_city"],
            ["exp_city.bundle", "exp_tutorial_intro.bundle", "exp_park.bundle"],
            false,
            ["exp_city.bundle", "exp_tutorial_intro.bundle"],
            ["exp_city", "exp_tutorial_intro", "exp_parks"]
        },
        {
            ["exp_city"],
            ["exp_city.bundle", "exp_tutorial_intro.bundle", "exp_park.bundle"],
            true,
            [],
            ["exp_parks"]
        },
        {
            ["exp_park"],
            ["exp_park.old.bundle", "exp_park", "exp_parks.bundle"],
            false,
            ["exp_park", "exp_park.old.bundle"],
            ["exp_city", "exp_tutorial_intro", "exp_park"]
        },
    };

    [Theory]
    [MemberData(nameof(Cleanups))]
    public void CleanPath_DeletesWhatIsNotKept(string[] kept, string[] files, bool deleteAll, string[] remaining, string[] tableAfter)
    {
        var store = _f.Init();
        var folder = Path.Combine(_f.DataPath, "experiences");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // A file in a subfolder must survive every case, even deleteAll, because the cleanup works
        // on the top level of the folder.
        File.WriteAllText(Path.Combine(folder, "sub", "exp_other.bundle"), "x");
        foreach (var file in files) File.WriteAllText(Path.Combine(folder, file), "x");
        var table = new VersionDictionary();
        foreach (var name in new[] { "exp_city", "exp_tutorial_intro", "exp_park", "exp_parks" }) table.Add(name, 1f, 1f);

        store.CleanPath(folder, kept.ToList(), table, deleteAll);

        // Both sides are sorted, since the order in which a directory lists its files isn't
        // guaranteed.
        Assert.Equal(remaining.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(folder, "sub", "exp_other.bundle")));
        Assert.Equal(tableAfter, table.keys);
    }

    /// <summary>
    /// Cleanup takes its keep list from saved_models_current and the table from
    /// local_files.experiences. The same three files are tried twice, before and after a manifest
    /// makes the store no longer fresh.
    /// </summary>
    [Fact]
    public void Cleanup_UsesKeptModelsAndLocalExperiences_AndDoesNothingOnFreshStore()
    {
        var store = _f.Init();
        var folder = Path.Combine(_f.DataPath, "experiences");
        Directory.CreateDirectory(folder);
        foreach (var file in new[] { "exp_city.bundle", "exp_tutorial_intro.bundle", "exp_park.bundle" })
            File.WriteAllText(Path.Combine(folder, file), "x");

        // No model has been added to the keep list yet, so deleting by it now would remove
        // downloads; a fresh store must leave the folder alone.
        store.Cleanup();
        Assert.Equal(3, Directory.GetFiles(folder).Length);

        store.SetManifest(Manifest);
        store.user_preferences_data!.saved_models_current.Add("exp_city");
        store.local_files.experiences.Add("exp_city", 2f, 7f);
        store.local_files.experiences.Add("exp_park", 1f, 3f);
        store.Cleanup();

        Assert.Equal(["exp_city.bundle", "exp_tutorial_intro.bundle"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(["exp_city"], store.local_files.experiences.keys);
    }

    /// <summary>
    /// Instance must return the store that Init started, and after that store is destroyed it must
    /// give a new one and stay with it.
    /// </summary>
    [Fact]
    public void Instance_IsOneStorePerEngine_UntilDestroyed()
    {
        var first = _f.Init();
        Assert.Same(first, PersistanceSingleton.Instance);

        _f.Engine.Destroy(first);

        var second = PersistanceSingleton.Instance;
        Assert.NotSame(first, second);
        Assert.Same(second, PersistanceSingleton.Instance);
    }

    /// <summary>
    /// The dump is compared exactly up to the second heading, with one clean and one dirty row;
    /// after that just the order of the headings is checked.
    /// </summary>
    [Fact]
    public void ToString_DumpsRecordsInOrder()
    {
        var store = _f.Init();
        store.SetManifest(Manifest);
        store.local_files.packages.Add("city", 3f, 12.5f);
        store.local_files.dependencies.Add("shaders", 1f, 2f);
        store.local_files.dependencies.SetDirtyBit("shaders", true);

        var dump = store.ToString();

        Assert.StartsWith("\nLOCAL FILES\n---------------\ncity - 3 (12.5)MiB [CLEAN]\n\nshaders - 1 (2)MiB [DIRTY]\n\n\n\nPACKAGE DATA\n", dump);
        var order = new[] { "\nLOCAL FILES\n", "\nPACKAGE DATA\n", "\nEXPERIENCE DATA\n", "\nUSERDATA\n", "\nDYNAMIC LINK PARAMS\n", "\nREMOTE_CONFIG PARAMS\n", "\nLOCAL DATA\n" };
        var positions = order.Select(h => dump.IndexOf(h, StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing heading, and a -1 in first place would still count as
        // sorted, so absence is checked before order.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
    }
}
