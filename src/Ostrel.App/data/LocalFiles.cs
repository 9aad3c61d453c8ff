namespace Ostrel.App.Data;

/// <summary>The bundles on the device, per kind: name → version, size in MiB, dirty flag.</summary>
public sealed class LocalFiles
{
    public VersionDictionary packages = new();
    public VersionDictionary experiences = new();
    public VersionDictionary dependencies = new();

    public override string ToString() =>
        "\nLOCAL FILES\n---------------\n" + packages + "\n" + dependencies + "\n" + experiences + "\n";
}
