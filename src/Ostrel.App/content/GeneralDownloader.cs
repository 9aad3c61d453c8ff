using System.Buffers;
using System.Security.Cryptography;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Content;

/// <summary>
/// One download job: fetches bundles from cloud storage into their local folders. Per file it reads the
/// metadata (size, MD5), then transfers the file, which the storage hashes as it writes it; once every file of a
/// bundle is on disk it verifies them all against their metadata and fetches mismatches again. A failed metadata request is repeated until the job is cancelled, after a wait that
/// grows from 0.5 s to 10 s. The local-files table holds each bundle dirty while the job runs and clean with its
/// size once verified. Progress is raised under the job's key on the storage callback thread; listeners hand
/// engine work to the main thread themselves. A retry is a new job.
/// </summary>
public sealed class GeneralDownloader : CustomSharedObject
{
    public enum Type
    {
        Package = 0,
        Experience = 1,
        Dependency = 2,
    }

    // The layout's tables under the names callers know them by; the paths themselves are formed by BundleStorageLayout.
    public static readonly string UriFileScheme = BundleStorageLayout.UriFileScheme;
    public static readonly string bundles_base = BundleStorageLayout.Base;
    /// <summary>Cloud folder per type.</summary>
    public static readonly IReadOnlyList<string> bundle_locations = BundleStorageLayout.CloudFolders;
    /// <summary>Local folder name per type.</summary>
    public static readonly IReadOnlyList<string> type_strings = BundleStorageLayout.LocalFolders;
    /// <summary>The file extensions of each type, in request order.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> bundle_file_types = BundleStorageLayout.Extensions;

    /// <summary>Seconds before the first repeat of a failed metadata request; each further failure doubles it.</summary>
    public const double META_RETRY_FIRST = 0.5;
    /// <summary>The longest wait between two metadata requests of one file.</summary>
    public const double META_RETRY_LONGEST = 10;

    private const int HashChunk = 1 << 20;

    // The storage delivers the callbacks of different files on different threads at the same time; the job's
    // counters and records are only consistent if they are let through one at a time.
    private readonly object _one_at_a_time = new();
    private PersistanceSingleton? persistance;
    private ICloudStorage? storage;

    /// <summary>The job was cancelled, or the downloader destroyed.</summary>
    public volatile bool is_cancelled;
    /// <summary>Transferred bytes over the bytes of the files whose metadata has arrived.</summary>
    public volatile float progress;
    /// <summary>Every bundle of the job was verified.</summary>
    public volatile bool successful;
    public int bundle_done_count;
    /// <summary>The caller's watchdog, kept here so the caller can stop it on success.</summary>
    public RoutineHandle? download_timeout;
    public string event_progress_update = "progress_update";
    public string? instance_id;
    public List<DownloadingBundle>? d_bundles;
    public long total_byte_count;
    public long total_bytes_transfered;

    public override bool DEBUG => false;
    public override string LOG_NAME => "GeneralDownloader";

    protected override void OnCreated()
    {
        persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        try { storage = Engine.Cloud.Storage; }
        catch (InvalidOperationException e) { DebugLogError("No file storage: " + e.Message); }
    }

    protected override void OnDestroyed() => is_cancelled = true;

    // ---- starting ----

    /// <summary>Starts a job of one bundle; the job's id is the bundle's name.</summary>
    public void StartDownload(string bundle_name, Type type, float version, string bundle_path, string event_progress_update,
        RoutineHandle? download_timeout) =>
        StartDownloads(bundle_name, [new DownloadingBundle(bundle_name, version, bundle_path, type)], event_progress_update,
            download_timeout);

