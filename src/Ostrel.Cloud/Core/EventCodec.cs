/*
 * Turns analytics parameters and string maps into JSON text and back. The kind of a number has to
 * survive the trip, and JSON has only one number type, so the text itself carries it:
 * EncodeParameters writes floating values with a point or exponent, and DecodeParameters looks for
 * those characters.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>Analytics parameters as a JSON object that keeps their kinds: text, integer, or floating (always with a point).</summary>
internal static class EventCodec
{
    public static string EncodeParameters(IEnumerable<AnalyticsParameter> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var p in parameters)
            {
                w.WritePropertyName(p.Name ?? "");
                switch (p.Value)
                {
                    case long l: w.WriteNumberValue(l); break;
                    // WriteNumberValue would write 3.0 as 3, which would decode as an integer,
                    // hence the raw text.
                    case double d when double.IsFinite(d): w.WriteRawValue(FloatingText(d)); break;
                    // JSON has no number form for NaN or the infinities, so they are written, and
                    // later decoded, as text.
                    case double d: w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
                    case null: w.WriteNullValue(); break;
                    default: w.WriteStringValue(Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, which flushes its last bytes into the buffer.
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static List<AnalyticsParameter> DecodeParameters(string json)
    {
        var list = new List<AnalyticsParameter>();
        using var doc = JsonDocument.Parse(json);
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            var v = m.Value;
            if (v.ValueKind == JsonValueKind.Number)
            {
                var raw = v.GetRawText();
                bool floating = raw.IndexOfAny(['.', 'e', 'E']) >= 0;
                // Digits too large for a long, such as 9223372036854775808, fall through to
                // double.
                list.Add(!floating && v.TryGetInt64(out long l) ? new AnalyticsParameter(m.Name, l) : new AnalyticsParameter(m.Name, v.GetDouble()));
            }
            else list.Add(new AnalyticsParameter(m.Name, v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()));
        }
        return list;
    }

    public static string EncodeMap(IReadOnlyDictionary<string, string> map) => JsonSerializer.Serialize(map);

    public static Dictionary<string, string> DecodeMap(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new();

    private static string FloatingText(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        // 3 becomes 3.0, while 0.5 and 1E+20 already show that they are floating.
        return s.IndexOfAny(['.', 'E', 'e']) >= 0 ? s : s + ".0";
    }
}
