using Ostrel.Platform.Cloud;

namespace Ostrel.App.Data;

/// <summary>The signed-in user, whose id names the user record and whose details fill the profile node.</summary>
public sealed class UserProfile
{
    public CloudUser user;

    public UserProfile(CloudUser user) => this.user = user;

    /// <summary>The profile map: only the details the backend has (an empty text still counts), never the provider list.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var map = new Dictionary<string, object?>();
        if (user.PhotoUrl is not null) map["PhotoUrl"] = user.PhotoUrl;
        if (user.DisplayName is not null) map["DisplayName"] = user.DisplayName;
        if (user.Email is not null) map["Email"] = user.Email;
        if (user.ProviderId is not null) map["ProviderId"] = user.ProviderId;
        if (user.UserId is not null) map["UserId"] = user.UserId;
        return map;
    }

    public override string ToString() => "\nPROFILE\n---------------\n";
}
