/*
 * Turns JSON values in scene data into rendering objects through four readers that Register hands
 * to the engine's SceneValues. A reader takes one element and the context, checks the element's
 * JSON kind, then either resolves a name through Named or builds an object from the element.
 * ReadMaterial is the largest: it walks an object's members, calls ReadTexture and Vec2 for nested
 * values and Bad for its error texts. The class holds no state; what outlives a read lives in the
 * engine's RenderAssets.
 */
using System.Numerics;
using System.Text.Json;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// How scene data writes textures, render textures, materials and meshes: by name (the document's bundle first,
/// then <see cref="RenderAssets"/>), and materials and render textures also inline. The host that draws (or
/// builds content) registers them on its engine; the engine's core knows nothing of rendering.
/// </summary>
public static class RenderingSceneValues
{
    public static void Register(Engine engine)
    {
        var v = engine.SceneValues;
        v.Register(ReadTexture);
        v.Register(ReadRenderTexture);
        v.Register(ReadMaterial);
        v.Register(ReadMesh);
    }

    /// <summary>
    /// The "as" cast yields null for a missing asset or one of another type, so both cases fall
    /// through to RenderAssets, as does a context without Assets. The local lookup runs only then.
    /// </summary>
    private static T? Named<T>(string name, SceneValueContext ctx, Func<RenderAssets, string, T?> local) where T : class =>
        ctx.Assets?.LoadAsset(name, typeof(T)) as T ?? local(RenderAssets.Of(ctx.Engine), name);

    private static Texture ReadTexture(JsonElement e, SceneValueContext ctx)
    {
        // GetString returns null for a JSON null and throws InvalidOperationException for numbers
        // or objects, so the kind is tested first.
        if (e.ValueKind != JsonValueKind.String) throw new FormatException($"expected a texture name, got {e.GetRawText()}");
        string name = e.GetString()!;
        return Named(name, ctx, (a, n) => a.FindTexture(n)) ?? throw new FormatException($"no texture named \"{name}\"");
    }

