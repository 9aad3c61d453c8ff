/*
 * Drives the store's Save and Init against real files in a temporary folder. One test runs several
 * saving threads against threads that change the same tables and then reads back the bytes
 * collected after the saves. The others plant a temp file beside prefs.dat, or block its place,
 * and check which data the next start uses or what stays on disk. StoreFixture supplies the
 * folders, the engine and the recorded error lines.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Ostrel.App.Data;

namespace Ostrel.App.Tests.Data;

/// <summary>Saving prefs.dat while other threads change the tables, and what a crash or a blocked temp file leaves.</summary>
public class StoreSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own folder and
    /// engine, which Dispose removes again.
    /// </summary>
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Must be the name the store itself uses for its temp file; otherwise the planted or blocking
    /// files would have no effect on it.
    /// </summary>
    private string TempPath => _f.PrefsPath + ".tmp";

    /// <summary>Every entry carries its key's number, so an entry written under another key shows.</summary>
    private static (float Version, float Size) EntryOf(int n) => (n, n * 0.5f);

    /// <summary>
    /// Reads the number behind the key's underscore and recomputes the entry from it: "k_12" must
    /// hold version 12 and size 6. A copy taken between the change of the key list and that of the
    /// item list would pair a key with its neighbour's values. Exact float comparison works because
    /// whole numbers and halves of this size have exact float forms.
    /// </summary>
    private static void CheckEveryKeyHasItsOwnEntry(string table, VersionDictionary t)
    {
        Assert.Equal(t.keys.Count, t.keys.Distinct().Count());
        for (int i = 0; i < t.keys.Count; i++)
        {
            var (version, size) = EntryOf(int.Parse(t.keys[i].AsSpan(t.keys[i].IndexOf('_') + 1), CultureInfo.InvariantCulture));
            Assert.True((version, size) == (t.items[i].version, t.items[i].size), $"{table}: {t.keys[i]} holds {t.items[i].version}/{t.items[i].size}");
        }
    }

    [Fact]
    public void Saves_FromSeveralThreads_WhileTablesChange_EachWriteOneConsistentPicture()
    {
        const int Keys = 3000, Savers = 3, SavesEach = 15;
        var store = _f.Init();
        var tables = new[] { store.local_files.packages, store.local_files.experiences, store.local_files.dependencies };
        for (int n = 0; n < Keys; n++)
            foreach (var t in tables) t.Add("k_" + n, EntryOf(n).Version, EntryOf(n).Size);

        var files = new ConcurrentQueue<byte[]>();
        var failures = new ConcurrentQueue<Exception>();
        // Counts the savers still at work; the changers loop until it reaches 0, so the tables
        // keep changing for as long as saves run.
        int saversLeft = Savers;
        Thread Changer(int first) => new(() =>
        {
            try
            {
                // Removing near the front moves every later entry down while a save may be copying the table.
                for (int round = 0; Volatile.Read(ref saversLeft) > 0; round++)
                    for (int n = first; n < 60; n += 2)
                    {
                        // A key meets the same table again three rounds later: for n = 4, round 0
                        // takes table 1, round 1 table 2, round 2 table 0 and round 3 table 1
                        // again. The first visit removes the key and the next puts it back. One
                        // changer takes the even numbers and the other the odd ones, so they never
                        // compete for a key.
                        var t = tables[(n + round) % 3];
                        if (!t.Remove("k_" + n))
                        {
                            t.Add("k_" + n, EntryOf(n).Version, EntryOf(n).Size);
                            t.SetDirtyBit("k_" + n, round % 2 == 0);
                            // Writes the version the entry already has, which exercises the
                            // indexer's setter without upsetting the later check.
                            t["k_" + n] = EntryOf(n).Version;
                        }
                    }
            }
            catch (Exception e) { failures.Enqueue(e); }
        });
        // The downloader's thread adds and marks entries while the main thread removes them.
        var changers = new[] { Changer(0), Changer(1) };
        var savers = Enumerable.Range(0, Savers).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < SavesEach; i++)
            {
                try
                {
                    store.Save();
                    // Another saver may have replaced the file since this thread's Save, so the
                    // bytes can come from either; whichever they are, they must form a whole
                    // store.
                    files.Enqueue(File.ReadAllBytes(_f.PrefsPath));
                }
                catch (Exception e) { failures.Enqueue(e); }
            }
            // Reached even when saves fail, as exceptions are caught inside the loop; without it
            // the changers would never end.
            Interlocked.Decrement(ref saversLeft);
        })).ToArray();
        foreach (var t in changers.Concat(savers)) t.Start();
        // The time limit turns a deadlock between savers and changers into a failed assertion
        // instead of a hanging run.
        foreach (var t in changers.Concat(savers)) Assert.True(t.Join(TimeSpan.FromSeconds(120)));

        Assert.Empty(failures);
        Assert.Empty(_f.Errors);
        // 3 savers with 15 saves each give 45 files, so no round was skipped.
        Assert.Equal(Savers * SavesEach, files.Count);
        foreach (var bytes in files)
        {
            var read = NrbfStoreReader.ReadPersistance(bytes);
            CheckEveryKeyHasItsOwnEntry("packages", read.local_files.packages);
            CheckEveryKeyHasItsOwnEntry("experiences", read.local_files.experiences);
            CheckEveryKeyHasItsOwnEntry("dependencies", read.local_files.dependencies);
        }
    }

    /// <summary>
    /// A whole prefs.dat wins over a whole temp file; the temp file counts when prefs.dat is
    /// missing, and half a temp file alone leads to a fresh store.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> InterruptedSaves => new()
    {
        // what, prefs.dat holds a store, temp file holds a store, the start takes the temp file's data, fresh
        { "first save cut before its rename", false, true, true, false },
        { "later save cut before its rename", true, true, false, false },
        { "first save cut mid-write", false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(InterruptedSaves))]
    public void Start_AfterSaveCutBeforeItsRename_TakesTheTempFileOnlyWhenPrefsIsMissing(
        string what, bool prefsWhole, bool tempWhole, bool takesTemp, bool fresh)
    {
        // The two stores differ in package name and in the preference they turn on, so the asserts
        // can tell which file the tables and the preferences came from.
        var stored = new Persistance { manifest_raw = "{}", user_data_raw = "{\"intro_done\":true}" };
        stored.local_files.packages.Add("stored", 1f, 1f);
        var pending = new Persistance { manifest_raw = "{}", user_data_raw = "{\"always_download\":true}" };
        pending.local_files.packages.Add("pending", 2f, 2f);
        if (prefsWhole) File.WriteAllBytes(_f.PrefsPath, NrbfStoreWriter.ToBytes(stored));
        var pendingBytes = NrbfStoreWriter.ToBytes(pending);
        // Keeping the first half of the bytes imitates a write that stopped midway.
        File.WriteAllBytes(TempPath, tempWhole ? pendingBytes : pendingBytes[..(pendingBytes.Length / 2)]);

        var store = _f.Init();

        Assert.Empty(_f.Errors);
        Assert.True(fresh == store.is_fresh, what);
        Assert.Equal(takesTemp, store.local_files.packages.Contains("pending"));
        Assert.Equal(takesTemp, store.user_preferences_data!.always_download);
        Assert.Equal(prefsWhole, store.local_files.packages.Contains("stored"));
        // The next save is whole whatever the temp file held.
        store.Save();
        var next = _f.Restart();
        Assert.Equal(takesTemp, next.local_files.packages.Contains("pending"));
        // Checked after a completed save and a restart, by which time no leftover may remain,
        // whichever case came first.
        Assert.False(File.Exists(TempPath));
    }

    /// <summary>
    /// Each action puts something at the temp path that keeps the store from writing a plain file
    /// there: a folder, a folder that is not empty, or a link whose target folder does not exist.
    /// </summary>
    public static TheoryData<string, Action<string>> BlockedTempFiles => new()
    {
        { "an empty folder", path => Directory.CreateDirectory(path) },
        { "a folder with a file in it", path => File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "x"), "x") },
        { "a link into a missing folder", path => File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone", "prefs.dat.tmp")) },
    };

    [Theory]
    [MemberData(nameof(BlockedTempFiles))]
    public void Save_WithTheTempFilesPlaceBlocked_ReportsTheStoreErrorLine_AndKeepsThePreviousFile(string what, Action<string> block)
    {
        var store = _f.Init();
        store.local_files.packages.Add("city", 3f, 12.5f);
        store.Save();
        var before = File.ReadAllBytes(_f.PrefsPath);
        // Blocks the path after a first good save, so there is a previous prefs.dat whose bytes
        // can be compared.
        block(TempPath);
        store.local_files.packages.Add("harbour", 1f, 1f);

        store.Save();

        // The failed save must return normally and log exactly one error line, not throw.
        var error = Assert.Single(_f.Errors);
        Assert.True(error.StartsWith("[PersistanceSingleton] prefs.dat not saved: ", StringComparison.Ordinal), what + ": " + error);
        Assert.Equal(before, File.ReadAllBytes(_f.PrefsPath));
    }

    [Fact]
    public void FolderFlush_OfTheDataFolder_Succeeds_AndOfAMissingFolderFails()
    {
        Assert.True(FolderFlush.Flush(_f.DataPath));
        // A missing folder is reported through the return value, not by an exception.
        Assert.False(FolderFlush.Flush(Path.Combine(_f.DataPath, "missing")));
    }
}
