/*
 * Turns the JSON text of a material into checked values, then into a rendering material. Parse
 * walks the root object's members once, hands each value to a helper that tests its JSON kind and
 * length, and refuses a member it does not know. The result is held in memory and needs the JSON
 * no longer. Create, called later, copies those values to a new Material and looks the texture up
 * by name through the caller's function, so a missing texture shows up there and not in Parse.
 */
using System.Numerics;
using System.Text.Json;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Bundles;

/// <summary>
/// A material as a JSON document: { "shader"?: "Lit"|"Unlit", "color"?, "texture"?, "offset"?, "scale"?,
/// "transparent"?, "floats"?, "ints"?, "colors"?, "vectors"? }. The texture is named and found when the
/// material is made, so that it can come from another loaded bundle.
/// </summary>
public sealed class MaterialDocument
{
    /// <summary>
    /// Applies to each of the four dictionaries on its own, so 256 floats and 256 colours may stand
    /// together.
    /// </summary>
    private const int MaxNamedValues = 256;

    /// <summary>
    /// Private, so Parse is the only way to get an instance.
    /// </summary>
    private MaterialDocument(string path) => Path = path;

    public string Path { get; }
    public ShaderKind Shader { get; private set; } = ShaderKind.Lit;
    public Color Color { get; private set; } = Color.White;
    /// <summary>
    /// Null when the member is absent or JSON null; Create then never calls its texture lookup.
    /// </summary>
    public string? Texture { get; private set; }
    public Vector2 Offset { get; private set; } = Vector2.Zero;
    public Vector2 Scale { get; private set; } = Vector2.One;
    public bool Transparent { get; private set; }
    /// <summary>
    /// Ordinal keys keep "Gloss" and "gloss" as two separate values, here and in the three
    /// dictionaries below.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public static MaterialDocument Parse(string json, string path)
    {
        JsonElement root;
        try
        {
            using var d = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the JsonDocument, which is disposed at the end of this try block;
            // without it the loop below would read a disposed document.
            root = d.RootElement.Clone();
        }
        catch (JsonException e) { throw new BundleFormatException($"{path}: not valid JSON: {e.Message}", e); }
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}: a material is a JSON object");

        var m = new MaterialDocument(path);
        // A member written twice comes round twice: a later "color" replaces the earlier one,
        // while a second "floats" adds to the same dictionary.
        foreach (var p in root.EnumerateObject())
        {
            // Prefix for error messages. Named extends it, giving for example: a.json:
            // "floats".gloss must be a number.
            string place = $"{path}: \"{p.Name}\"";
            var v = p.Value;
            switch (p.Name)
            {
                case "shader":
                    // Matching is case-sensitive, so "lit" is refused. TryParse also takes numeric
                    // text, and IsDefined turns away a number that has no ShaderKind member.
                    m.Shader = v.ValueKind == JsonValueKind.String && Enum.TryParse<ShaderKind>(v.GetString(), false, out var sk) && Enum.IsDefined(sk)
                        ? sk : throw new BundleFormatException($"{place} must be one of {string.Join(", ", Enum.GetNames<ShaderKind>())}");
                    break;
                case "color": m.Color = ColorOf(v, place); break;
                case "texture":
                    m.Texture = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.Null => null,
                        _ => throw new BundleFormatException($"{place} must be a texture name"),
                    };
                    break;
                case "offset": var o = Floats(v, 2, place); m.Offset = new Vector2(o[0], o[1]); break;
                case "scale": var s = Floats(v, 2, place); m.Scale = new Vector2(s[0], s[1]); break;
                case "transparent":
                    m.Transparent = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new BundleFormatException($"{place} must be true or false");
                    break;
                case "floats": Named(v, place, m._floats, (x, pl) => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw new BundleFormatException($"{pl} must be a number")); break;
                case "ints": Named(v, place, m._ints, (x, pl) => x.TryGetInt32(out int i) ? i : throw new BundleFormatException($"{pl} must be an integer")); break;
                case "colors": Named(v, place, m._colors, ColorOf); break;
                case "vectors": Named(v, place, m._vectors, (x, pl) => { var f = Floats(x, 4, pl); return new Vector4(f[0], f[1], f[2], f[3]); }); break;
                // Refusing unknown names makes a misspelt member an error instead of a silently
                // ignored setting.
                default: throw new BundleFormatException($"{path}: unknown member \"{p.Name}\"");
            }
        }
        return m;
    }

    /// <summary>Makes the material; <paramref name="findTexture"/> gives the named texture or null.</summary>
    public Material Create(string name, Func<string, Texture?> findTexture)
    {
        var material = new Material(name)
        {
            shader = Shader,
            color = Color,
            mainTextureOffset = Offset,
            mainTextureScale = Scale,
            transparent = Transparent,
        };
        if (Texture is not null)
            material.mainTexture = findTexture(Texture) ?? throw new BundleFormatException($"{Path}: no texture named \"{Texture}\"");
        foreach (var kv in _floats) material.SetFloat(kv.Key, kv.Value);
        foreach (var kv in _ints) material.SetInt(kv.Key, kv.Value);
        foreach (var kv in _colors) material.SetColor(kv.Key, kv.Value);
        foreach (var kv in _vectors) material.SetVector(kv.Key, kv.Value);
        return material;
    }

    /// <summary>
    /// The count is tested before each write, so the 257th value is refused. A name repeated below
    /// that limit replaces its earlier value and does not raise the count.
    /// </summary>
    private static void Named<T>(JsonElement v, string place, Dictionary<string, T> into, Func<JsonElement, string, T> read)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{place} must be an object of named values");
        foreach (var p in v.EnumerateObject())
        {
            if (into.Count >= MaxNamedValues) throw new BundleFormatException($"{place} holds more than {MaxNamedValues} values");
            into[p.Name] = read(p.Value, $"{place}.{p.Name}");
        }
    }

    /// <summary>
    /// Text that TryParse refuses fails the array test too and ends at the throw. Three numbers get
    /// alpha 1: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
    /// </summary>
    private static Color ColorOf(JsonElement v, string place)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = Floats(v, v.GetArrayLength(), place);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw new BundleFormatException($"{place} must be a colour \"#RRGGBB[AA]\" or [r, g, b, a?]");
    }

    private static float[] Floats(JsonElement v, int count, string place)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // length must match exactly, which lets callers index the result without checks of their
        // own.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new BundleFormatException($"{place} must be {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
