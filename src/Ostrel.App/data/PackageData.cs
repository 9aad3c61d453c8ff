using System.Text.Json;

namespace Ostrel.App.Data;

/// <summary>The manifest's target packages: name → version and size in MiB. Built once per manifest, then only read.</summary>
public sealed class PackageData
{
    public VersionDictionary packages = new();

    /// <param name="package_node">The "packages" object of the platform section.</param>
    public PackageData(JsonElement package_node)
    {
        foreach (var member in ManifestJson.Members(package_node))
            packages.Add(member.Name, ManifestJson.Number(member.Value, "version"), ManifestJson.Number(member.Value, "size"));
    }

    public override string ToString() => "\nPACKAGE DATA\n----------------\n" + packages;
}
