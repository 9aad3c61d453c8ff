using System.Text;
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Data;

/// <summary>The remote configuration values copied in at start-up, one entry per fetched key.</summary>
public sealed class RemoteConfig
{
    public Dictionary<string, RemoteConfigValue> parameters = new();

    /// <summary>The value as a 64-bit integer narrowed to 32 bits, or the default when the key is absent.</summary>
    public int GetConfigInt(string key, int default_value) =>
        parameters.TryGetValue(key, out var value) ? unchecked((int)value.LongValue) : default_value;

    public string GetConfigString(string key, string default_value) =>
        parameters.TryGetValue(key, out var value) ? value.StringValue : default_value;

    public override string ToString()
    {
        var sb = new StringBuilder("\nREMOTE_CONFIG PARAMS\n---------------\n");
        foreach (var (key, value) in parameters) sb.Append("  ").Append(key).Append(" = ").Append(value.StringValue).Append('\n');
        return sb.ToString();
    }
}
