namespace Ostrel.Server.Auth;

/// <summary>
/// Who may read and write which database path. The publisher may do anything. A signed-in user may read the
/// manifests (<c>manifest/...</c>) and read and write their own records (<c>users/VERSION/USERID/...</c>), and
/// nothing else: not another user's records, not the parents that hold everyone's.
/// </summary>
public static class AccessRules
{
    public static bool CanRead(Caller caller, string path) =>
        caller.IsPublisher || IsManifest(path) || IsOwnRecord(caller, path);

    public static bool CanWrite(Caller caller, string path) =>
        caller.IsPublisher || IsOwnRecord(caller, path);

    private static bool IsManifest(string path) => path == "manifest" || path.StartsWith("manifest/", StringComparison.Ordinal);

    private static bool IsOwnRecord(Caller caller, string path)
    {
        if (caller.UserId is null) return false;
        var segments = path.Split('/');
        return segments.Length >= 3 && segments[0] == "users" && segments[2] == caller.UserId;
    }
}
