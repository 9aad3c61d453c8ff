namespace Ostrel.Cloud.Core;

/// <summary>An analytics event on its way from a device to the cloud; the id makes a repeated upload harmless.</summary>
internal sealed record DeviceEvent(string Id, DateTimeOffset Time, string Device, string? UserId, string? Screen, string Name,
    string ParametersJson, string UserPropertiesJson)
{
    /// <summary>Position in the device's queue (0 before it is queued).</summary>
    public long QueueSeq { get; init; }
}
