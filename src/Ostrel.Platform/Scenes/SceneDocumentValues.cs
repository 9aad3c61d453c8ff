/*
 * Turns a JSON value into an object of the type a field asks for. Convert tries the type against a
 * fixed sequence of cases, starting with the registered converters, and calls itself for nullables
 * and for the elements of arrays and lists. Plain objects are filled through the setMember
 * callback, which reports failures in the shared errors list instead of throwing, so Convert
 * watches that list's length. Other mismatches surface as a FormatException built by Expected or
 * in place.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// Reads a scene document's plain values (numbers, texts, vectors, colours, enums, templates, lists, and plain
/// objects member by member) into the types of the fields they fill. A value that does not fit throws
/// <see cref="FormatException"/> saying what was expected.
/// </summary>
internal sealed class SceneDocumentValues(Engine engine, IAssetSource? assets, List<string> errors, SceneDocumentValues.MemberSetter setMember)
{
    /// <summary>Sets one member of a plain object read from the document, adding to the errors when it fails.</summary>
    public delegate void MemberSetter(object target, Type type, string member, JsonElement value, string place);

    private readonly SceneValueContext _context = new(engine, assets);

    /// <summary>
    /// The texts place and what don't enter the messages thrown here; they only build the location
    /// passed to setMember for members of plain objects.
    /// </summary>
    public object? Convert(JsonElement v, Type t, string place, string what)
    {
        // Registered converters come first, so one can replace the handling of any type below.
        // They never see a JSON null, which gives null even when the type is a struct.
        if (engine.SceneValues.TryGet(t, out var custom))
            return v.ValueKind == JsonValueKind.Null ? null : custom(v, _context);
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, place, what);

        if (t == typeof(string))
            return v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null => null, _ => throw Expected("a text", v) };
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected("true or false", v);
        if (t == typeof(float))
            return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Expected("a number", v);
        if (t == typeof(double))
            return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Expected("a number", v);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 and for 3000000000, which is too big for an int but passes as a long.
        if (t == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Expected("an integer", v);
        if (t == typeof(long))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : throw Expected("an integer", v);
        if (t.IsEnum)
        {
            // TryParse also takes numeric text, so "99" would pass for an enum without such a
            // value; IsDefined turns it away.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(t, ev!))
                return ev;
            throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Show(v)}");
        }
        if (t == typeof(Color))
        {
            // A text that is no colour falls through to Floats, which rejects it as a non-array
            // with the message naming both forms.
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var col)) return col;
            var f = Floats(v, 3, 4, "a colour \"#RRGGBB[AA]\" or [r, g, b, a?]");
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            // The array's length picks the meaning: three numbers are angles, four a quaternion,
            // scaled to unit length so that [0, 0, 0, 2] becomes [0, 0, 0, 1].
            var f = Floats(v, 3, 4, "euler degrees [x, y, z] or a quaternion [x, y, z, w]");
            return f.Length == 3 ? Transform.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Template))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Expected("a template name", v);
            var name = v.GetString()!;
            // The document's own assets win over the engine's library, which is asked when the
            // asset is missing or is not a Template.
            return assets?.LoadAsset(name, typeof(Template)) as Template ?? engine.Templates.Find(name)
                ?? throw new FormatException($"no template named \"{name}\"");
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Expected("an array", v);
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // ToArray converts all elements before the collection is made, so one bad element
            // fails the whole value. Labels such as points[2] tell object elements apart in error
            // places.
            var items = v.EnumerateArray().Select((x, k) => Convert(x, et, place, $"{what}[{k}]")).ToArray();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Length);
                for (int k = 0; k < items.Length; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var x in items) list.Add(x);
            return list;
        }
        // Scene objects, core library classes and classes without a public parameterless
        // constructor are kept out and reach the final throw.
        if (t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && t.Assembly != typeof(object).Assembly)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Object) throw Expected("an object", v);
            var o = Activator.CreateInstance(t)!;
            // The list may already hold errors from elsewhere, so only growth counts: 2 before and
            // 3 after means a member failed. The remaining members are still tried, so their
            // errors are reported too, and then the half-filled object is dropped.
            int before = errors.Count;
            foreach (var p in v.EnumerateObject()) setMember(o, t, p.Name, p.Value, $"{place}.{what}");
            if (errors.Count > before) throw new FormatException("see the errors above");
            return o;
        }
        throw new FormatException($"fields of type {t.Name} cannot be set from scene data");
    }

    /// <summary>
    /// The result is as long as the document's array, between min and max, and callers read
    /// optional parts from that length. A bad element is reported by showing the whole array.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max, string expected)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(expected, v);
        int n = v.GetArrayLength();
        if (n < min || n > max) throw Expected(expected, v);
        var f = new float[n];
        int k = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Expected(expected, v);
            f[k++] = x.GetSingle();
        }
        return f;
    }

    private static FormatException Expected(string what, JsonElement got) => new($"expected {what}, got {Show(got)}");

    /// <summary>A value as the document has it, cut short for a message.</summary>
    public static string Show(JsonElement v)
    {
        // Raw text keeps the quotes of strings, so "5" and 5 look different in a message.
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
