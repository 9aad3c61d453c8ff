/*
 * Loads one to three JSON files into lists of paths and values, then writes those lists to a
 * CloudFolder. Members reads each file and Path checks the names in it, so a malformed file or a
 * refused name ends the command before the folder is opened. Manifests are written first, then
 * remote values, then users. Each document path is printed after its write returns, so the output
 * shows how far a failed run got.
 */
using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Content.Commands;

/// <summary>
/// Seeds a cloud folder: manifests by version, remote configuration values and user records. Every file is read
/// and checked before anything is written. The files:
/// <list type="bullet">
/// <item>manifest: <c>{"v1_0a": {"android": {...}}, ...}</c>, each version written to manifest/{version}</item>
/// <item>remote configuration: <c>{"manifest_subversion_1_0": "a", ...}</c>, values text, number or flag</item>
/// <item>users: <c>{"v1_0a": {"{user id}": {"preferences": {...}, "profile": {...}}}}</c>, each user written to
/// users/{version}/{user id} and made known to the cloud's sign-in</item>
/// </list>
/// </summary>
public sealed class SeedCloudCommand : IContentCommand
{
    public string Name => "seed-cloud";
    public string Usage => "--cloud DIR --manifest FILE.json [--remote-config FILE.json] [--users FILE.json]";
    public string Summary => "writes manifests, remote configuration values and user records into a cloud folder";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["cloud", "manifest", "remote-config", "users"]);
        var cloudDir = options.Required("cloud");
        var manifestFile = options.Required("manifest");
        var remoteFile = options.Optional("remote-config");
        var usersFile = options.Optional("users");

        var manifests = new List<(string Path, JsonElement Doc)>();
        foreach (var (version, doc) in Members(manifestFile, "manifest version"))
        {
            // Only the outer shape is checked; the content of a manifest is passed on as it
            // stands.
            if (doc.ValueKind != JsonValueKind.Object)
                throw new CommandFailedException($"{manifestFile}: the manifest of version \"{version}\" is not an object (the file maps versions to manifests)");
            manifests.Add((Path(manifestFile, "manifest", version), doc));
        }

        var remote = new List<(string Key, string Value)>();
        // Numbers keep the spelling of the file, so 1.50 is stored as "1.50" and not as "1.5".
        // Null, arrays and nested objects are refused.
        if (remoteFile is not null)
            foreach (var (key, value) in Members(remoteFile, "key"))
                remote.Add((key, value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString()!,
                    JsonValueKind.Number => value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new CommandFailedException($"{remoteFile}: the value of \"{key}\" is not a text, number or flag"),
                }));

        var users = new List<(string Path, string Id, JsonElement Record)>();
        if (usersFile is not null)
            foreach (var (version, byId) in Members(usersFile, "user version"))
            {
                if (byId.ValueKind != JsonValueKind.Object)
                    throw new CommandFailedException($"{usersFile}: \"{version}\" does not map user ids to records");
                // The id becomes the last path segment, as in users/v1_0a/{id}. An id listed under
                // two versions yields two entries, and AddUser is then called for it twice.
                foreach (var user in byId.EnumerateObject()) users.Add((Path(usersFile, "users", version, user.Name), user.Name, user.Value));
            }

        try
        {
            // Opened inside the try, so that errors from opening and from disposing the folder are
            // translated by the catches below as well.
            using var cloud = new CloudFolder(cloudDir);
            foreach (var (path, doc) in manifests)
            {
                cloud.WriteJson(path, doc.GetRawText());
                output.WriteLine(path);
            }
            foreach (var (key, value) in remote) cloud.SetRemoteConfigValue(key, value);
            if (remote.Count > 0) output.WriteLine(remote.Count == 1 ? "remote configuration: 1 value" : $"remote configuration: {remote.Count} values");
            foreach (var (path, id, record) in users)
            {
                cloud.WriteJson(path, record.GetRawText());
                cloud.AddUser(new CloudUser(id, DisplayName(record), ProviderId: CloudUser.AnonymousProvider));
                output.WriteLine(path);
            }
        }
        catch (CloudException e)
        {
            // The message passes through unchanged, whereas the system errors below gain the
            // folder name.
            throw new CommandFailedException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new CommandFailedException($"the cloud folder {cloudDir} cannot be written: {e.Message}", e);
        }
        return 0;
    }

    /// <summary>A database path from names read from a file: a name that is not exactly one path segment is refused.</summary>
    private static string Path(string file, params string[] names)
    {
        foreach (var n in names)
        {
            // The slash is tested first, since "a/b" would silently become two segments once the
            // names are joined.
            var reason = n.Contains('/') ? "it holds a '/'" : CloudFolder.CheckPath(n);
            // Runs last so that an empty name gets this reason, whatever CheckPath returned.
            if (n.Length == 0) reason = "it is empty";
            if (reason is not null) throw new CommandFailedException($"{file}: the name \"{n}\" is refused: {reason}");
        }
        return string.Join('/', names);
    }

    /// <summary>
    /// Gives null unless the record is an object whose "profile" is an object with a string
    /// "DisplayName". Each kind test must come before its lookup, because TryGetProperty throws on
    /// an element that is not an object.
    /// </summary>
    private static string? DisplayName(JsonElement record) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty("profile", out var p) && p.ValueKind == JsonValueKind.Object
            && p.TryGetProperty("DisplayName", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;

    /// <summary>The members of the JSON object in a file, in file order.</summary>
    private static List<(string Name, JsonElement Value)> Members(string file, string what)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CommandFailedException($"{file}: {e.Message}", e); }
        catch (JsonException e) { throw new CommandFailedException($"{file}: not valid JSON: {e.Message}", e); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new CommandFailedException($"{file}: expected an object of {what}s");
        // Clone detaches each value from the document, so it stays usable on its own. A name that
        // occurs twice in the file is kept twice, and both entries are later written in file
        // order.
        return doc.RootElement.EnumerateObject().Select(m => (m.Name, m.Value.Clone())).ToList();
    }
}
