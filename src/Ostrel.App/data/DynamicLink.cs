using System.Text;

namespace Ostrel.App.Data;

/// <summary>Link parameters. Nothing fills them today; the record is kept for its dump and future links.</summary>
public sealed class DynamicLink
{
    public Dictionary<string, string> parameters = new();

    public override string ToString()
    {
        var sb = new StringBuilder("\nDYNAMIC LINK PARAMS\n---------------\n");
        foreach (var (key, value) in parameters) sb.Append("  ").Append(key).Append(" = ").Append(value);
        return sb.ToString();
    }
}
