/*
 * Prints the events that RecordedEvents reads from a cloud folder, keeping their order. Run
 * chooses between WriteTable, which needs all rows up front to size its columns, and JsonLine,
 * which formats one event at a time. Both pass floating values through Text, so a number looks
 * alike in either form. Control characters are escaped by Printable in the table and by the JSON
 * writer in the other form.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Content.Commands;

/// <summary>Prints the analytics events a cloud has recorded, oldest first: a table for people, or one JSON object a line.</summary>
public sealed class EventsCommand : IContentCommand
{
    public string Name => "events";
    public string Usage => "--cloud DIR [--json]";
    public string Summary => "prints the analytics events recorded in a cloud folder, as a table or as JSON lines";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["cloud"], ["json"]);
        var events = RecordedEvents.Read(options.Required("cloud"));

        if (options.Flag("json")) foreach (var e in events) output.WriteLine(JsonLine(e));
        else WriteTable(events, output);
        return 0;
    }

    private static void WriteTable(IReadOnlyList<RecordedEvent> events, TextWriter output)
    {
        string[] header = ["SEQ", "TIME (UTC)", "DEVICE", "USER", "SCREEN", "EVENT", "PARAMETERS"];
        // Device ids are cut to eight characters to keep the table narrow; the JSON form carries
        // them whole.
        var rows = events.Select(e => new[]
        {
            e.Seq.ToString(CultureInfo.InvariantCulture),
            e.Time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            e.Device.Length > 8 ? e.Device[..8] : e.Device,
            e.UserId ?? "-",
            e.Screen ?? "-",
            e.Name,
            string.Join(", ", e.Parameters.Select(p => $"{p.Name}={Text(p.Value)}")),
        }).ToList();
        // Lengths are taken after escaping, because a line break grows from one character to two.
        // Prepending the header length also gives Max a value when there are no events.
        var widths = header.Select((h, i) => rows.Select(r => Printable(r[i]).Length).Prepend(h.Length).Max()).ToArray();
        void Line(string[] cells) =>
            output.WriteLine(string.Join("  ", cells.Select((c, i) => i == cells.Length - 1 ? Printable(c) : Printable(c).PadRight(widths[i]))).TrimEnd());
        Line(header);
        foreach (var r in rows) Line(r);
        output.WriteLine(events.Count == 1 ? "1 event" : $"{events.Count} events");
    }

    private static string JsonLine(RecordedEvent e)
    {
        using var buffer = new MemoryStream();
        // This inner using must end before the buffer is read, as disposing the writer flushes it.
        // The relaxed encoder leaves most non-ASCII text readable, and <, > and & unescaped, so
        // the lines are not meant for embedding in HTML.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", e.Seq);
            w.WriteString("time", e.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("device", e.Device);
            w.WriteString("user", e.UserId);
            w.WriteString("screen", e.Screen);
            w.WriteString("name", e.Name);
            w.WriteStartObject("parameters");
            foreach (var p in e.Parameters)
            {
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    // Written raw because WriteNumber would turn 10.0 into 10. NaN and the
                    // infinities have no JSON number form and fall to the default arm as strings.
                    case double d when double.IsFinite(d): w.WritePropertyName(p.Name); w.WriteRawValue(Text(d)); break;
                    default: w.WriteString(p.Name, Text(p.Value)); break;
                }
            }
            w.WriteEndObject();
            w.WriteStartObject("user_properties");
            foreach (var (k, v) in e.UserProperties) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Floating values always show a point, so 10.0 is not read as the integer 10.</summary>
    private static string Text(object? value) => value switch
    {
        double d => Floating(d),
        null => "",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// "R" gives text that parses back to the same value: 10 becomes "10.0", while "1E+20" and
    /// "NaN" stay as they are.
    /// </summary>
    private static string Floating(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return double.IsFinite(d) && s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }

    /// <summary>Event texts come from devices: line breaks and other control characters are shown as escapes.</summary>
    private static string Printable(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var b = new StringBuilder();
        foreach (char c in s) b.Append(c switch { '\n' => "\\n", '\t' => "\\t", '\r' => "\\r", _ when char.IsControl(c) => $"\\u{(int)c:x4}", _ => c.ToString() });
        return b.ToString();
    }
}
