using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// A scene or template as a JSON document. Objects have a name, an active flag, a transform, components with
/// field values, and children. Fields that hold objects or components take a path from the document's root
/// ("Canvas/Status"); response lists take calls { "target", "component"?, "method", "arg"? } where a call
/// without "arg" passes the event's payload when its method takes one. Component types resolve only through
/// the engine's registry. Any fault fails the whole load with a message naming each place.
/// </summary>
public sealed class SceneDocument : ISceneSource
{
    /// <summary>The largest document read, in UTF-8 bytes.</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;
    private const int MaxDepth = 64;
    private const int MaxObjects = 100_000;
    // Objects nest through "children" arrays: three JSON levels for each level of objects.
    private const int MaxJsonDepth = MaxDepth * 3;
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = MaxJsonDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly JsonElement[] _roots;
    private readonly IAssetSource? _assets;

    private SceneDocument(string name, string path, JsonElement[] roots, IAssetSource? assets)
    {
        Name = name;
        Path = path;
        _roots = roots;
        _assets = assets;
    }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Reads a scene document: { "name"?, "objects": [ ... ] }.</summary>
    public static SceneDocument Parse(string json, string path, IAssetSource? assets = null)
    {
        var root = ParseJson(json, path);
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{path}: a scene document is a JSON object");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : System.IO.Path.GetFileNameWithoutExtension(path);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{path}: \"objects\" must be an array of objects");
        return new SceneDocument(name, path, objects.EnumerateArray().ToArray(), assets);
    }

    /// <summary>Reads a template document: { "name"?, "root": { object } }.</summary>
    public static Template ParseTemplate(string json, string path, IAssetSource? assets = null)
    {
        var root = ParseJson(json, path);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var obj) || obj.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{path}: a template document is a JSON object with a \"root\" object");
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : System.IO.Path.GetFileNameWithoutExtension(path);
        var doc = new SceneDocument(name, path, [obj], assets);
        return new Template(name, engine => doc.BuildRoots(engine)[0]);
    }

    private static JsonElement ParseJson(string json, string path)
    {
        // Size and depth are checked on a plain pass over the text, before any element of it is kept.
        if (json.Length > MaxDocumentBytes) throw TooLarge(path);
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        if (utf8.Length > MaxDocumentBytes) throw TooLarge(path);
        try
        {
            var scan = new Utf8JsonReader(utf8, ReaderOptions);
            while (scan.Read()) { }
            using var d = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxJsonDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return d.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
    }

    private static SceneLoadException TooLarge(string path) => new($"{path}: larger than the {MaxDocumentBytes} bytes a document may have");

    public IReadOnlyList<SceneObject> BuildRoots(Engine engine)
    {
        var b = new Builder(engine, _assets);
        var roots = new List<SceneObject>();
        foreach (var r in _roots) roots.Add(b.BuildObject(r, null, "", 0));
        b.ResolveDeferred(roots);
        if (b.Errors.Count > 0)
            throw new SceneLoadException($"{Path}: {b.Errors.Count} error(s):\n  " + string.Join("\n  ", b.Errors));
        // Components join their objects only now: a document that fails leaves nothing half made.
        foreach (var (obj, c) in b.Components) obj.AddComponent(c);
        return roots;
    }

    private sealed class Builder(Engine engine, IAssetSource? assets)
    {
        public readonly List<string> Errors = new();
        public readonly List<(SceneObject Obj, Component C)> Components = new();
        private readonly List<Action<IReadOnlyList<SceneObject>>> _deferred = new();
        private readonly SceneValueContext _values = new(engine, assets);
        private int _objects;

        private void Error(string place, string message) => Errors.Add($"{place}: {message}");

        public SceneObject BuildObject(JsonElement e, SceneObject? parent, string parentPlace, int depth)
        {
            string name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()! : "";
            string place = parentPlace.Length == 0 ? name : parentPlace + "/" + name;
            var obj = new SceneObject(engine, name);
            if (parent is not null) obj.SetParent(parent);
            if (++_objects > MaxObjects) { Error(place, $"more than {MaxObjects} objects"); return obj; }
            if (depth > MaxDepth) { Error(place, $"nested deeper than {MaxDepth}"); return obj; }
            if (e.ValueKind != JsonValueKind.Object) { Error(place.Length == 0 ? "(object)" : place, "an object entry must be a JSON object"); return obj; }
            if (name.Length == 0) Error(place + "(unnamed)", "an object needs a \"name\"");

            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name":
                        break;
                    case "active":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(p.Value.GetBoolean());
                        else Error(place, "\"active\" must be true or false");
                        break;
                    case "layer":
                        if (p.Value.TryGetInt32(out int layer) && layer is >= 0 and < 32) obj.Layer = layer;
                        else Error(place, "\"layer\" must be an integer 0..31");
                        break;
                    case "tag":
                        if (p.Value.ValueKind == JsonValueKind.String) obj.Tag = p.Value.GetString()!;
                        else Error(place, "\"tag\" must be a text");
                        break;
                    case "position":
                        TrySet(place, "position", p.Value, typeof(Vector3), v => obj.Transform.LocalPosition = (Vector3)v!);
                        break;
                    case "rotation":
                        TrySet(place, "rotation", p.Value, typeof(Quaternion), v => obj.Transform.LocalRotation = (Quaternion)v!);
                        break;
                    case "scale":
                        if (p.Value.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(p.Value.GetSingle());
                        else TrySet(place, "scale", p.Value, typeof(Vector3), v => obj.Transform.LocalScale = (Vector3)v!);
                        break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array) { Error(place, "\"components\" must be an array"); break; }
                        foreach (var c in p.Value.EnumerateArray()) BuildComponent(c, obj, place);
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array) { Error(place, "\"children\" must be an array"); break; }
                        foreach (var c in p.Value.EnumerateArray()) BuildObject(c, obj, place, depth + 1);
                        break;
                    default:
                        Error(place, $"unknown member \"{p.Name}\"");
                        break;
                }
            }
            return obj;
        }

        private void TrySet(string place, string what, JsonElement v, Type t, Action<object?> set)
        {
            try { set(Convert(v, t, place, what)); }
            catch (FormatException fe) { Error(place, $"{what}: {fe.Message}"); }
        }

        private void BuildComponent(JsonElement e, SceneObject obj, string place)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                Error(place, "a component entry needs a \"type\" text");
                return;
            }
            string typeName = tn.GetString()!;
            if (!engine.Types.TryGet(typeName, out var type))
            {
                Error(place, $"unknown component type \"{typeName}\"");
                return;
            }
            Component c;
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (Exception ex) { Error(place, $"{typeName} could not be made: {(ex.InnerException ?? ex).Message}"); return; }
            string cplace = $"{place} {typeName}";
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                if (p.Name == "enabled")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) c.Enabled = p.Value.GetBoolean();
                    else Error(cplace, "\"enabled\" must be true or false");
                    continue;
                }
                SetMember(c, type, p.Name, p.Value, cplace);
            }
            Components.Add((obj, c));
        }

        private void SetMember(object target, Type type, string member, JsonElement value, string place)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var field = type.GetField(member, flags);
            var prop = field is null ? type.GetProperty(member, flags) : null;
            if (field is null && (prop is null || !prop.CanWrite || prop.SetMethod is not { IsPublic: true }))
            {
                Error(place, $"no settable field \"{member}\"");
                return;
            }
            Type mt = field?.FieldType ?? prop!.PropertyType;
            Action<object?> set = field is not null ? v => field.SetValue(target, v) : v => prop!.SetValue(target, v);
            string mplace = $"{place}.{member}";

            if (IsReferenceType(mt) || IsReferenceList(mt, out _))
            {
                _deferred.Add(roots => ResolveReference(value, mt, set, mplace, roots));
                return;
            }
            if (ResponseKind(mt, out var payload))
            {
                var list = (field?.GetValue(target) ?? prop!.GetValue(target)) ?? Activator.CreateInstance(mt);
                set(list);
                _deferred.Add(roots => WireResponses(value, list!, payload, mplace, roots));
                return;
            }
            try { set(Convert(value, mt, place, member)); }
            catch (FormatException fe) { Errors.Add($"{mplace}: {fe.Message}"); }
            catch (ArgumentException ae) { Errors.Add($"{mplace}: {ae.Message}"); }
        }

        private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

        private static bool IsReferenceList(Type t, out Type element)
        {
            element = typeof(object);
            if (t.IsArray && IsReferenceType(t.GetElementType()!)) { element = t.GetElementType()!; return true; }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceType(t.GetGenericArguments()[0]))
            {
                element = t.GetGenericArguments()[0];
                return true;
            }
            return false;
        }

        private static bool ResponseKind(Type t, out Type? payload)
        {
            payload = null;
            for (var b = t; b is not null; b = b.BaseType)
            {
                if (b == typeof(ResponseList)) return true;
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(ResponseList<>)) { payload = b.GetGenericArguments()[0]; return true; }
            }
            return false;
        }

        public object? Convert(JsonElement v, Type t, string place, string what)
        {
            if (engine.SceneValues.TryGet(t, out var custom))
                return v.ValueKind == JsonValueKind.Null ? null : custom(v, _values);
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
            if (t == typeof(int))
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Expected("an integer", v);
            if (t == typeof(long))
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : throw Expected("an integer", v);
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(t, ev!))
                    return ev;
                throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Show(v)}");
            }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var col)) return col;
                var f = Floats(v, 3, 4, "a colour \"#RRGGBB[AA]\" or [r, g, b, a?]");
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion))
            {
                var f = Floats(v, 3, 4, "euler degrees [x, y, z] or a quaternion [x, y, z, w]");
                return f.Length == 3 ? Transform.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            if (t == typeof(Template))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.String) throw Expected("a template name", v);
                var name = v.GetString()!;
                return assets?.LoadAsset(name, typeof(Template)) as Template ?? engine.Templates.Find(name)
                    ?? throw new FormatException($"no template named \"{name}\"");
            }
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Expected("an array", v);
                var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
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
            if (t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && t.Assembly != typeof(object).Assembly)
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Expected("an object", v);
                var o = Activator.CreateInstance(t)!;
                int before = Errors.Count;
                foreach (var p in v.EnumerateObject()) SetMember(o, t, p.Name, p.Value, $"{place}.{what}");
                if (Errors.Count > before) throw new FormatException("see the errors above");
                return o;
            }
            throw new FormatException($"fields of type {t.Name} cannot be set from scene data");
        }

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

        private static string Show(JsonElement v)
        {
            string raw = v.GetRawText();
            return raw.Length > 40 ? raw[..40] + "..." : raw;
        }

        public void ResolveDeferred(IReadOnlyList<SceneObject> roots)
        {
            foreach (var d in _deferred) d(roots);
        }

        private SceneObject? FindPath(string path, IReadOnlyList<SceneObject> roots)
        {
            int slash = path.IndexOf('/');
            string head = slash < 0 ? path : path[..slash];
            foreach (var r in roots)
                if (r.Name == head) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
            return null;
        }

        private Component? FindComponent(SceneObject obj, Type type, string? typeName)
        {
            if (typeName is not null)
            {
                if (!engine.Types.TryGet(typeName, out var named)) return null;
                type = named;
            }
            // The document's components are not on their objects yet.
            foreach (var (o, c) in Components)
                if (ReferenceEquals(o, obj) && type.IsInstanceOfType(c)) return c;
            return null;
        }

        private object? ResolveOne(JsonElement v, Type type, string place)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) { Error(place, $"expected a path, got {Show(v)}"); return null; }
            string path = v.GetString()!;
            var roots = _rootsForResolve!;
            var obj = FindPath(path, roots);
            if (obj is null) { Error(place, $"no object at path \"{path}\""); return null; }
            if (type == typeof(SceneObject)) return obj;
            var c = FindComponent(obj, type, null);
            if (c is null) Error(place, $"object \"{path}\" has no {type.Name}");
            return c;
        }

        private IReadOnlyList<SceneObject>? _rootsForResolve;

        private void ResolveReference(JsonElement v, Type t, Action<object?> set, string place, IReadOnlyList<SceneObject> roots)
        {
            _rootsForResolve = roots;
            if (IsReferenceList(t, out var et))
            {
                if (v.ValueKind != JsonValueKind.Array) { Error(place, $"expected an array of paths, got {Show(v)}"); return; }
                var items = v.EnumerateArray().Select((x, k) => ResolveOne(x, et, $"{place}[{k}]")).ToArray();
                if (t.IsArray)
                {
                    var arr = Array.CreateInstance(et, items.Length);
                    for (int k = 0; k < items.Length; k++) arr.SetValue(items[k], k);
                    set(arr);
                }
                else
                {
                    var list = (IList)Activator.CreateInstance(t)!;
                    foreach (var x in items) list.Add(x);
                    set(list);
                }
                return;
            }
            set(ResolveOne(v, t, place));
        }

        private void WireResponses(JsonElement v, object list, Type? payload, string place, IReadOnlyList<SceneObject> roots)
        {
            _rootsForResolve = roots;
            if (v.ValueKind != JsonValueKind.Array) { Error(place, $"expected an array of calls, got {Show(v)}"); return; }
            int k = 0;
            foreach (var call in v.EnumerateArray())
            {
                string cplace = $"{place}[{k++}]";
                if (call.ValueKind != JsonValueKind.Object) { Error(cplace, "a call is an object { target, component?, method, arg? }"); continue; }
                string? target = Str(call, "target"), component = Str(call, "component"), method = Str(call, "method"), shared = Str(call, "shared");
                if ((target is null) == (shared is null) || method is null) { Error(cplace, "a call needs \"method\" and one of \"target\" or \"shared\""); continue; }
                foreach (var p in call.EnumerateObject())
                    if (p.Name is not ("target" or "component" or "method" or "arg" or "shared")) Error(cplace, $"unknown member \"{p.Name}\"");
                object? receiver = null;
                Type? sharedType = null;
                if (shared is not null)
                {
                    if (!engine.Types.TryGetShared(shared, out sharedType)) { Error(cplace, $"unknown shared object type \"{shared}\""); continue; }
                }
                else
                {
                    var obj = FindPath(target!, roots);
                    if (obj is null) { Error(cplace, $"no object at path \"{target}\""); continue; }
                    receiver = obj;
                    if (component is not null)
                    {
                        if (!engine.Types.TryGet(component, out var ct)) { Error(cplace, $"unknown component type \"{component}\""); continue; }
                        var c = FindComponent(obj, ct, null);
                        if (c is null) { Error(cplace, $"object \"{target}\" has no {component}"); continue; }
                        receiver = c;
                    }
                }
                bool hasArg = call.TryGetProperty("arg", out var arg);
                try
                {
                    Func<JsonElement, Type, object?> convert = (e, ty) => Convert(e, ty, cplace, "arg");
                    var made = sharedType is not null
                        // Found when the call is made: shared objects outlive scenes and may be made again.
                        ? ResponseCall.MakeLate(sharedType, () => engine.SharedData.FindOrCreate(sharedType), method, hasArg ? arg : null, payload, convert)
                        : ResponseCall.Make(receiver!, method, hasArg ? arg : null, payload, convert);
                    ResponseCall.AddTo(list, made, payload);
                }
                catch (FormatException fe) { Error(cplace, fe.Message); }
            }
        }

        private static string? Str(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}
