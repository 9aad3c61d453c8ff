using Microsoft.Data.Sqlite;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Device;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// What the services of one embedded backend share: the cloud folder and the device store (opened on first use,
/// and again after a failure), the network gate, the time source, and the way every call is run: on the thread
/// pool, through the gate, cancelled when the backend is disposed, with store failures turned into backend errors,
/// and counted as activity until its task has completed and the continuations that run where it completes have run.
/// </summary>
internal sealed class CloudRuntime : IDisposable
{
    private readonly object _openGate = new();
    private readonly CancellationTokenSource _stopping = new();
    private CloudFolder? _cloud;
    private DeviceStore? _device;

    private readonly string _logPrefix;

    /// <param name="cloudFolder">Null for a backend whose cloud is elsewhere (a server): only the device side is here.</param>
    /// <param name="name">The backend's name at the head of its log lines.</param>
    public CloudRuntime(string deviceFolder, string? cloudFolder, CloudOptions options, string name)
    {
        _logPrefix = "[" + name + "] ";
        DeviceFolder = Path.GetFullPath(deviceFolder);
        CloudFolderPath = cloudFolder is null ? null : Path.GetFullPath(cloudFolder);
        Options = options;
        Time = options.Time;
        Network = new NetworkGate(Time, Activity, options.SlowLatency, options.SlowBytesPerSecond, options.InitialCondition);
    }

    public string DeviceFolder { get; }
    public string? CloudFolderPath { get; }
    public CloudOptions Options { get; }
    public TimeProvider Time { get; }
    public NetworkGate Network { get; }
    public CloudActivity Activity { get; } = new();
    public CancellationToken Stopping => _stopping.Token;
    public bool IsStopped => _stopping.IsCancellationRequested;

    /// <summary>Raised after a database write to this cloud by anyone in this process.</summary>
    public event Action? CloudChanged;

    /// <summary>The cloud folder; a failure to open it is a backend error.</summary>
    public CloudFolder Cloud => Guard(OpenCloud);

    /// <summary>The device store; a failure to open it is a backend error.</summary>
    public DeviceStore Device => Guard(OpenDevice);

    public CloudFolder OpenCloud()
    {
        lock (_openGate)
        {
            ObjectDisposedException.ThrowIf(IsStopped, this);
            if (_cloud is null)
            {
                if (CloudFolderPath is null) throw new InvalidOperationException("This backend has no cloud folder");
                _cloud = new CloudFolder(CloudFolderPath);
                _cloud.Changed += () => CloudChanged?.Invoke();
            }
            return _cloud;
        }
    }

    public DeviceStore OpenDevice()
    {
        lock (_openGate)
        {
            ObjectDisposedException.ThrowIf(IsStopped, this);
            return _device ??= new DeviceStore(DeviceFolder);
        }
    }

    /// <summary>Runs a call on the thread pool: through the network gate when it is a network call, then the work.</summary>
    public Task<T> Run<T>(Func<CancellationToken, Task<T>> work, CancellationToken ct, bool network = true)
    {
        // Completed by hand, so that what continues where it completes has run before the call stops counting.
        var result = new TaskCompletionSource<T>();
        Activity.Enter();
        _ = Task.Run(async () =>
        {
            try { result.TrySetResult(await Attempt(work, ct, network).ConfigureAwait(false)); }
            catch (OperationCanceledException e) { result.TrySetCanceled(e.CancellationToken); }
            catch (Exception e) { result.TrySetException(e); }
            finally { Activity.Exit(); }
        });
        return result.Task;
    }

    private async Task<T> Attempt<T>(Func<CancellationToken, Task<T>> work, CancellationToken ct, bool network)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, _stopping.Token);
        var token = linked.Token;
        try
        {
            if (network) await Network.PassAsync(token).ConfigureAwait(false);
            token.ThrowIfCancellationRequested();
            return await work(token).ConfigureAwait(false);
        }
        catch (ObjectDisposedException) when (IsStopped)
        {
            throw new OperationCanceledException("The backend was shut down", token);
        }
        catch (Exception e) when (Translate(e) is { } translated)
        {
            throw translated;
        }
    }

    public Task Run(Func<CancellationToken, Task> work, CancellationToken ct, bool network = true) =>
        Run<bool>(async t => { await work(t).ConfigureAwait(false); return true; }, ct, network);

    /// <summary>Work asked for by a caller outside a call (an analytics flush), counted as activity while it runs.</summary>
    public async Task Counted(Func<Task> work)
    {
        Activity.Enter();
        try { await work().ConfigureAwait(false); }
        finally { Activity.Exit(); }
    }

    /// <summary>Starts background work that does not carry the caller's execution context.</summary>
    public void StartBackground(Func<Task> work)
    {
        Activity.Enter();
        async Task Counted()
        {
            try { await work().ConfigureAwait(false); }
            finally { Activity.Exit(); }
        }
        if (ExecutionContext.IsFlowSuppressed())
        {
            _ = Task.Run(Counted);
            return;
        }
        using (ExecutionContext.SuppressFlow()) _ = Task.Run(Counted);
    }

    /// <summary>A real-time repeating timer that does not carry the caller's execution context.</summary>
    public ITimer StartTimer(Action tick, TimeSpan interval)
    {
        if (ExecutionContext.IsFlowSuppressed()) return TimeProvider.System.CreateTimer(_ => tick(), null, interval, interval);
        using (ExecutionContext.SuppressFlow()) return TimeProvider.System.CreateTimer(_ => tick(), null, interval, interval);
    }

    /// <summary>Keeps a database value on the device, for a later start without the network.</summary>
    public void KeepValue(string path, string? json)
    {
        try { Device.CacheValue(path, json); }
        catch (CloudException e) { Log("A database value could not be kept on the device: " + e.Message); }
    }

    /// <summary>Forgets the database values kept on the device (persistence was turned off).</summary>
    public void ForgetKeptValues()
    {
        try { Device.ClearCache(); }
        catch (Exception e) when (e is CloudException or OperationCanceledException) { Log("The database cache could not be cleared: " + e.Message); }
    }

    public void Log(string line)
    {
        try { Options.Log?.Invoke(_logPrefix + line); }
        catch (Exception) { /* the host's log must not take the backend down */ }
    }

    public void LogCallbackError(Exception e) => Log($"A callback threw {e.GetType().Name}: {e.Message}");

    private T Guard<T>(Func<T> open)
    {
        try { return open(); }
        catch (ObjectDisposedException) when (IsStopped) { throw new OperationCanceledException("The backend was shut down"); }
        catch (Exception e) when (Translate(e) is { } translated) { throw translated; }
    }

    /// <summary>Store and file failures as backend errors; backend errors and cancellations as they are.</summary>
    public static CloudException? Translate(Exception e) => e switch
    {
        CloudException or OperationCanceledException => null,
        SqliteException s => new CloudException(CloudErrorCode.Internal, "The backend's database failed: " + s.Message, s),
        HttpRequestException => new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: " + e.Message, e),
        IOException or UnauthorizedAccessException => new CloudException(CloudErrorCode.Internal, "A backend file operation failed: " + e.Message, e),
        _ => null,
    };

    public void Dispose()
    {
        lock (_openGate)
        {
            if (IsStopped) return;
            _stopping.Cancel();
            _cloud?.Dispose();
            _device?.Dispose();
        }
    }
}
