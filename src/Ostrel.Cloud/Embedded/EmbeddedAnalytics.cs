using System.Collections.Concurrent;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// Analytics of one device. An event is taken at once (no I/O on the caller's thread), queued in the device store
/// by a background flush, and uploaded to the cloud whenever the network lets it; events recorded offline arrive
/// when the network returns, each once.
/// </summary>
internal sealed class EmbeddedAnalytics : IAnalytics, IDisposable
{
    private const int UploadBatch = 500;

    private readonly CloudRuntime _rt;
    private readonly Func<IReadOnlyList<DeviceEvent>, CancellationToken, Task> _upload;
    private readonly object _gate = new();
    private readonly ConcurrentQueue<DeviceEvent> _taken = new();
    private readonly CountedLock _flush;
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);
    private string? _userId;
    private string? _screen;
    private string? _device;
    private int _scheduled;

    /// <param name="upload">Where a batch goes; by default the cloud folder.</param>
    public EmbeddedAnalytics(CloudRuntime rt, Func<IReadOnlyList<DeviceEvent>, CancellationToken, Task>? upload = null)
    {
        _rt = rt;
        _flush = new CountedLock(rt.Activity);
        _upload = upload ?? ((batch, _) => { rt.Cloud.AppendEvents(batch); return Task.CompletedTask; });
        rt.Network.ConditionChanged += Schedule;
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        string? user, screen;
        string properties;
        lock (_gate)
        {
            user = _userId;
            screen = _screen;
            properties = EventCodec.EncodeMap(_properties);
        }
        _taken.Enqueue(new DeviceEvent(Guid.NewGuid().ToString("N"), _rt.Time.GetUtcNow(), DeviceId(), user, screen, name,
            EventCodec.EncodeParameters(parameters), properties));
        Schedule();
    }

    public void SetUserId(string? userId)
    {
        lock (_gate) _userId = userId;
    }

    public void SetUserProperty(string name, string? value)
    {
        lock (_gate)
        {
            if (value is null) _properties.Remove(name);
            else _properties[name] = value;
        }
    }

    /// <summary>Also recorded as a "screen_view" event, so a reader of the events sees the screens in their place.</summary>
    public void SetCurrentScreen(string screenName, string? screenClass = null)
    {
        lock (_gate) _screen = screenName;
        var parameters = screenClass is null
            ? new[] { new AnalyticsParameter("screen_name", screenName) }
            : new[] { new AnalyticsParameter("screen_name", screenName), new AnalyticsParameter("screen_class", screenClass) };
        LogEvent("screen_view", parameters);
    }

    /// <summary>Stores every event taken so far on the device and, when the network lets it, uploads the queue.</summary>
    public async Task FlushAsync()
    {
        // Waiting for the flush before (which may wait on the network's time) is no activity of its own.
        await _flush.EnterAsync(_rt.Stopping).ConfigureAwait(false);
        try
        {
            var taken = new List<DeviceEvent>();
            while (_taken.TryDequeue(out var e)) taken.Add(e);
            var device = _rt.Device;
            device.Enqueue(taken);

            if (!_rt.Network.Delivers) return;
            if (_rt.Network.Condition == NetworkCondition.Slow)
                await _rt.Network.LatencyAsync(_rt.Stopping).ConfigureAwait(false);
            while (_rt.Network.Delivers)
            {
                var batch = device.PeekQueue(UploadBatch);
                if (batch.Count == 0) break;
                await _upload(batch, _rt.Stopping).ConfigureAwait(false);
                device.Dequeue(batch[^1].QueueSeq);
            }
        }
        finally
        {
            _flush.Exit();
        }
    }

    private void Schedule()
    {
        if (_rt.IsStopped || Interlocked.Exchange(ref _scheduled, 1) != 0) return;
        _rt.StartBackground(async () =>
        {
            Volatile.Write(ref _scheduled, 0);
            try { await FlushAsync().ConfigureAwait(false); }
            catch (OperationCanceledException) when (_rt.IsStopped) { }
            catch (ObjectDisposedException) when (_rt.IsStopped) { }
            catch (Exception e) { _rt.Log($"Analytics upload: {e.GetType().Name}: {e.Message}"); }
        });
    }

    private string DeviceId()
    {
        if (_device is not null) return _device;
        try { return _device = _rt.Device.InstallationId; }
        catch (Exception e) when (e is CloudException or OperationCanceledException) { return "unknown"; }
    }

    /// <summary>Keeps what was taken but not yet stored, so a later run uploads it.</summary>
    public void Dispose()
    {
        _rt.Network.ConditionChanged -= Schedule;
        var rest = new List<DeviceEvent>();
        while (_taken.TryDequeue(out var e)) rest.Add(e);
        if (rest.Count == 0) return;
        try
        {
            if (_flush.Enter(TimeSpan.FromSeconds(5)))
            {
                try { _rt.Device.Enqueue(rest); }
                finally { _flush.Exit(); }
            }
        }
        catch (Exception e) when (e is CloudException or OperationCanceledException or ObjectDisposedException)
        {
            _rt.Log($"{rest.Count} analytics events were lost at shut-down: {e.Message}");
        }
    }
}
