namespace Ostrel.Platform.Cloud;

/// <summary>Result of the backend's dependency check: available, or unavailable with a reason.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The backend app instance.</summary>
public interface ICloudApp
{
    /// <summary>The app's name; authentication instances carry the same name.</summary>
    string Name { get; }

    /// <summary>Checks that what the backend needs on the device is present and usable, fixing what it can.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
