/*
 * Checks the publish options, then hands the work to PublishConsole for either a local cloud
 * folder or a server. Run settles the destination, the group and the key first, so mistakes there
 * surface before LocalBundle.Scan hashes any file. Only then does it publish and print the report.
 * The key is looked up only for a server.
 */
using Ostrel.Content.Commands;

namespace Ostrel.Content.Publish;

/// <summary>
/// Publishes built bundles into a cloud: files to storage, versions and sizes to the manifest. The embedded cloud is
/// a local folder and needs no key; a server needs the publisher's key (--key, --key-file, or OSTREL_PUBLISHER_KEY).
/// </summary>
public sealed class PublishCommand : IContentCommand
{
    public const string KeyVariable = "OSTREL_PUBLISHER_KEY";

    public string Name => "publish";
    public string Usage => "(--cloud DIR | --server URL [--key K | --key-file FILE]) --bundles DIR [--app-version V] [--manifest-version M] [--group NAME] [--activate]";
    public string Summary => "uploads built bundles (packages/, experiences/, dependencies/ under --bundles) to the cloud's storage and updates "
        + "their version and size in the manifest (default: the one app version V reads; V defaults to the viewer's); "
        + "--server publishes to a cloud server with the publisher key (else $" + KeyVariable + "); "
        + "--group is the menu group of new experiences; --activate makes app version V read manifest M";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["cloud", "server", "key", "key-file", "bundles", "app-version", "manifest-version", "group"], ["activate"]);
        var cloudDir = options.Optional("cloud");
        var serverText = options.Optional("server");
        // Equal null tests mean that both or neither were given, and both cases are refused.
        if ((cloudDir is null) == (serverText is null)) throw new UsageException("name either --cloud DIR or --server URL");
        if (cloudDir is not null && (options.Optional("key") ?? options.Optional("key-file")) is not null)
            throw new UsageException("--key and --key-file go with --server");
        var bundlesDir = options.Required("bundles");
        var group = options.Optional("group") ?? Publisher.DefaultGroup;
        // The group is a member name in the cloud's database, so it is one plain path segment.
        if (group.Length == 0 || group.Contains('/') || Ostrel.Cloud.Core.CloudFolder.CheckPath(group) is not null)
            throw new UsageException("--group needs a plain name (not empty, no '/', '\\', \"..\" or control characters)");
        Uri? server = null;
        string? key = null;
        if (serverText is not null)
        {
            // The scheme test is needed because other absolute forms, such as file: or ftp:
            // addresses, parse as well.
            if (!Uri.TryCreate(serverText, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
                throw new UsageException($"--server needs an http or https URL, got \"{serverText}\"");
            key = Key(options);
        }

        var bundles = LocalBundle.Scan(bundlesDir);
        var console = ToolConsole.For(output);
        var appVersion = options.Optional("app-version") ?? ManifestTarget.ViewerAppVersion;
        // Exactly one destination was given, so cloudDir is set when server is null, and key is
        // set when it is not. The lambda gives the same group whichever bundle it is asked about.
        var report = server is null
            ? PublishConsole.Publish(console, cloudDir!, bundles, appVersion, options.Optional("manifest-version"), options.Flag("activate"), _ => group)
            : PublishConsole.PublishToServer(console, server, key!, bundles, appVersion, options.Optional("manifest-version"), options.Flag("activate"), _ => group);
        PublishConsole.Print(console, report);
        return 0;
    }

    /// <summary>
    /// Takes the key from --key or --key-file, and from the environment variable only when neither
    /// was given. The result is trimmed and never blank.
    /// </summary>
    private static string Key(CommandArgs options)
    {
        var given = options.Optional("key");
        var file = options.Optional("key-file");
        if (given is not null && file is not null) throw new UsageException("give --key or --key-file, not both");
        if (file is not null)
        {
            // Trimmed because a text file often ends in a line break, which is not part of the
            // key.
            try { given = File.ReadAllText(file).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CommandFailedException($"--key-file {file}: {e.Message}", e); }
        }
        // Only null falls through to the variable: an empty key file gives an empty string, which
        // the next check refuses.
        given ??= Environment.GetEnvironmentVariable(KeyVariable);
        if (string.IsNullOrWhiteSpace(given)) throw new UsageException($"--server needs the publisher key: --key, --key-file or ${KeyVariable}");
        return given.Trim();
    }
}
