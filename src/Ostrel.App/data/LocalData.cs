namespace Ostrel.App.Data;

/// <summary>Per-name counters kept in the store. Nothing adds entries yet; the table travels with the file.</summary>
public sealed class LocalData
{
    public VersionDictionary show_finite_count = new();

    public override string ToString() => "\nLOCAL DATA\n---------------\n" + show_finite_count + "\n";
}
