/*
 * Times a GeneralDownloader job against cp and md5sum on the same random bytes. Setup uploads one
 * bundle to a cloud folder, finds the blob it became for the tools to copy, then connects an
 * engine, the embedded cloud and the local store to it. DownloadAndVerify starts a job and blocks
 * until the progress handler registered in Setup completes _done. The handler reads _job and
 * _done, so both are set before the download starts.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.Cloud;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Ostrel.Bench;

/// <summary>
/// A whole download job of one bundle from the embedded cloud (metadata, transfer to the experiences folder with
/// the MD5 taken from the bytes as they are written, verification, local record and store save) against the
/// machine's own tools doing the same byte work:
/// <c>cp</c> of the stored object, then <c>md5sum</c> of the copy. Two sizes show that memory does not grow
/// with the bundle.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class DownloadBenchmarks
{
    private const string Key = "bench_download_progress";

    [Params(16, 256)]
    public int SizeMiB;

    private string _root = null!;
    private string _blob = null!;
    private string _toolCopy = null!;
    private string _experiences = null!;
    private Engine _engine = null!;
    private EmbeddedCloud _cloud = null!;
    private GeneralDownloader? _job;
    private TaskCompletionSource _done = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ostrel-bench-download-").FullName;
        var cloudPath = Path.Combine(_root, "cloud");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        _experiences = data + "/experiences";
        _toolCopy = Path.Combine(_root, "tool-copy.bundle");

        var source = Path.Combine(_root, "source.bundle");
        // The cast comes before the shift so that the size is computed as a long: 256 gives
        // 268,435,456 bytes.
        WriteRandom(source, (long)SizeMiB << 20);
        // The admin's handle on the folder is closed before EmbeddedCloud opens the same folder
        // below.
        using (var admin = new CloudFolder(cloudPath))
            admin.UploadFile(BundleStorageLayout.StorageFile("big", GeneralDownloader.Type.Experience, 1, "bundle"), source);
        File.Delete(source);
        // Single throws unless the upload left exactly one blob, so the tools cannot be given the
        // wrong file.
        _blob = Directory.GetFiles(Path.Combine(cloudPath, "storage"), "*.blob").Single();

        _engine = new Engine(new RealClock());
        _engine.Device.PersistentDataPath = data;
        _cloud = new EmbeddedCloud(Path.Combine(_root, "device"), cloudPath);
        _cloud.AttachTo(_engine);
        _engine.Cloud.Analytics = new RecordingAnalytics();
        _engine.MakeCurrent();
        PersistanceSingleton.Init(data);
        _engine.Events.Add<float>(Key, progress =>
        {
            // Progress of 1 ends the wait only if the job also reports success. A failed job
            // leaves _done open and the benchmark ends in the timeout; TrySetResult tolerates a
            // repeated event.
            if (progress == 1f && _job is { successful: true }) _done.TrySetResult();
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cloud.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void CopyAndHashWithTools()
    {
        Tool("cp", _blob, _toolCopy);
        Tool("md5sum", _toolCopy);
    }

    [Benchmark]
    public void DownloadAndVerify()
    {
        // A completed source stays completed, so every run needs a new one.
        _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _job = _engine.SharedData.Create<GeneralDownloader>();
        _job.StartDownload("big", GeneralDownloader.Type.Experience, 1, _experiences, Key, null);
        // No frame is stepped during this wait, so the final progress event has to arrive without
        // one.
        if (!_done.Task.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the download did not finish");
        _engine.Destroy(_job);
    }

    private static void Tool(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(name + " did not start");
        // The output is drained before waiting for the exit, since a child blocked on a full pipe
        // would never end.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{name} exited with {process.ExitCode}");
    }

    private static void WriteRandom(string path, long size)
    {
        // The fixed seed gives the same bytes in every run.
        var random = new Random(42);
        var buffer = new byte[1 << 20];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (long written = 0; written < size; written += buffer.Length)
        {
            random.NextBytes(buffer);
            // The last write is cut to what remains; with whole MiB sizes each write is a full
            // buffer.
            file.Write(buffer, 0, (int)Math.Min(buffer.Length, size - written));
        }
    }
}
