namespace Ostrel.Platform.Cloud;

/// <summary>Outcome of the latest fetch.</summary>
public enum LastFetchStatus
{
    Success,
    Failure,
    /// <summary>The latest fetch has not completed (or none was made yet).</summary>
    Pending,
}

/// <summary>Why the latest fetch failed.</summary>
public enum FetchFailureReason
{
    /// <summary>No failure reason (the fetch did not fail).</summary>
    Invalid,
    Throttled,
    Error,
}

/// <summary>What is known of the latest fetch.</summary>
public sealed record FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>Where a value came from.</summary>
public enum ValueSource
{
    /// <summary>No default and nothing activated: the empty text.</summary>
    Static,
    Default,
    Remote,
}

/// <summary>A remote configuration value with its text and integer forms.</summary>
public readonly record struct RemoteConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>The text as a 64-bit integer, 0 when it is not one.</summary>
    public long LongValue => long.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Integer,
        System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    public override string ToString() => StringValue;
}

/// <summary>The cloud's remote configuration: defaults, fetched values and the values in force.</summary>
public interface IRemoteConfig
{
    /// <summary>Sets the defaults (values are written as invariant text).</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the cloud's values, served from the device cache when the last fetch is younger than the expiry.</summary>
    Task FetchAsync(TimeSpan cacheExpiry, CancellationToken cancellationToken = default);

    /// <summary>Puts the last fetched values in force; true when that changed anything.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Status, failure reason and throttle end of the latest fetch.</summary>
    FetchInfo Info { get; }

    /// <summary>Every key with a default or a value in force, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>The value in force for the key, else its default, else the empty text.</summary>
    RemoteConfigValue GetValue(string key);
}
