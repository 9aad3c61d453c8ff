using Ostrel.Cloud.Core;
using Ostrel.Content.Commands;
using Ostrel.Platform.Device;

namespace Ostrel.Content.Publish;

/// <summary>
/// Which manifest a publish writes, and the remote configuration keys through which an app version finds it:
/// app version 1.4 reads "manifest_subversion_1_4" (say "b") and so the manifest at manifest/v1_4b.
/// </summary>
public sealed record ManifestTarget(string AppVersion, string VersionKey, string ManifestVersion)
{
    /// <summary>The sub-version an app uses when the cloud has none, its own default.</summary>
    public const string DefaultSubversion = "a";

    /// <summary>The application version the viewer reports, so that content published without one reaches it.</summary>
    public static string ViewerAppVersion => new DeviceInfo().ApplicationVersion;

    public string ManifestPath => "manifest/" + ManifestVersion;
    public string ManifestSubversionKey => "manifest_subversion_" + VersionKey;
    public string UserSubversionKey => "user_subversion_" + VersionKey;

    /// <summary>The manifest's sub-version for the app version: what follows "v"+key in its name; null when it has another shape.</summary>
    public string? Subversion => ManifestVersion.StartsWith(Prefix(VersionKey), StringComparison.Ordinal)
        ? ManifestVersion[Prefix(VersionKey).Length..] : null;

    /// <summary>Version 3 is read as 3.0; every point becomes '_': 1.4 → 1_4, 3 → 3_0.</summary>
    public static string KeyOf(string appVersion) =>
        (appVersion.Contains('.') ? appVersion : appVersion + ".0").Replace('.', '_');

    /// <summary>
    /// The target for an app version: the manifest named on the command line, or else the one that version reads
    /// now (the cloud's sub-version, or the app's default when the cloud has none).
    /// </summary>
    public static ManifestTarget For(string appVersion, string? manifestVersion, IReadOnlyDictionary<string, string> remoteConfig)
    {
        if (appVersion.Length == 0 || appVersion.Any(char.IsControl))
            throw new CommandFailedException($"the app version \"{Printable(appVersion)}\" is refused: it is empty or holds a control character");
        string key = KeyOf(appVersion);
        string name = manifestVersion
            ?? Prefix(key) + remoteConfig.GetValueOrDefault("manifest_subversion_" + key, DefaultSubversion);
        var reason = name.Length == 0 ? "it is empty" : name.Contains('/') ? "it holds a '/'" : CloudFolder.CheckPath(name);
        if (reason is not null)
            throw new CommandFailedException($"the manifest version \"{Printable(name)}\" is refused: {reason}");
        return new ManifestTarget(appVersion, key, name);
    }

    private static string Prefix(string key) => "v" + key;

    private static string Printable(string s) =>
        string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
