/*
 * Runs bundle download jobs against an embedded cloud on a manual clock. A test publishes files,
 * starts a job, steps frames until a condition holds, then compares the local files, the saved
 * store, log lines, analytics events and recorded progress with what was published. Faults are set
 * up beforehand or injected from log, analytics and progress handlers, which act at the moment the
 * event is raised. The store entry carries the central rule: a bundle is dirty at its new version
 * while its job is unfinished, and clean only after its files have matched their hashes.
 */
using System.Collections.Concurrent;
using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.Platform.Cloud;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.App.Tests.Content;

/// <summary>
/// xUnit builds a new instance for each test case, so every theory row has its own world, folders
/// and store, and Dispose tears them down again.
/// </summary>
public sealed class GeneralDownloaderTests : IDisposable
{
    private const int MiB = 1 << 20;
    private readonly ContentWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static string CityFile(string extension) => "bundles/android/packages/city/3_0/city." + extension;

    /// <summary>
    /// The three seeds give three different contents, which BlobOf relies on to find exactly one
    /// blob. With withDat false the dat bytes are still returned, so a test can publish them later
    /// while the job is already asking for them.
    /// </summary>
    private (byte[] Bundle, byte[] Xml, byte[] Dat) PublishCity(bool withDat = true)
    {
        var files = (ContentWorld.Bytes(MiB, 1), ContentWorld.Bytes(MiB / 2, 2), ContentWorld.Bytes(300 * 1024, 3));
        _w.Publish(CityFile("bundle"), files.Item1);
        _w.Publish(CityFile("xml"), files.Item2);
        if (withDat) _w.Publish(CityFile("dat"), files.Item3);
        return files;
    }

    /// <summary>
    /// The world subscribes to the progress key before the job starts, so the first 0, raised
    /// inside StartDownload, is recorded as well.
    /// </summary>
    private GeneralDownloader StartCity()
    {
        var d = _w.Downloader();
        d.StartDownload("city", Type.Package, 3, _w.LocalFolder(Type.Package), ContentWorld.ProgressKey, null);
        return d;
    }

    private byte[] Local(Type type, string file) => File.ReadAllBytes(Path.Combine(_w.LocalFolder(type), file));

    /// <summary>
    /// Counts finished transfers, whether or not the content passes its check afterwards: a file
    /// fetched again after a mismatch counts 2, and one cancelled part way counts 0.
    /// </summary>
    private int Downloads(string file) => _w.Analytics.Named("download").Count(e => (string)e["file_name"]! == file);