    /// <summary>Starts a job over bundles that have name, version, folder and type set and a fresh file table.</summary>
    public void StartDownloads(string instance_id, List<DownloadingBundle> d_bundles, string event_progress_update,
        RoutineHandle? download_timeout)
    {
        // Held while the first requests go out, so no completion can count a bundle whose files are still being added.
        lock (_one_at_a_time)
        {
            this.download_timeout = download_timeout;
            this.event_progress_update = event_progress_update;
            this.instance_id = instance_id;
            this.d_bundles = d_bundles;
            foreach (var bundle in d_bundles)
            {
                try { StartBundle(bundle); }
                catch (Exception e) { DebugLogError("Download of " + bundle.bundle_name + " did not start", e); }
            }
            try { Raise(0f); }
            catch (Exception e) { DebugLogError("A listener of " + event_progress_update + " failed", e); }
        }
    }

    private void StartBundle(DownloadingBundle bundle)
    {
        if (BundleNames.Refusal(bundle.bundle_name) is { } reason)
        {
            // Nothing of it is fetched, so the job cannot succeed; the caller's watchdog decides.
            DebugLogError(BundleNames.RefusedLine(bundle.bundle_name, reason));
            return;
        }
        var extensions = BundleStorageLayout.FileTypes(bundle.type);
        if (extensions.Count == 0)
        {
            DebugLogError("Unknown bundle type {0} of {1}", (int)bundle.type, bundle.bundle_name);
            return;
        }
        Directory.CreateDirectory(BundleStorageLayout.PlainPath(bundle.bundle_path));
        WriteLocalRecord(bundle, dirty: true, size: 0);
        foreach (var extension in extensions)
            RequestFile(bundle, BundleStorageLayout.StorageFile(bundle.bundle_name, bundle.type, bundle.version, extension));
    }

    // ---- one file ----

    private void RequestFile(DownloadingBundle bundle, string path)
    {
        if (storage is null) return;
        if (bundle.progress_dict.ContainsKey(path)) return; // once per bundle and job
        var file = new DownloadingFile();
        bundle.progress_dict.Add(path, file);
        FetchMetadata(bundle, path, file);
    }

