using Ostrel.Platform.Device;
namespace Ostrel.Platform.Cloud;

/// <summary>How the network behaves for the cloud backend; set by tests and the developer overlay.</summary>
public enum NetworkCondition
{
    /// <summary>Calls go through.</summary>
    Online,
    /// <summary>Network calls fault with <see cref="CloudErrorCode.NetworkRequestFailed"/>; the device reports no internet.</summary>
    Offline,
    /// <summary>Network calls never complete until the condition changes or they are cancelled.</summary>
    Stalled,
    /// <summary>Network calls complete after a latency; transfers are throttled.</summary>
    Slow,
}

/// <summary>The backend's network switch, as the host and the developer overlay see it.</summary>
public interface INetworkControl
{
    /// <summary>The condition every network call of this backend meets; a change applies to calls already waiting.</summary>
    NetworkCondition Condition { get; set; }

    /// <summary>What the device reports as internet reachability under the current condition.</summary>
    InternetReachability Reachability { get; }
}

/// <summary>A switch with no backend behind it: it only remembers the condition.</summary>
public sealed class NetworkSwitch : INetworkControl
{
    private volatile NetworkCondition _condition;

    public NetworkCondition Condition
    {
        get => _condition;
        set => _condition = value;
    }

    public InternetReachability Reachability =>
        _condition == NetworkCondition.Offline ? InternetReachability.NotReachable : InternetReachability.ViaLocalAreaNetwork;
}
