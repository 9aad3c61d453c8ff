/*
 * Turns desk JSON into a DeskModel and back. Load checks the file and hands its text to Parse,
 * which checks the prints in list order, then the surface, and stops at the first fault it finds.
 * The model is built only after those checks, and a fault they find is thrown as
 * DeskFormatException. ToJson writes the same shape that Parse reads.
 */
using System.Numerics;
using System.Text.Json;

namespace Ostrel.Desk;

/// <summary>A desk document that cannot be read, with the reason.</summary>
public sealed class DeskFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The desk as a JSON document:
/// {"surface":[1.6,0.9],"prints":[{"name":"harbour","size":[0.21,0.297],"position":[0.1,-0.2],"rotation":15}]}.
/// Sizes and positions are metres, rotation degrees (optional, 0); "surface" is optional (fits the prints).
/// </summary>
public static class DeskDocument
{
    private const int MaxBytes = 1024 * 1024;
    private const int MaxPrints = 1000;

    public static DeskModel Load(string path)
    {
        // FileInfo.Exists is false for a folder, so without this test a folder would be reported
        // as a missing file.
        if (Directory.Exists(path)) throw new DeskFormatException($"{path}: a folder, not a desk document");
        var file = new FileInfo(path);
        if (!file.Exists) throw new DeskFormatException($"{path}: no such file");
        if (file.Length > MaxBytes) throw new DeskFormatException($"{path}: more than {MaxBytes} bytes");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new DeskFormatException($"{path}: cannot be read ({e.Message})", e); }
        // Parse knows nothing of the file, so its message is wrapped again with the path in front.
        try { return Parse(text); }
        catch (DeskFormatException e) { throw new DeskFormatException($"{path}: {e.Message}", e); }
    }

    public static DeskModel Parse(string json)
    {
        if (json.Length > MaxBytes) throw new DeskFormatException($"more than {MaxBytes} characters");
        JsonDocument doc;
        // A valid desk nests four deep (root, prints, print, size), so 8 leaves room for unknown
        // nested properties, which are ignored.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new DeskFormatException($"not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DeskFormatException("the document must be an object");
            if (!root.TryGetProperty("prints", out var printsElement) || printsElement.ValueKind != JsonValueKind.Array)
                throw new DeskFormatException("\"prints\" must be a list");
            if (printsElement.GetArrayLength() > MaxPrints) throw new DeskFormatException($"more than {MaxPrints} prints");
            var prints = new List<DeskPrint>();
            // Ordinal like DeskModel's own index, so a repeat is caught here as a
            // DeskFormatException and not there as an ArgumentException. Names that differ only in
            // case are two prints.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in printsElement.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object) throw new DeskFormatException($"print {prints.Count + 1} must be an object");
                string name = p.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                if (name.Length == 0 || name.Length > 200 || name.Any(char.IsControl))
                    throw new DeskFormatException($"print {prints.Count + 1}: \"name\" must be a plain text");
                if (!names.Add(name)) throw new DeskFormatException($"print \"{name}\" is listed twice");
                var size = Pair(p, "size", $"print \"{name}\"", required: true);
                // Zero is refused along with negatives, since PrintView.Measure divides by the
                // print's area.
                if (!(size.X > 0 && size.Y > 0)) throw new DeskFormatException($"print \"{name}\": \"size\" must be two positive numbers (metres)");
                var position = Pair(p, "position", $"print \"{name}\"", required: true);
                float rotation = 0f;
                if (p.TryGetProperty("rotation", out var r))
                {
                    // GetSingle gives infinity for a number beyond float's range, such as 1e39, so
                    // the finite test is what refuses it.
                    if (r.ValueKind != JsonValueKind.Number || !float.IsFinite(r.GetSingle()))
                        throw new DeskFormatException($"print \"{name}\": \"rotation\" must be a number (degrees)");
                    rotation = r.GetSingle();
                }
                prints.Add(new DeskPrint(name, size, position, rotation));
            }
            Vector2 surface;
            // Only absence selects the fitted surface; one that is present but null or malformed
            // is an error from Pair.
            if (root.TryGetProperty("surface", out _))
            {
                surface = Pair(root, "surface", "desk", required: true);
                if (!(surface.X > 0 && surface.Y > 0)) throw new DeskFormatException("\"surface\" must be two positive numbers (metres)");
            }
            else surface = FittingSurface(prints);
            return new DeskModel(surface, prints);
        }
    }

    /// <summary>
    /// The surface is always written, so a desk whose surface was fitted reads back with that size
    /// fixed.
    /// </summary>
    public static string ToJson(DeskModel desk)
    {
        using var text = new MemoryStream();
        using (var w = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WritePair(w, "surface", desk.Surface);
            w.WriteStartArray("prints");
            foreach (var p in desk.Prints)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                WritePair(w, "size", p.Size);
                WritePair(w, "position", p.Position);
                w.WriteNumber("rotation", p.Rotation);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer's using block has ended, which flushed its buffer into the stream; reading
        // earlier could lose the tail.
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    private static Vector2 Pair(JsonElement owner, string property, string who, bool required)
    {
        if (!owner.TryGetProperty(property, out var e))
        {
            if (required) throw new DeskFormatException($"{who}: \"{property}\" is missing");
            return Vector2.Zero;
        }
        // The order matters: GetArrayLength throws on anything but an array, and GetSingle on
        // anything but a number, so each kind is tested first.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
            || e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number
            || !float.IsFinite(e[0].GetSingle()) || !float.IsFinite(e[1].GetSingle()))
            throw new DeskFormatException($"{who}: \"{property}\" must be two numbers");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    private static void WritePair(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Tracks half extents, because the surface is centred on the origin and must reach the
    /// farthest corner on either side plus 0.15 m. An unturned print 0.2 wide at x = 0.8 gives 0.8
    /// + 0.1 + 0.15 = 1.05, so the desk is 2.1 wide. With no prints the starting values give 1.2 by
    /// 0.8.
    /// </summary>
    private static Vector2 FittingSurface(List<DeskPrint> prints)
    {
        float x = 0.6f, z = 0.4f;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var p in prints)
        {
            p.Corners(c);
            foreach (var v in c) { x = MathF.Max(x, MathF.Abs(v.X) + 0.15f); z = MathF.Max(z, MathF.Abs(v.Z) + 0.15f); }
        }
        return new Vector2(2 * x, 2 * z);
    }
}
