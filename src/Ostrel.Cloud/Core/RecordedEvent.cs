/*
 * Holds one recorded analytics event and looks its parameters up by name.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>An analytics event as the cloud recorded it.</summary>
public sealed record RecordedEvent(long Seq, string Id, DateTimeOffset Time, string Device, string? UserId, string? Screen,
    string Name, IReadOnlyList<AnalyticsParameter> Parameters, IReadOnlyDictionary<string, string> UserProperties)
{
    /// <summary>
    /// Scans in list order, so the first of several parameters sharing a name wins.
    /// </summary>
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}
