using System.Globalization;
using System.Text.Json;

namespace Ostrel.App.Data;

/// <summary>
/// The manifest's reading rules: an absent member is the number 0 and an object without members, a number
/// written as a string is parsed with a point, anything else (a non-finite number included) reads as 0. Members keep their text order.
/// </summary>
internal static class ManifestJson
{
    /// <summary>The member's value, or an undefined element (read as an empty object) when it is absent.</summary>
    public static JsonElement Member(JsonElement node, string name) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty(name, out var value) ? value : default;

    /// <summary>The object's members in text order; a value of another kind has none.</summary>
    public static JsonElement.ObjectEnumerator Members(JsonElement node) =>
        node.ValueKind == JsonValueKind.Object ? node.EnumerateObject() : default;

    /// <summary>
    /// Read as double precision, stored as a 32-bit float. "NaN", "Infinity" and a number beyond the float's range
    /// are unreadable too: a NaN version never equals itself, so its bundle would be offered again and again.
    /// </summary>
    public static float Number(JsonElement node, string name)
    {
        var value = Member(node, name);
        double read = value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetDouble(out double d) ? d : 0,
            JsonValueKind.String => double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 0,
            _ => 0,
        };
        float stored = (float)read;
        return float.IsFinite(stored) ? stored : 0f;
    }
}