    private void FetchMetadata(DownloadingBundle bundle, string path, DownloadingFile file)
    {
        Task<StorageMetadata> request;
        try { request = storage!.Reference(path).GetMetadataAsync(file.ct_source.Token); }
        catch (Exception e) { request = Task.FromException<StorageMetadata>(e); }
        // Run where the backend completes the call, while it still counts as the backend's work: a continuation
        // queued to the pool would be a hand-off that a host on a manual clock cannot see until it runs.
        request.ContinueWith(t => Deliver(() => OnMetadata(bundle, path, file, t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnMetadata(DownloadingBundle bundle, string path, DownloadingFile file, Task<StorageMetadata> request)
    {
        bool cancelled = is_cancelled; // read once: cancel() may set it meanwhile on the main thread
        if (!request.IsCompletedSuccessfully || cancelled)
        {
            if (!cancelled)
            {
                // Asked for until the job is cancelled, but not at once: a file missing from storage would keep the
                // storage and the log busy.
                file.meta_failures++;
                Engine.Dispatcher.Enqueue(FetchMetadataLater(bundle, path, file, MetaRetryDelay(file.meta_failures)));
            }
            // Written once the repeat is arranged, so the line marks the end of this attempt.
            DebugLogWarning("Meta Download <{0}> {1}", path, request.IsCanceled || cancelled ? "CANCELLED" : "FAILED");
            return;
        }
        var metadata = request.Result;
        file.hash = metadata.Md5Hash;
        file.meta_failures = 0;
        if (!file.has_metadata || file.byte_count != metadata.SizeBytes)
        {
            // A re-request may find another size: the total holds each file's latest size once.
            total_byte_count += metadata.SizeBytes - (file.has_metadata ? file.byte_count : 0);
            file.byte_count = metadata.SizeBytes;
            file.has_metadata = true;
        }

        var reference = storage!.Reference(path);
        string name = reference.Name;
        string destination = BundleStorageLayout.FileUri(bundle.bundle_path) + "/" + name;
        double requested = RealTime();
        Task<string?> transfer;
        try
        {
            transfer = reference.DownloadToFileHashedAsync(destination,
                report => Deliver(() => OnProgress(file, name, report.BytesTransferred)), file.ct_source.Token);
        }
        catch (Exception e) { transfer = Task.FromException<string?>(e); }
        transfer.ContinueWith(t => Deliver(() => OnTransferEnd(bundle, name, file, t, requested)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The wait before the next metadata request of a file that failed this many times in a row.</summary>
    private static double MetaRetryDelay(int failures) =>
        Math.Min(META_RETRY_FIRST * Math.Pow(2, Math.Max(failures, 1) - 1), META_RETRY_LONGEST);

    // On the engine's time (real seconds, whatever the time scale): started on the main thread by the dispatcher.
    private IEnumerable<Wait?> FetchMetadataLater(DownloadingBundle bundle, string path, DownloadingFile file, double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        Deliver(() =>
        {
            if (is_cancelled) DebugLogWarning("Meta Download <{0}> {1}", path, "CANCELLED");
            else FetchMetadata(bundle, path, file);
        });
    }

    private void OnProgress(DownloadingFile file, string name, long bytes)
    {
        if (!file.has_metadata)
        {
            DebugLogError("No Meta Yet" + name);
            file.bytes_transfered = bytes;
            return;
        }
        total_bytes_transfered += bytes - file.bytes_transfered;
        file.bytes_transfered = bytes;
        progress = Fraction();
        Raise(progress);
    }

    private void OnTransferEnd(DownloadingBundle bundle, string name, DownloadingFile file, Task<string?> transfer, double requested)
    {
        if (!transfer.IsCompletedSuccessfully) return; // the file stays incomplete; the caller's watchdog decides
        file.written_hash = transfer.Result;
        file.done = true;
        CompleteFile(bundle, name, file, requested);
    }

    private void CompleteFile(DownloadingBundle bundle, string name, DownloadingFile file, double requested)
    {
        double seconds = RealTime() - requested;
        FireParameter("download",
        [
            new AnalyticsParameter("speed", file.byte_count / seconds / 1024),
            new AnalyticsParameter("file_name", name),
            new AnalyticsParameter("file_size", file.byte_count / 1024.0),
        ]);
        bundle.done_count++;
        total_bytes_transfered += file.byte_count - file.bytes_transfered;
        file.bytes_transfered = file.byte_count;
        progress = Fraction();
        if (bundle.done_count == bundle.progress_dict.Count) Verify(bundle);
    }

    // ---- verification ----

    private void Verify(DownloadingBundle bundle)
    {
        bundle.matches_count = 0;
        string folder = BundleStorageLayout.PlainPath(bundle.bundle_path);
        foreach (var (path, file) in bundle.progress_dict)
        {
            string name = BundleStorageLayout.FileName(path);
            if (file.hash is not null)
            {
                if (HashOnDisk(folder + "/" + name, file) == file.hash)
                {
                    bundle.matches_count++;
                    continue;
                }
                DebugLogWarning("{0} no-match", name);
            }
            else DebugLogError("Hash {0} is null", name);
            if (!is_cancelled) RequestAgain(bundle, path, file);
        }
        if (bundle.matches_count == bundle.progress_dict.Count)
        {
            WriteLocalRecord(bundle, dirty: false, size: bundle.GetBundleSize());
            CompleteBundle();
        }
    }

    // Files of size 0 make a total of 0; a transfer that brings more bytes than its metadata said stays at 1.
    private float Fraction() =>
        total_byte_count > 0 ? Math.Clamp((float)total_bytes_transfered / total_byte_count, 0f, 1f) : 0f;

    private void RequestAgain(DownloadingBundle bundle, string path, DownloadingFile file)
    {
        bundle.done_count--;
        total_bytes_transfered -= file.bytes_transfered;
        file.bytes_transfered = 0;
        file.written_hash = null;
        file.done = false;
        FetchMetadata(bundle, path, file);
    }

    private void CompleteBundle()
    {
        bundle_done_count++;
        if (bundle_done_count != d_bundles!.Count) return;
        successful = true;
        Raise(1f);
    }

    private void WriteLocalRecord(DownloadingBundle bundle, bool dirty, float size)
    {
        var table = persistance is null ? null : LocalFilesOf(persistance, bundle.type);
        if (table is null)
        {
            DebugLogError("No local table for {0} of type {1}", bundle.bundle_name, (int)bundle.type);
            return;
        }
        // One step under the table's lock: a save from another thread never records the new version as clean.
        table.SetEntry(bundle.bundle_name, bundle.version, dirty, size);
        try { persistance!.Save(); }
        catch (Exception e) { DebugLogError("Save after " + bundle.bundle_name + " failed", e); }
    }

    // ---- cancelling ----

    /// <summary>Cancels the transfers still under way; files already complete stay. Does nothing before a start.</summary>
    public void cancel()
    {
        if (is_cancelled || d_bundles is null) return;
        // Set first: a callback arriving while the tokens are cancelled already sees it and asks for nothing more.
        is_cancelled = true;
        foreach (var bundle in d_bundles)
            foreach (var file in bundle.progress_dict.Values)
            {
                if (file.done) continue;
                try { file.ct_source.Cancel(); }
                catch (AggregateException e) { DebugLogError("Cancelling a transfer failed", e); }
            }
    }

    // ---- tables and paths ----

    /// <summary>The local-files table of the type in the engine's store; null for any other value.</summary>
    public static VersionDictionary? GetLocalFilesVDict(Type type) => LocalFilesOf(PersistanceSingleton.Instance, type);

    /// <summary>The manifest table of the type; null for dependencies (the store keeps none) and any other value.</summary>
    public static VersionDictionary? GetManifestVDict(Type type)
    {
        var store = PersistanceSingleton.Instance;
        return type switch
        {
            Type.Package => store.package_data?.packages,
            Type.Experience => store.experience_data?.experiences,
            _ => null,
        };
    }

    private static VersionDictionary? LocalFilesOf(PersistanceSingleton store, Type type) => type switch
    {
        Type.Package => store.local_files.packages,
        Type.Experience => store.local_files.experiences,
        Type.Dependency => store.local_files.dependencies,
        _ => null,
    };

    /// <summary>Are all files of the bundle in that folder (the folder of the shipped copy included).</summary>
    public static bool DoesPackageExist(string package_name, string package_path, Type type)
    {
        if (BundleNames.Refusal(package_name) is { } reason)
        {
            Engine.CurrentOrNull?.Log.Error("[GeneralDownloader] " + BundleNames.RefusedLine(package_name, reason));
            return false;
        }
        // The shipped copy sits in a plain folder beside the executable, so one file test serves both places.
        string folder = BundleStorageLayout.PlainPath(package_path);
        var extensions = BundleStorageLayout.FileTypes(type);
        foreach (var extension in extensions)
            if (!File.Exists(BundleStorageLayout.LocalFile(folder, package_name, extension)))
                return false;
        return extensions.Count > 0;
    }

    /// <summary>
    /// The MD5 of what the file holds: the storage's digest of the bytes it wrote, while the file is still there at
    /// the length written (reading it back would hash the same bytes again); otherwise it is read.
    /// </summary>
    private static string? HashOnDisk(string path, DownloadingFile file)
    {
        if (file.written_hash is null) return GetMD5(path);
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == file.byte_count ? file.written_hash : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Base64 MD5 of a local file, read in chunks; null when there is no file to read.</summary>
    public static string? GetMD5(string path)
    {
        if (!File.Exists(path)) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(HashChunk);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int n;
            while ((n = file.Read(buffer, 0, HashChunk)) > 0) md5.AppendData(buffer, 0, n);
            return Convert.ToBase64String(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // gone or unreadable: a mismatch, fetched again
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // ---- delivery ----

    private double RealTime() => Engine.Time.RealTimeSinceStartup;

    private void Raise(float value) => Engine.Events.Broadcast(event_progress_update, value);

    private void Deliver(Action callback)
    {
        lock (_one_at_a_time)
        {
            try { callback(); }
            catch (Exception e) { DebugLogError("A storage callback of " + instance_id + " failed", e); }
        }
    }
}
