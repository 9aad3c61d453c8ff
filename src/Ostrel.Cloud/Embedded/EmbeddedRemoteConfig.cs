using System.Globalization;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// Remote configuration of one device. Defaults live in memory; fetched and activated values, the time of the
/// last fetch and the recent fetch times (for throttling) live in the device store. A fetch younger than the cache
/// expiry is served from the device without the network; too many fetches that reach the cloud within the window
/// are throttled. The status reported is that of the latest fetch started.
/// </summary>
internal sealed class EmbeddedRemoteConfig : IRemoteConfig
{
    private readonly CloudRuntime _rt;
    private readonly Func<CancellationToken, Task<RemoteFetch>> _source;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private FetchInfo _info;
    private long _latestFetch;

    /// <param name="source">Where the cloud's values come from; by default the cloud folder.</param>
    public EmbeddedRemoteConfig(CloudRuntime rt, Func<CancellationToken, Task<RemoteFetch>>? source = null)
    {
        _rt = rt;
        _source = source ?? (_ => Task.FromResult(new RemoteFetch(rt.Cloud.RemoteConfigValues(), null)));
        DateTime fetchTime = DateTime.MinValue;
        try
        {
            _active = rt.Device.ActiveValues();
            fetchTime = rt.Device.LastFetchTime?.UtcDateTime ?? DateTime.MinValue;
        }
        catch (Exception e) when (e is CloudException or OperationCanceledException)
        {
            rt.Log("Remote configuration kept on the device could not be read: " + e.Message);
        }
        _info = new FetchInfo(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, fetchTime);
    }

    public FetchInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate) return _defaults.Keys.Union(_active.Keys).Order(StringComparer.Ordinal).ToArray();
        }
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return new RemoteConfigValue(v, ValueSource.Remote);
            if (_defaults.TryGetValue(key, out v)) return new RemoteConfigValue(v, ValueSource.Default);
        }
        return new RemoteConfigValue("", ValueSource.Static);
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        // In force at once: a caller that goes on to fetch without waiting must see them.
        var map = defaults.ToDictionary(kv => kv.Key, kv => Text(kv.Value), StringComparer.Ordinal);
        lock (_gate) _defaults = map;
        return _rt.Run(_ => Task.CompletedTask, CancellationToken.None, network: false);
    }

    public Task FetchAsync(TimeSpan cacheExpiry, CancellationToken cancellationToken = default)
    {
        long id;
        lock (_gate)
        {
            id = ++_latestFetch;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return _rt.Run(async token =>
        {
            try
            {
                var device = _rt.Device;
                var now = _rt.Time.GetUtcNow();
                var last = device.LastFetchTime;
                if (last is { } t && now - t < cacheExpiry)
                {
                    Complete(id, LastFetchStatus.Success, FetchFailureReason.Invalid, null, t);
                    return;
                }

                var window = _rt.Options.FetchWindow;
                var log = device.FetchLog().Where(f => now - f < window).ToList();
                if (log.Count >= _rt.Options.FetchLimit)
                {
                    var end = log.Min() + window;
                    Complete(id, LastFetchStatus.Failure, FetchFailureReason.Throttled, end, null);
                    throw new CloudException(CloudErrorCode.Throttled,
                        "Fetch throttled until " + end.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                }

                await _rt.Network.PassAsync(token).ConfigureAwait(false);
                var (values, throttledUntil) = await _source(token).ConfigureAwait(false);
                if (throttledUntil is { } until)
                {
                    // The cloud itself throttles too (a server counts every device's fetches of one user).
                    Complete(id, LastFetchStatus.Failure, FetchFailureReason.Throttled, until, null);
                    throw new CloudException(CloudErrorCode.Throttled,
                        "Fetch throttled until " + until.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                }
                now = _rt.Time.GetUtcNow();
                log.Add(now);
                device.StoreFetched(values!, now, log);
                Complete(id, LastFetchStatus.Success, FetchFailureReason.Invalid, null, now);
            }
            catch (Exception e) when (e is not CloudException { ErrorCode: CloudErrorCode.Throttled })
            {
                Complete(id, LastFetchStatus.Failure, FetchFailureReason.Error, null, null);
                throw;
            }
        }, cancellationToken, network: false);
    }

    public Task<bool> ActivateAsync() =>
        _rt.Run(_ =>
        {
            var active = _rt.Device.Activate();
            if (active is null) return Task.FromResult(false);
            lock (_gate) _active = active;
            return Task.FromResult(true);
        }, CancellationToken.None, network: false);

    private void Complete(long id, LastFetchStatus status, FetchFailureReason reason, DateTimeOffset? throttleEnd, DateTimeOffset? fetchTime)
    {
        lock (_gate)
        {
            if (id != _latestFetch) return;
            _info = new FetchInfo(status, reason, throttleEnd?.UtcDateTime ?? _info.ThrottledEndTime,
                fetchTime?.UtcDateTime ?? _info.FetchTime);
        }
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>What a fetch of the cloud's remote configuration got: the values, or the time until which it is throttled.</summary>
internal sealed record RemoteFetch(IReadOnlyDictionary<string, string>? Values, DateTimeOffset? ThrottledUntil);
