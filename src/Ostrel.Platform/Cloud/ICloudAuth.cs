namespace Ostrel.Platform.Cloud;

/// <summary>A signed-in user. Two users are the same when their fields are equal.</summary>
public sealed record CloudUser(string UserId, string? DisplayName = null, string? Email = null, string? PhotoUrl = null,
    string? ProviderId = null)
{
    /// <summary>True for a user signed in without credentials.</summary>
    public bool IsAnonymous => ProviderId == CloudUser.AnonymousProvider;

    public const string AnonymousProvider = "anonymous";
}

/// <summary>The backend's authentication: anonymous users, kept on the device between runs.</summary>
public interface ICloudAuth
{
    /// <summary>The name of the app this instance belongs to.</summary>
    string AppName { get; }

    /// <summary>The signed-in user, or null; a user kept from an earlier run is here at once, without the network.</summary>
    CloudUser? CurrentUser { get; }

    /// <summary>Raised (sender: this instance) when the signed-in user changes, and once for each new handler.</summary>
    event EventHandler? StateChanged;

    /// <summary>Raised (sender: this instance) when the user's token changes, and once for each new handler.</summary>
    event EventHandler? TokenChanged;

    /// <summary>Signs in a new anonymous user (or completes with the current one); faults with <see cref="CloudException"/>.</summary>
    Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    /// <summary>Forgets the signed-in user on this device.</summary>
    void SignOut();
}