    /// <summary>
    /// The last column is the bundle's total size in MiB rounded to two decimals: 1 MiB + 512 KiB +
    /// 10 KiB is 1.5098, stored as 1.51, and 300,000 bytes is 0.286, stored as 0.29.
    /// </summary>
    [Theory]
    // The storage layout names the version as text: 3 → 3_0, 2.5 → 2_5, 12 → 12_0.
    [InlineData(Type.Package, "city", 3f, "bundles/android/packages/city/3_0/city", new[] { "bundle", "xml", "dat" }, new[] { MiB, MiB / 2, 10 * 1024 }, 1.51f)]
    [InlineData(Type.Experience, "exp_city", 2.5f, "bundles/android/experiences/exp_city/2_5/exp_city", new[] { "bundle" }, new[] { 300_000 }, 0.29f)]
    [InlineData(Type.Dependency, "shared", 12f, "bundles/android/dependencies/shared/12_0/shared", new[] { "bundle" }, new[] { MiB + MiB / 2 }, 1.5f)]
    public void Job_FetchesEveryFileVerifiesItAndRecordsTheBundleClean(Type type, string name, float version, string prefix,
        string[] extensions, int[] sizes, float mib)
    {
        var published = extensions.Select((e, i) => (File: $"{name}.{e}", Bytes: ContentWorld.Bytes(sizes[i], i + 10))).ToArray();
        for (int i = 0; i < extensions.Length; i++) _w.Publish(prefix + "." + extensions[i], published[i].Bytes);

        var d = _w.Downloader();
        d.StartDownload(name, type, version, _w.LocalFolder(type), ContentWorld.ProgressKey, null);
        _w.Until(() => d.successful, "the job to succeed");

        foreach (var (file, bytes) in published)
        {
            Assert.Equal(bytes, Local(type, file));
            var download = Assert.Single(_w.Analytics.Named("download"), e => (string)e["file_name"]! == file);
            // The event gives the size in KiB as an unrounded double, so 300,000 bytes must appear
            // as 292.96875.
            Assert.Equal(bytes.Length / 1024.0, download["file_size"]);
        }
        var progress = _w.Progress;
        Assert.Equal((0f, false), progress[0]);
        Assert.Equal((1f, true), progress[^1]);
        // The flag is read while the event is being raised, so the job has to set successful
        // before it raises the final 1, and no earlier report may carry it.
        Assert.Single(progress, p => p.Successful);
        Assert.Equal(name, d.instance_id);
        // Clean at the version with its size, and saved: the next run reads it from prefs.dat.
        _w.Restart();
        // The table is fetched after Restart, because the store that was filled during the job has
        // been destroyed by then.
        var table = GeneralDownloader.GetLocalFilesVDict(type)!;
        Assert.True(table.ContainsWithVersion(name, version));
        Assert.Equal(mib, table.GetSize(name));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void BackendAnswers_AreHandledByTheTimeTheBackendHasSettled()
    {
        // A host on a manual clock moves time on once the backend has settled: every answer must have been taken by
        // then, or it lands in whichever frame the pool gets to it.
        var bytes = ContentWorld.Bytes(300_000, 3);
        _w.Publish("bundles/android/experiences/exp_city/2_5/exp_city.bundle", bytes);
        var d = _w.Downloader();

        d.StartDownload("exp_city", Type.Experience, 2.5f, _w.LocalFolder(Type.Experience), ContentWorld.ProgressKey, null);
        // No call here steps a frame between the start and the checks, so the metadata, the
        // transfer and the analytics event must all be done without waiting for one.
        Assert.True(_w.Cloud.WaitUntilSettled(Ostrel.Cloud.FrameSync.DefaultBound));

        Assert.Equal(bytes.Length, d.total_byte_count);
        Assert.Single(_w.Analytics.Named("download"));
    }

    /// <summary>
    /// The bundle starts clean at version 2 with size 4.5, and the stalled network keeps the job
    /// for version 3 from finishing. The new version and the dirty flag are written at the start,
    /// while the old size stays until a job completes.
    /// </summary>
    [Fact]
    public void RunningJob_HoldsTheBundleDirtyAtTheNewVersionInTheSavedStore()
    {
        _w.Store.local_files.packages.Add("city", 2, 4.5f);
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;
        StartCity();

        var table = _w.Restart().local_files.packages;
        Assert.Equal(3f, table["city"]);
        Assert.True(table.GetDirtyBit("city"));
        // The dirty flag decides here: the entry already says version 3, yet it does not count as
        // having version 3.
        Assert.False(table.ContainsWithVersion("city", 3));
        Assert.Equal(4.5f, table.GetSize("city"));
    }

    /// <summary>
    /// Saver threads write and copy prefs.dat over and over while the main thread starts one job
    /// for 800 bundles. Every copy must show each bundle either untouched or fully marked.
    /// </summary>
    [Fact]
    public void SavesRacingTheJobStart_EachFileShowsEveryStartedBundleDirtyAtItsNewVersion()
    {
        // Each bundle is clean on the device at version 1; the job brings version 2. A save between the new
        // version and the dirty flag would record 2 as clean, and a crash then would keep a half-fetched bundle.
        const int Bundles = 800, Savers = 3;
        var table = _w.Store.local_files.experiences;
        var bundles = new List<DownloadingBundle>();
        for (int n = 0; n < Bundles; n++)
        {
            table.Add("exp_" + n, 1, 1);
            bundles.Add(new DownloadingBundle("exp_" + n, 2, _w.LocalFolder(Type.Experience), Type.Experience));
        }
        // With the network stalled no bundle can finish, so a saved entry that is clean at version
        // 2 can only come from a save that fell between the two writes.
        _w.Cloud.Network.Condition = NetworkCondition.Stalled;
        var files = new ConcurrentQueue<byte[]>();
        var failures = new ConcurrentQueue<Exception>();
        int started = 0;
        var savers = Enumerable.Range(0, Savers).Select(_ => new Thread(() =>
        {
            // An exception that escapes a thread would end the test process, so it is queued and
            // checked after the threads have joined.
            try
            {
                while (Volatile.Read(ref started) == 0)
                {
                    _w.Store.Save();
                    files.Enqueue(File.ReadAllBytes(Path.Combine(_w.DataPath, "prefs.dat")));
                }
            }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToArray();
        foreach (var t in savers) t.Start();

        _w.Downloader().StartDownloads("all", bundles, ContentWorld.ProgressKey, null);
        // The savers are released only after StartDownloads has returned, so their saves can
        // overlap the whole marking of the bundles.
        Volatile.Write(ref started, 1);
        foreach (var t in savers) Assert.True(t.Join(TimeSpan.FromSeconds(60)));

        Assert.Empty(failures);
        Assert.Empty(_w.Errors);
        // If the job started before any saver got to run, there would be no copies and the loop
        // below would pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var bytes in files)
        {
            var saved = NrbfStoreReader.ReadPersistance(bytes).local_files.experiences;
            for (int i = 0; i < saved.keys.Count; i++)
            {
                var item = saved.items[i];
                // Accepts 1 clean (not reached yet) and 2 dirty (started). Both 2 clean and 1
                // dirty fail.
                Assert.True((item.version, item.dirty_bit) is (1f, false) or (2f, true),
                    $"{saved.keys[i]} saved at {item.version}, {(item.dirty_bit ? "dirty" : "clean")}");
            }
        }
        var last = _w.Restart().local_files.experiences;
        Assert.All(Enumerable.Range(0, Bundles), n => Assert.True(last.GetDirtyBit("exp_" + n) && last["exp_" + n] == 2f));
    }

    /// <summary>
    /// Where the damage to city.xml enters. Each fault strikes once, so the second fetch can verify
    /// and the job can end.
    /// </summary>
    public enum Fault
    {
        CloudCopyCorruptOnce,
        LocalCopyGoneBeforeVerification,
        // The transfer's bytes go bad on their way into the file: the digest taken as they are written shows it.
        TransferCorruptOnce,
        // The file is right but the digest of the bytes written is not: the check uses that digest, it does not read the file back.
        WrittenDigestWrongOnce,
    }

    [Theory]
    [InlineData(Fault.CloudCopyCorruptOnce)]
    [InlineData(Fault.LocalCopyGoneBeforeVerification)]
    [InlineData(Fault.TransferCorruptOnce)]
    [InlineData(Fault.WrittenDigestWrongOnce)]
    public void FileThatDoesNotMatchItsHash_IsFetchedAgainUntilTheBundleVerifies(Fault fault)
    {
        var (_, xml, _) = PublishCity();
        if (fault == Fault.CloudCopyCorruptOnce)
        {
            // The stored object goes bad under unchanged metadata, and is mended once the mismatch is seen.
            var blob = _w.BlobOf(xml);
            // The replacement has the same length, so the size in the metadata still fits and only
            // the hash can reveal the damage.
            File.WriteAllBytes(blob, ContentWorld.Bytes(xml.Length, 99));
            _w.Hooks.Line += line => { if (line.EndsWith("city.xml no-match")) File.WriteAllBytes(blob, xml); };
        }
        else if (fault is Fault.TransferCorruptOnce or Fault.WrittenDigestWrongOnce)
        {
            TamperingStorage.On(_w.Engine, "city.xml",
                fault == Fault.TransferCorruptOnce ? TamperingStorage.Harm.FlipAByteAsWritten : TamperingStorage.Harm.ReportAnotherDigest);
        }
        else
        {
            int seen = 0;
            _w.Analytics.Logged += e =>
            {
                // Only the first download event deletes the file. Deleting it after the second
                // fetch too would make every verification fail, and the job would not end. The
                // counter is interlocked because events can arrive on pool threads.
                if (e.Name == "download" && (string)e["file_name"]! == "city.xml" && Interlocked.Increment(ref seen) == 1)
                    File.Delete(Path.Combine(_w.LocalFolder(Type.Package), "city.xml"));
            };
        }

        var d = StartCity();
        _w.Until(() => d.successful, "the job to succeed");

        Assert.Equal(["!![GeneralDownloader] city.xml no-match"], _w.Warnings);
        Assert.Equal(xml, Local(Type.Package, "city.xml"));
        // Only the file that failed is fetched twice; the two that matched are not transferred
        // again.
        Assert.Equal((2, 1, 1), (Downloads("city.xml"), Downloads("city.bundle"), Downloads("city.dat")));
        Assert.True(_w.Store.local_files.packages.ContainsWithVersion("city", 3));
        Assert.Equal((1f, true), _w.Progress[^1]);
    }

    [Fact]
    public void CancelMidTransfer_LeavesTheEntryDirtyAndAsksForNothingMore()
    {
        // city.dat is missing in the cloud: its metadata is asked for again and again until the job is cancelled.
        PublishCity(withDat: false);
        var bundleFile = CityFile("bundle");
        GeneralDownloader? d = null;
        int stalled = 0;
        _w.Engine.Events.Add<float>(ContentWorld.ProgressKey, _ =>
        {
            if (d is null) return; // the first 0 is raised while the job starts
            var file = d.d_bundles![0].progress_dict[bundleFile];
            // The file must be strictly between its first and last byte for the transfer to be cut
            // in the middle. The exchange lets the stall happen once, so a late progress event
            // cannot stall the network again after it is put back online below.
            if (file.bytes_transfered > 0 && file.bytes_transfered < file.byte_count && Interlocked.Exchange(ref stalled, 1) == 0)
                _w.Cloud.Network.Condition = NetworkCondition.Stalled; // the next chunk of city.bundle waits
        });
        d = StartCity();
        _w.Until(() => Volatile.Read(ref stalled) == 1, "city.bundle to be part way");

        d.cancel();
        const string cancelledDat = "!![GeneralDownloader] Meta Download <bundles/android/packages/city/3_0/city.dat> CANCELLED";
        // Another file's metadata may have been on its way when the network stalled: its request ends cancelled too.
        bool Ended(string path, DownloadingFile file) =>
            file.has_metadata || _w.Warnings.Contains($"!![GeneralDownloader] Meta Download <{path}> CANCELLED");
        _w.Until(() => _w.Warnings.Contains(cancelledDat) && d.d_bundles![0].progress_dict.All(f => Ended(f.Key, f.Value)),
            "the waiting metadata requests to end");
        _w.Cloud.Network.Condition = NetworkCondition.Online;
        // The count is taken once the open requests have ended and the network is back. If it is
        // unchanged after 20 more frames, the cancelled job has neither resumed its transfer nor
        // logged another request.
        int lines = _w.Log.Entries.Count;
        _w.Settle();

        Assert.Equal(lines, _w.Log.Entries.Count);
        Assert.Single(_w.Warnings, l => l == cancelledDat);
        Assert.Equal(0, Downloads("city.bundle"));
        Assert.False(File.Exists(Path.Combine(_w.LocalFolder(Type.Package), "city.bundle")));
        Assert.True(d.is_cancelled);
        Assert.False(d.successful);
        var table = _w.Restart().local_files.packages;
        // Cancelling does not roll the entry back: it keeps the new version and stays dirty, so
        // the bundle is not taken for complete on the next run.
        Assert.Equal(3f, table["city"]);
        Assert.True(table.GetDirtyBit("city"));
    }

    [Fact]
    public void FileMissingFromStorage_IsAskedForAgainAfterWaitsGrowingTo10Seconds_OneWarningEach_UntilCancelled()
    {
        PublishCity(withDat: false);
        // Put in place before StartCity, because a downloader uses the storage it finds when it is
        // created.
        var storage = CountingStorage.On(_w.Engine);
        string dat = CityFile("dat");
        string failed = $"!![GeneralDownloader] Meta Download <{dat}> FAILED";
        int Failures() => _w.Warnings.Count(l => l == failed);
        const double dt = 0.05;
        // The wait doubles after each failure and is capped: 0.5, 1, 2, 4, 8, then 10 instead of
        // 16. The second 10 shows that the cap holds.
        double[] waits = [0.5, 1, 2, 4, 8, 10, 10];
        var d = StartCity();

        for (int attempt = 1; attempt <= waits.Length; attempt++)
        {
            // Waits without stepping a frame, so the manual clock stands still and the wait is
            // measured from a known point.
            _w.AwaitLog(() => Failures() >= attempt, $"attempt {attempt} to fail");
            Assert.Equal((attempt, attempt), (storage.Requests(dat), Failures()));
            // The wait starts at the next frame, when the engine takes the repeat over; it goes out once it has passed.
            _w.World.StepFor(waits[attempt - 1], dt);
            // For the first wait, 0.5 s is 10 steps of 0.05 s: the count is still 1 after them and
            // becomes 2 on the 11th step.
            Assert.Equal(attempt, storage.Requests(dat));
            _w.World.Step(dt);
            Assert.Equal(attempt + 1, storage.Requests(dat));
        }
        _w.AwaitLog(() => Failures() > waits.Length, "the last attempt to fail");

        d.cancel();
        // Three times the longest wait, so a repeat that was still scheduled would have gone out
        // by now.
        _w.World.StepFor(30, dt);
        _w.Settle(5);
        Assert.Equal(waits.Length + 1, storage.Requests(dat));
        // One line per attempt, and one for the repeat that found the job cancelled.
        Assert.Equal([.. Enumerable.Repeat(failed, waits.Length + 1), $"!![GeneralDownloader] Meta Download <{dat}> CANCELLED"], _w.Warnings);
        Assert.False(d.successful);
    }

    /// <summary>
    /// When every file is empty the total is 0, and a plain ratio of bytes would be 0/0, which is
    /// NaN and fails the range checks. The mixed row has an empty file between two that carry the
    /// progress.
    /// </summary>
    [Theory]
    [InlineData(Type.Experience, new[] { 0 })]
    [InlineData(Type.Package, new[] { MiB, 0, 300 * 1024 })]
    [InlineData(Type.Package, new[] { 0, 0, 0 })]
    public void EmptyFile_HasItsSizeOfZero_AndProgressStaysWithinZeroAndOne(Type type, int[] sizes)
    {
        var extensions = BundleStorageLayout.FileTypes(type);
        var published = extensions.Select((e, i) => (File: "city." + e, Bytes: ContentWorld.Bytes(sizes[i], i + 20))).ToArray();
        for (int i = 0; i < extensions.Count; i++)
            _w.Publish(BundleStorageLayout.StorageFile("city", type, 3, extensions[i]), published[i].Bytes);

        var d = _w.Downloader();
        d.StartDownload("city", type, 3, _w.LocalFolder(type), ContentWorld.ProgressKey, null);
        _w.Until(() => d.successful, "the job to succeed");

        Assert.Empty(_w.Errors);
        Assert.All(_w.Progress, p => Assert.InRange(p.Value, 0f, 1f));
        Assert.InRange(d.progress, 0f, 1f);
        Assert.Equal((1f, true), _w.Progress[^1]);
        Assert.Equal(sizes.Sum(), d.total_byte_count);
        foreach (var (file, bytes) in published) Assert.Equal(bytes, Local(type, file));
        Assert.True(GeneralDownloader.GetLocalFilesVDict(type)!.ContainsWithVersion("city", 3));
    }

    [Fact]
    public void RequestAgainThatFindsANewSize_ReplacesTheOldSizeInTheTotal()
    {
        var (bundle, xml, dat) = PublishCity();
        // The stored object goes bad under its metadata; once the mismatch is seen, a longer one replaces it.
        File.WriteAllBytes(_w.BlobOf(xml), ContentWorld.Bytes(xml.Length, 99));
        var mended = ContentWorld.Bytes(xml.Length + 70_000, 4);
        // Publishing from the log handler changes both the content and its metadata, so the repeat
        // has to ask for the metadata again and not just for the bytes.
        _w.Hooks.Line += line => { if (line.EndsWith("city.xml no-match")) _w.Publish(CityFile("xml"), mended); };

        var d = StartCity();
        _w.Until(() => d.successful, "the job to succeed");

        Assert.Equal(mended, Local(Type.Package, "city.xml"));
        // 1,048,576 + 594,288 + 307,200 = 1,950,064. Adding the new xml size without taking off
        // the old 524,288 would give a larger total and hold the progress below 1.
        Assert.Equal(bundle.Length + mended.Length + dat.Length, d.total_byte_count);
        Assert.Equal(1f, d.progress);
        Assert.All(_w.Progress, p => Assert.InRange(p.Value, 0f, 1f));
        Assert.Equal(2, Downloads("city.xml"));
    }

    [Fact]
    public void CancelDuringVerification_KeepsCompletedFilesAndFetchesNoMismatchAgain()
    {
        var (bundle, xml, _) = PublishCity();
        File.WriteAllBytes(_w.BlobOf(xml), ContentWorld.Bytes(xml.Length, 99));
        GeneralDownloader? d = null;
        // Cancels at the moment the mismatch is logged, before the file has been fetched a second
        // time.
        _w.Hooks.Line += line => { if (line.EndsWith("city.xml no-match")) d!.cancel(); };
        d = StartCity();
        _w.Until(() => _w.Warnings.Count > 0, "the verification");
        _w.Settle();

        Assert.Equal(["!![GeneralDownloader] city.xml no-match"], _w.Warnings);
        Assert.Equal(1, Downloads("city.xml"));
        Assert.Equal(bundle, Local(Type.Package, "city.bundle"));
        Assert.False(d.successful);
        Assert.True(_w.Store.local_files.packages.GetDirtyBit("city"));
    }

    [Fact]
    public void MetadataOfALaterFile_LowersTheProgress_AndOnlyTheFinalOneComesWithSuccess()
    {
        var (_, _, dat) = PublishCity(withDat: false);
        var d = StartCity();
        // Everything whose size is known is transferred: a report says 1 before the job is done.
        _w.Until(() => _w.Progress.Any(p => p == (1f, false)), "the known files to be complete");
        _w.Publish(CityFile("dat"), dat);
        _w.Until(() => d.successful, "the job to succeed");

        var progress = _w.Progress;
        int full = progress.ToList().IndexOf((1f, false));
        // Once the dat's 307,200 bytes join the total, progress falls to 1,572,864 / 1,880,064,
        // about 0.84, so a listener must not take a value of 1 alone as the end.
        Assert.Contains(progress.Skip(full + 1), p => p.Value < 1f);
        Assert.Equal((1f, true), progress[^1]);
        Assert.Single(progress, p => p.Successful);
    }

    /// <summary>
    /// A job without bundles raises its opening 0 and has nothing whose completion could make it
    /// successful. Cancelling a downloader that has not started leaves is_cancelled false.
    /// </summary>
    [Fact]
    public void EmptyJob_RaisesZeroAndNeverSucceeds_AndCancelBeforeAStartDoesNothing()
    {
        var idle = _w.Engine.SharedData.Create<GeneralDownloader>();
        idle.cancel();
        Assert.False(idle.is_cancelled);

        var d = _w.Downloader();
        d.StartDownloads("none", [], ContentWorld.ProgressKey, null);
        _w.Settle(5);
        Assert.Equal([(0f, false)], _w.Progress);
        Assert.False(d.successful);
    }

    [Theory]
    [MemberData(nameof(ContentWorld.HostileNames), MemberType = typeof(ContentWorld))]
    public void HostileBundleName_IsRefusedAndTouchesNoFile(string name)
    {
        // A file where the name would lead, one folder up from the experiences.
        var outside = Path.Combine(_w.DataPath, "escape.bundle");
        File.WriteAllText(outside, "not a bundle");
        // Taken after the outside file is written, so the comparison below lists only paths that
        // appeared during the calls.
        var before = Directory.GetFileSystemEntries(_w.Root, "*", SearchOption.AllDirectories).Order().ToArray();

        Assert.False(GeneralDownloader.DoesPackageExist(name, _w.LocalFolder(Type.Experience), Type.Experience));
        var d = _w.Downloader();
        d.StartDownload(name, Type.Experience, 1, _w.LocalFolder(Type.Experience), ContentWorld.ProgressKey, null);
        _w.Settle(5);

        // One refusal comes from DoesPackageExist and one from StartDownload, so both entry points
        // check the name themselves.
        Assert.Equal(2, _w.Errors.Count(l => l.StartsWith("[GeneralDownloader] Refused bundle name")));
        Assert.Equal(0, _w.Store.local_files.experiences.Count);
        // The path comparison shows only new entries, so the content is read back to prove that
        // the outside file was neither deleted nor overwritten.
        Assert.Equal("not a bundle", File.ReadAllText(outside));
        // Only the experiences folder (the job's own) and the backend's device files may have appeared.
        var added = Directory.GetFileSystemEntries(_w.Root, "*", SearchOption.AllDirectories).Except(before)
            .Where(p => !p.StartsWith(Path.Combine(_w.Root, "device"))).ToArray();
        Assert.All(added, p => Assert.True(p == _w.LocalFolder(Type.Experience) || p == Path.Combine(_w.DataPath, "prefs.dat"), p));
        Assert.False(d.successful);
    }
}
