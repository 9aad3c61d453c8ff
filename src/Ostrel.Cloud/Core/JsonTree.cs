using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>
/// The database keeps a JSON tree as rows of leaves: one row per text, number, flag or list, keyed by its path.
/// Objects exist only through their leaves, so an empty object is no node at all; lists are kept whole, as values.
/// </summary>
internal static class JsonTree
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    /// <summary>The leaves of a value placed at a path; refuses member names that cannot be path segments.</summary>
    public static List<(string Path, string Json)> Flatten(JsonElement value, string path)
    {
        var rows = new List<(string, string)>();
        Flatten(value, path, rows);
        return rows;
    }

    private static void Flatten(JsonElement value, string path, List<(string, string)> rows)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    var reason = CloudPaths.CheckKey(member.Name);
                    if (reason is not null)
                        throw new CloudException(CloudErrorCode.InvalidArgument,
                            $"the member name \"{CloudPaths.Printable(member.Name)}\" is refused: {reason}");
                    Flatten(member.Value, CloudPaths.Join(path, member.Name), rows);
                }
                break;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                break;
            default:
                rows.Add((path, Compact(value)));
                break;
        }
    }

    public static string Compact(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) value.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses JSON text from outside; invalid text is a refused argument.</summary>
    public static JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException e) { throw new CloudException(CloudErrorCode.InvalidArgument, "invalid JSON: " + e.Message, e); }
    }

    /// <summary>The JSON text of a .NET value (text, number, flag, map, list, JSON element or null).</summary>
    public static JsonDocument FromValue(object? value)
    {
        try
        {
            return value switch
            {
                null => JsonDocument.Parse("null"),
                JsonElement e => JsonDocument.Parse(e.GetRawText()),
                JsonDocument d => JsonDocument.Parse(d.RootElement.GetRawText()),
                _ => JsonSerializer.SerializeToDocument(value, value.GetType()),
            };
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or ArgumentException)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, $"a value of type {value?.GetType().Name} cannot be stored: {e.Message}", e);
        }
    }

    /// <summary>Rebuilds the JSON text of a node from its leaves (paths relative to the node, in write order).</summary>
    public static string? Assemble(IEnumerable<(string RelativePath, string Json)> leaves)
    {
        var root = new Node();
        bool any = false;
        foreach (var (rel, json) in leaves)
        {
            any = true;
            if (rel.Length == 0) return json;
            var node = root;
            foreach (var segment in rel.Split('/'))
            {
                node.Children ??= new OrderedDictionary<string, Node>(StringComparer.Ordinal);
                if (!node.Children.TryGetValue(segment, out var next)) node.Children.Add(segment, next = new Node());
                node = next;
            }
            node.Leaf = json;
        }
        if (!any) return null;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) Write(root, writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Node node, Utf8JsonWriter writer)
    {
        if (node.Children is null)
        {
            writer.WriteRawValue(node.Leaf ?? "null", skipInputValidation: true);
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in node.Children)
        {
            writer.WritePropertyName(key);
            Write(child, writer);
        }
        writer.WriteEndObject();
    }

    /// <summary>The part of a leaf value found by walking further names into it (list indices, member names).</summary>
    public static string? Navigate(string leafJson, IEnumerable<string> segments)
    {
        using var doc = JsonDocument.Parse(leafJson, ReadOptions);
        var element = doc.RootElement;
        foreach (var segment in segments)
        {
            if (element.ValueKind == JsonValueKind.Array && int.TryParse(segment, System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out int index) && index < element.GetArrayLength())
                element = element[index];
            else if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(segment, out var member))
                element = member;
            else
                return null;
        }
        return element.ValueKind == JsonValueKind.Null ? null : Compact(element);
    }

    private sealed class Node
    {
        public OrderedDictionary<string, Node>? Children;
        public string? Leaf;
    }
}
