using Ostrel.Content.Commands;

namespace Ostrel.Content.Publish;

/// <summary>
/// Publishes built bundles into a cloud folder: files to storage, versions and sizes to the manifest. The
/// embedded cloud is a local folder and needs no key.
/// </summary>
public sealed class PublishCommand : IContentCommand
{
    public string Name => "publish";
    public string Usage => "--cloud DIR --bundles DIR [--app-version V] [--manifest-version M] [--group NAME] [--activate]";
    public string Summary => "uploads built bundles (packages/, experiences/, dependencies/ under --bundles) to the cloud's storage and updates "
        + "their version and size in the manifest (default: the one app version V reads; V defaults to the viewer's); "
        + "--group is the menu group of new experiences; --activate makes app version V read manifest M";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["cloud", "bundles", "app-version", "manifest-version", "group"], ["activate"]);
        var cloudDir = options.Required("cloud");
        var bundlesDir = options.Required("bundles");
        var group = options.Optional("group") ?? Publisher.DefaultGroup;
        // The group is a member name in the cloud's database, so it is one plain path segment.
        if (group.Length == 0 || group.Contains('/') || Ostrel.Cloud.Core.CloudFolder.CheckPath(group) is not null)
            throw new UsageException("--group needs a plain name (not empty, no '/', '\\', \"..\" or control characters)");

        var bundles = LocalBundle.Scan(bundlesDir);
        var console = ToolConsole.For(output);
        var report = PublishConsole.Publish(console, cloudDir, bundles, options.Optional("app-version") ?? ManifestTarget.ViewerAppVersion,
            options.Optional("manifest-version"), options.Flag("activate"), _ => group);
        PublishConsole.Print(console, report);
        return 0;
    }
}
