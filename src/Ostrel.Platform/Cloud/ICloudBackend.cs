namespace Ostrel.Platform.Cloud;

/// <summary>A cloud backend: the services the app uses, provided together (embedded, or a server later).</summary>
public interface ICloudBackend
{
    /// <summary>The app instance with the dependency check.</summary>
    ICloudApp App { get; }
    /// <summary>Anonymous authentication.</summary>
    ICloudAuth Auth { get; }
    /// <summary>The realtime JSON database.</summary>
    IRealtimeDatabase Database { get; }
    /// <summary>File storage.</summary>
    ICloudStorage Storage { get; }
    /// <summary>Remote configuration.</summary>
    IRemoteConfig RemoteConfig { get; }
    /// <summary>Analytics.</summary>
    IAnalytics Analytics { get; }
    /// <summary>The network switch every call of this backend goes through.</summary>
    INetworkControl Network { get; }
}
