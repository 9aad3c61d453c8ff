/*
 * Wraps a JSON object and records each member name that is asked for, so that leftovers can be
 * reported as unknown. Parse or Of makes the wrapper, the typed readers all go through Get, and
 * NothingElse closes the reading. A missing member gives the caller's fallback unchecked; a
 * present one of the wrong kind raises a SourceFormatException naming file and member.
 */
using System.Numerics;
using System.Text.Json;
using Ostrel.Platform.Rendering;

namespace Ostrel.Content.Build;

/// <summary>Reads the members of a small JSON description, refusing unknown members and wrong kinds by name.</summary>
internal sealed class JsonDescription
{
    private readonly JsonElement _root;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    private JsonDescription(JsonElement root, string file)
    {
        _root = root;
        File = file;
    }

    public string File { get; }

    public static JsonDescription Parse(string json, string file)
    {
        try
        {
            using var d = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (d.RootElement.ValueKind != JsonValueKind.Object) throw new SourceFormatException($"{file}: must be a JSON object");
            // The clone outlives the document, which is disposed on leaving this method.
            return new JsonDescription(d.RootElement.Clone(), file);
        }
        catch (JsonException e) { throw new SourceFormatException($"{file}: not valid JSON: {e.Message}", e); }
    }

    /// <summary>
    /// Keeps the element without cloning it, so its document must stay undisposed; elements taken
    /// from a parsed description meet that.
    /// </summary>
    public static JsonDescription Of(JsonElement element, string file) =>
        element.ValueKind == JsonValueKind.Object ? new JsonDescription(element, file) : throw new SourceFormatException($"{file}: expected a JSON object");

    /// <summary>
    /// Does not count as reading: a member only tested here is still refused by NothingElse.
    /// </summary>
    public bool Has(string member) => _root.TryGetProperty(member, out _);

    public JsonElement? Get(string member)
    {
        _read.Add(member);
        return _root.TryGetProperty(member, out var v) ? v : null;
    }

    /// <summary>
    /// A JSON null is a present member of the wrong kind, so it is refused and does not give the
    /// fallback.
    /// </summary>
    public string? Text(string member, string? fallback = null) => Get(member) is { } v
        ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(member, "a text")
        : fallback;

    public float Number(string member, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (Get(member) is not { } v) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw Bad(member, "a number");
        float f = v.GetSingle();
        return f >= min && f <= max ? f : throw Bad(member, $"a number from {min} to {max}");
    }

    public int Integer(string member, int fallback, int min, int max)
    {
        if (Get(member) is not { } v) return fallback;
        // A fraction such as 1.5 makes TryGetInt32 return false and gets the same message as a
        // number out of range.
        return v.TryGetInt32(out int i) && i >= min && i <= max ? i : throw Bad(member, $"an integer from {min} to {max}");
    }

    public float[] Numbers(string member, int count, float[] fallback)
    {
        if (Get(member) is not { } v) return fallback;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Bad(member, $"{count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    public Vector3 Vector(string member, Vector3 fallback)
    {
        var f = Numbers(member, 3, [fallback.X, fallback.Y, fallback.Z]);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Color ColorOf(string member, Color fallback) => Get(member) is { } v ? ReadColor(v, member) : fallback;

    public Color[] Colors(string member, Color[] fallback)
    {
        if (Get(member) is not { } v) return fallback;
        // An empty list is refused, so a caller whose fallback is not empty gets at least one
        // colour.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw Bad(member, "a list of colours");
        return v.EnumerateArray().Select(x => ReadColor(x, member)).ToArray();
    }

    /// <summary>Call last: every member has to have been asked for.</summary>
    public void NothingElse()
    {
        // Looks at this object's own members only, and case matters: "Size" is unknown where
        // "size" was read.
        foreach (var p in _root.EnumerateObject())
            if (!_read.Contains(p.Name)) throw new SourceFormatException($"{File}: unknown member \"{p.Name}\"");
    }

    private Color ReadColor(JsonElement v, string member) =>
        v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c) ? c : throw Bad(member, "colours \"#RRGGBB[AA]\"");

    /// <summary>
    /// Returns the exception without throwing it, so callers write "throw" themselves and can use
    /// it inside expressions.
    /// </summary>
    public SourceFormatException Bad(string member, string expected) => new($"{File}: \"{member}\" must be {expected}");
}
