/*
 * Turns path texts into objects or components and stores them through a setter supplied by the
 * caller. SceneDocumentBuilder uses the two type tests to decide which members to defer, then
 * calls Resolve when the tree is finished. Resolve handles single values and lists, with
 * ResolveOne doing the lookup for each path. SceneDocumentResponses shares FindPath and
 * FindComponent to find the receivers of its calls.
 */
using System.Collections;
using System.Text.Json;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// Resolves a scene document's references: fields holding an object or a component (or a list of them) take a
/// path from the document's roots ("Canvas/Status"). Resolved once every object is built, before the
/// components join their objects, so components are found in the document's own list.
/// </summary>
internal sealed class SceneDocumentReferences(List<string> errors, IReadOnlyList<(SceneObject Obj, Component C)> components)
{
    public static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Accepts arrays and exactly List&lt;T&gt;, not its interfaces or subclasses. When the answer
    /// is false, element is only a filler and must not be used.
    /// </summary>
    public static bool IsReferenceList(Type t, out Type element)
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

    public void Resolve(JsonElement v, Type t, Action<object?> set, string place, IReadOnlyList<SceneObject> roots)
    {
        if (IsReferenceList(t, out var et))
        {
            if (v.ValueKind != JsonValueKind.Array) { Error(place, $"expected an array of paths, got {SceneDocumentValues.Show(v)}"); return; }
            // Each entry is resolved even after one fails, so all bad paths are reported, each
            // with its index, such as "[1]" for the second. A failed entry stays in the list as
            // null and keeps the positions of the others.
            var items = v.EnumerateArray().Select((x, k) => ResolveOne(x, et, $"{place}[{k}]", roots)).ToArray();
            if (t.IsArray)
            {
                // The array is created with the member's own element type, because an object array
                // could not be assigned to it.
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
        set(ResolveOne(v, t, place, roots));
    }

    public static SceneObject? FindPath(string path, IReadOnlyList<SceneObject> roots)
    {
        // For "Canvas/Status" the slash is at 6, so the head is "Canvas" and "Status" is searched
        // for under that root. The first root with a matching name decides; a later root of the
        // same name is not tried.
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
            if (r.Name == head) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    /// <summary>
    /// Matches derived types too, so a member typed as a base class can take any component below
    /// it. With several matches, the first in document order is returned.
    /// </summary>
    public Component? FindComponent(SceneObject obj, Type type)
    {
        // The document's components are not on their objects yet.
        foreach (var (o, c) in components)
            if (ReferenceEquals(o, obj) && type.IsInstanceOfType(c)) return c;
        return null;
    }

    private object? ResolveOne(JsonElement v, Type type, string place, IReadOnlyList<SceneObject> roots)
    {
        // An explicit null is a valid empty reference and adds no error, unlike the other null
        // results, which each record one.
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) { Error(place, $"expected a path, got {SceneDocumentValues.Show(v)}"); return null; }
        string path = v.GetString()!;
        var obj = FindPath(path, roots);
        if (obj is null) { Error(place, $"no object at path \"{path}\""); return null; }
        if (type == typeof(SceneObject)) return obj;
        var c = FindComponent(obj, type);
        if (c is null) Error(place, $"object \"{path}\" has no {type.Name}");
        return c;
    }

    private void Error(string place, string message) => errors.Add($"{place}: {message}");
}
