using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Desktop;

/// <summary>
/// A hash of what the renderers read to draw a frame: every active object's transform, and the state the
/// engine's own component types show (their public fields and properties, with the materials, textures and other
/// values they hold one level down). App components are left out: what they change on screen they change through
/// these. Two frames with the same hash look the same, so the second need not be drawn.
/// </summary>
internal sealed class SceneFingerprint
{
    private const int MaxItems = 256;
    private static readonly Assembly Platform = typeof(Component).Assembly;

    private readonly Dictionary<Type, Func<object, object?>[]> _shown = new();
    private readonly Dictionary<Type, Func<object, object?>[]> _held = new();
    private readonly Dictionary<Type, FieldInfo[]?> _structs = new();

    public int Of(Engine engine)
    {
        var h = new HashCode();
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                AddObject(ref h, root);
        Add(ref h, GlobalShaderValues.Of(engine), 0);
        return h.ToHashCode();
    }

    private void AddObject(ref HashCode h, SceneObject o)
    {
        h.Add(RuntimeHelpers.GetHashCode(o));
        h.Add(o.ActiveSelf);
        if (!o.ActiveSelf) return;
        var t = o.Transform;
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
        foreach (var c in o.Components)
        {
            h.Add(RuntimeHelpers.GetHashCode(c));
            h.Add(c.IsActiveAndEnabled);
            foreach (var read in Readers(_shown, c.GetType(), shown: true)) Add(ref h, Read(read, c), 0);
        }
        foreach (var child in o.Children) AddObject(ref h, child);
    }

    private static object? Read(Func<object, object?> read, object of)
    {
        try { return read(of); }
        catch (Exception) { return null; } // a getter that cannot answer now shows nothing either
    }

    /// <param name="depth">Objects passed through to reach the value: a component's own members are at 0, a
    /// material's at 1, what a material holds at 2 (by identity only, past its values). Lists and tables pass
    /// their items on at their own depth, nested at most <paramref name="nest"/> deep.</param>
    private void Add(ref HashCode h, object? v, int depth, int nest = 0)
    {
        switch (v)
        {
            case null: h.Add(0); return;
            case string s: h.Add(s); return;
            case Component or SceneObject or Transform or Engine: h.Add(RuntimeHelpers.GetHashCode(v)); return;
        }
        var type = v.GetType();
        if (type.IsValueType)
        {
            AddValue(ref h, v, type);
            return;
        }
        h.Add(RuntimeHelpers.GetHashCode(v));
        switch (v)
        {
            case Array a when nest < 3 && a.Rank == 1 && PlainSize(a.GetType().GetElementType()!) is > 0 and var size:
                // Pixels, vertices, indices: their first items as bytes, not one boxed value at a time.
                h.Add(a.Length);
                h.AddBytes(MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(a), Math.Min(a.Length, MaxItems) * size));
                return;
            case IDictionary d when nest < 3:
                h.Add(d.Count);
                int n = 0;
                foreach (DictionaryEntry e in d)
                {
                    if (++n > MaxItems) break;
                    Add(ref h, e.Key, depth, nest + 1);
                    Add(ref h, e.Value, depth, nest + 1);
                }
                return;
            case IList l when nest < 3:
                h.Add(l.Count);
                for (int i = 0; i < l.Count && i < MaxItems; i++) Add(ref h, l[i], depth, nest + 1);
                return;
        }
        // Materials, textures, meshes: held by what is shown, changed in place.
        if (depth < 2 && type.Assembly == Platform)
            foreach (var read in Readers(_held, type, shown: false)) Add(ref h, Read(read, v), depth + 1, nest);
    }

    /// <summary>The size of a value with no references and no padding, whose bytes say all it holds; 0 otherwise.</summary>
    private static int PlainSize(Type t) =>
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(bool) ? 1
        : t == typeof(short) || t == typeof(ushort) || t == typeof(char) ? 2
        : t == typeof(int) || t == typeof(uint) || t == typeof(float) ? 4
        : t == typeof(long) || t == typeof(ulong) || t == typeof(double) || t == typeof(Vector2) ? 8
        : t == typeof(Vector3) ? 12
        : t == typeof(Vector4) || t == typeof(Quaternion) ? 16
        : 0;

    private void AddValue(ref HashCode h, object v, Type type)
    {
        if (!_structs.TryGetValue(type, out var fields))
        {
            // Structs that hash themselves do so fully; the runtime's default may look at the first field only.
            bool own = type.IsPrimitive || type.IsEnum
                || type.GetMethod(nameof(GetHashCode), Type.EmptyTypes)?.DeclaringType != typeof(ValueType);
            fields = own ? null : type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            _structs[type] = fields;
        }
        if (fields is null) { h.Add(v); return; }
        foreach (var f in fields) Add(ref h, f.GetValue(v), 2);
    }

    /// <summary>Shown components: the public fields and properties their engine types declare. Held objects:
    /// every field, private ones too (a material keeps its values in a table).</summary>
    private static Func<object, object?>[] Readers(Dictionary<Type, Func<object, object?>[]> cache, Type type, bool shown)
    {
        if (cache.TryGetValue(type, out var readers)) return readers;
        var list = new List<Func<object, object?>>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            if (t.Assembly != Platform) continue;
            var flags = BindingFlags.Instance | BindingFlags.DeclaredOnly | BindingFlags.Public | (shown ? 0 : BindingFlags.NonPublic);
            foreach (var f in t.GetFields(flags)) list.Add(f.GetValue);
            if (!shown) continue;
            foreach (var p in t.GetProperties(flags))
                if (p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) list.Add(p.GetValue);
        }
        readers = list.ToArray();
        cache[type] = readers;
        return readers;
    }
}