    /// <summary>"name" of a known one, or { "name", "width", "height" } made on first use.</summary>
    private static RenderTexture ReadRenderTexture(JsonElement e, SceneValueContext ctx)
    {
        var assets = RenderAssets.Of(ctx.Engine);
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            // T is inferred as Texture here, so the cast afterwards is what turns away a plain
            // texture of that name, with the same error as an unknown name.
            return Named(name, ctx, (a, n) => a.FindTexture(n)) as RenderTexture
                ?? throw new FormatException($"no render texture named \"{name}\"");
        }
        // The order matters: TryGetProperty needs an object, and each value is read only once its
        // property is found. Sizes 1 and 8192 pass; 0, 8193 and 256.5 are refused.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("width", out var w) || !w.TryGetInt32(out int width) || width is <= 0 or > 8192
            || !e.TryGetProperty("height", out var h) || !h.TryGetInt32(out int height) || height is <= 0 or > 8192)
            throw new FormatException("expected a render texture name or { \"name\", \"width\", \"height\" } (1..8192)");
        // The size counts only on first use: if "mirror" was made at 256x256, a later request for
        // 512x512 gets the 256x256 one. This form does not look in the bundle.
        return assets.RenderTexture(n.GetString()!, width, height);
    }

    private static Mesh ReadMesh(JsonElement e, SceneValueContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String)
            throw new FormatException($"expected a mesh name ({string.Join(", ", Mesh.PrimitiveNames)} or a model), got {e.GetRawText()}");
        string name = e.GetString()!;
        // FindMesh tries registered meshes before built-in shapes, so a bundle or registered mesh
        // with a shape's name hides that shape.
        return Named(name, ctx, (a, n) => a.FindMesh(n)) ?? throw new FormatException($"no mesh named \"{name}\"");
    }

    /// <summary>
    /// "name" of a shared material, or an inline one: { "name"?, "shader"?, "color"?, "texture"?, "offset"?,
    /// "scale"?, "transparent"?, "floats"?: { name: number }, "ints"?: { name: integer }, "colors"?: { name: colour },
    /// "vectors"?: { name: [x, y, z, w] } }.
    /// </summary>
    private static Material ReadMaterial(JsonElement e, SceneValueContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            return Named(name, ctx, (a, n) => a.FindMaterial(n)) ?? throw new FormatException($"no material named \"{name}\"");
        }
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected a material name or object, got {e.GetRawText()}");
        var m = new Material();
        // Members are applied in document order to a fresh material; those left out keep its
        // defaults. An exception midway drops the half-filled material.
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": m.name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(p.Name, "a text"); break;
                case "shader":
                    m.shader = v.ValueKind == JsonValueKind.String && Enum.TryParse<ShaderKind>(v.GetString(), true, out var s)
                        ? s : throw Bad(p.Name, "Lit or Unlit");
                    break;
                case "color":
                    m.color = v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c) ? c : throw Bad(p.Name, "\"#RRGGBB[AA]\"");
                    break;
                // Takes a name only. A render texture already registered under it also fits, being
                // a Texture, but the inline size form is refused.
                case "texture": m.mainTexture = ReadTexture(v, ctx); break;
                case "offset": m.mainTextureOffset = Vec2(v, p.Name); break;
                case "scale": m.mainTextureScale = Vec2(v, p.Name); break;
                case "transparent":
                    m.transparent = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(p.Name, "true or false");
                    break;
                case "floats":
                    if (v.ValueKind != JsonValueKind.Object) throw Bad(p.Name, "an object of numbers");
                    // Errors in here name the inner entry, not "floats", so the bad value can be
                    // found.
                    foreach (var f in v.EnumerateObject())
                        m.SetFloat(f.Name, f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw Bad(f.Name, "a number"));
                    break;
                case "ints":
                    if (v.ValueKind != JsonValueKind.Object) throw Bad(p.Name, "an object of integers");
                    // StencilState looks among a material's integers for names such as "_Stencil"
                    // and "_ColorMask". A fraction such as 1.5 is refused.
                    foreach (var f in v.EnumerateObject())
                        m.SetInt(f.Name, f.Value.TryGetInt32(out int i) ? i : throw Bad(f.Name, "an integer"));
                    break;
                case "colors":
                    if (v.ValueKind != JsonValueKind.Object) throw Bad(p.Name, "an object of colours");
                    foreach (var f in v.EnumerateObject())
                        m.SetColor(f.Name, f.Value.ValueKind == JsonValueKind.String && Color.TryParse(f.Value.GetString()!, out var fc) ? fc : throw Bad(f.Name, "\"#RRGGBB[AA]\""));
                    break;
                case "vectors":
                    if (v.ValueKind != JsonValueKind.Object) throw Bad(p.Name, "an object of vectors");
                    foreach (var f in v.EnumerateObject())
                    {
                        // Exactly four numbers are required before conversion, so the indexing
                        // below stays in range; [1, 0, 0] is refused.
                        if (f.Value.ValueKind != JsonValueKind.Array || f.Value.GetArrayLength() != 4 || f.Value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                            throw Bad(f.Name, "[x, y, z, w]");
                        var a = f.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        m.SetVector(f.Name, new Vector4(a[0], a[1], a[2], a[3]));
                    }
                    break;
                // Matching is case-sensitive, so "Color" ends up here and fails the whole read.
                default: throw new FormatException($"unknown material member \"{p.Name}\"");
            }
        }
        // An inline material is not added to RenderAssets, even when it has a "name".
        return m;
    }

    private static Vector2 Vec2(JsonElement v, string what)
    {
        // [2, 1] gives X 2 and Y 1; one or three elements are refused.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Bad(what, "[x, y]");
        var a = v.EnumerateArray().ToArray();
        if (a[0].ValueKind != JsonValueKind.Number || a[1].ValueKind != JsonValueKind.Number) throw Bad(what, "[x, y]");
        return new Vector2(a[0].GetSingle(), a[1].GetSingle());
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside a
    /// conditional expression.
    /// </summary>
    private static FormatException Bad(string what, string expected) => new($"material \"{what}\": expected {expected}");
}
