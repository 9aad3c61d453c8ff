/*
 * Turns the JSON of one document into detached objects and unattached components.
 * SceneDocument.BuildRoots calls BuildObject for each root, then ResolveDeferred once with the
 * full list of roots, and reads Components only if Errors is empty. BuildObject recurses through
 * children and hands component entries to BuildComponent, whose SetMember either converts a value
 * at once or queues work that needs the finished tree. The error and component lists are shared
 * with the helper classes, so one builder serves one load.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// Builds one scene document's objects and components. Plain values are read at once; references and response
/// calls wait until every object exists. Faults are collected, each naming its place, rather than thrown.
/// </summary>
internal sealed class SceneDocumentBuilder
{
    private readonly Engine _engine;
    private readonly List<(SceneObject Obj, Component C)> _components = new();
    /// <summary>
    /// Each entry takes the roots as a parameter because that list is complete only after the last
    /// BuildObject call has returned.
    /// </summary>
    private readonly List<Action<IReadOnlyList<SceneObject>>> _deferred = new();
    private readonly SceneDocumentValues _values;
    private readonly SceneDocumentReferences _references;
    private readonly SceneDocumentResponses _responses;
    /// <summary>
    /// Counts objects across all roots of the document, not per root or per branch.
    /// </summary>
    private int _objects;

    public SceneDocumentBuilder(Engine engine, IAssetSource? assets)
    {
        _engine = engine;
        // Errors is filled by its initializer before this body runs, so the helpers receive the
        // same list that the caller checks at the end. _components is likewise passed while still
        // empty and seen by the reference resolver as it grows.
        _values = new SceneDocumentValues(engine, assets, Errors, SetMember);
        _references = new SceneDocumentReferences(Errors, _components);
        _responses = new SceneDocumentResponses(engine, Errors, _references, _values);
    }

    public List<string> Errors { get; } = new();

    /// <summary>The components made, with the objects they are for; they join those objects only once all is well.</summary>
    public IReadOnlyList<(SceneObject Obj, Component C)> Components => _components;

    private void Error(string place, string message) => Errors.Add($"{place}: {message}");

    /// <summary>
    /// Returns an object even for a faulty entry, so the caller's list of roots has no gaps and the
    /// remaining entries are still checked. The fault in Errors is what makes the load fail.
    /// </summary>
    public SceneObject BuildObject(JsonElement e, SceneObject? parent, string parentPlace, int depth)
    {
        // The name is read ahead of the other members, wherever it stands in the JSON, because
        // each error message needs the place built from it.
        string name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()! : "";
        string place = parentPlace.Length == 0 ? name : parentPlace + "/" + name;
        var obj = new SceneObject(_engine, name);
        if (parent is not null) obj.SetParent(parent);
        // The limit itself is allowed: object 100,000 passes and object 100,001 is refused. A
        // refused entry returns before its members are read, so its children are not built.
        if (++_objects > SceneDocument.MaxObjects) { Error(place, $"more than {SceneDocument.MaxObjects} objects"); return obj; }
        // Roots have depth 0, so depth 64 still passes and 65 is refused.
        if (depth > SceneDocument.MaxDepth) { Error(place, $"nested deeper than {SceneDocument.MaxDepth}"); return obj; }
        if (e.ValueKind != JsonValueKind.Object) { Error(place.Length == 0 ? "(object)" : place, "an object entry must be a JSON object"); return obj; }
        // Building goes on after this fault so that others in the same entry are reported too.
        // Under "Canvas" the place reads "Canvas/(unnamed)", since place already ends in a slash.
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
                    // A single number scales all three axes: 2 gives (2, 2, 2). Any other kind of
                    // value goes through the Vector3 conversion.
                    if (p.Value.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(p.Value.GetSingle());
                    else TrySet(place, "scale", p.Value, typeof(Vector3), v => obj.Transform.LocalScale = (Vector3)v!);
                    break;
                case "components":
                    // This break leaves the switch, not the loop over members, so the rest of the
                    // object is still read.
                    if (p.Value.ValueKind != JsonValueKind.Array) { Error(place, "\"components\" must be an array"); break; }
                    foreach (var c in p.Value.EnumerateArray()) BuildComponent(c, obj, place);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) { Error(place, "\"children\" must be an array"); break; }
                    // The returned child can be ignored because BuildObject has already attached
                    // it to obj through SetParent.
                    foreach (var c in p.Value.EnumerateArray()) BuildObject(c, obj, place, depth + 1);
                    break;
                default:
                    Error(place, $"unknown member \"{p.Name}\"");
                    break;
            }
        }
        return obj;
    }

    /// <summary>Resolves the references and wires the response calls, now that every object exists.</summary>
    public void ResolveDeferred(IReadOnlyList<SceneObject> roots)
    {
        // Runs in the order the members were queued. Faults found here go to Errors as well, so
        // the caller must check that list after this call, not before.
        foreach (var d in _deferred) d(roots);
    }

    private void TrySet(string place, string what, JsonElement v, Type t, Action<object?> set)
    {
        // Only a FormatException is turned into an error entry; set is not reached when the
        // conversion throws, so the transform keeps its earlier value.
        try { set(_values.Convert(v, t, place, what)); }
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
        // The name is looked up in the engine's registry and not among loaded assemblies, so a
        // document can create only registered types.
        if (!_engine.Types.TryGet(typeName, out var type))
        {
            Error(place, $"unknown component type \"{typeName}\"");
            return;
        }
        Component c;
        // Activator wraps an exception thrown by the constructor, so the inner message, when there
        // is one, is the useful one to show.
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
        // The component is recorded even if some of its members failed; otherwise references to it
        // would add misleading "has no" errors.
        _components.Add((obj, c));
    }

    private void SetMember(object target, Type type, string member, JsonElement value, string place)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(member, flags);
        var prop = field is null ? type.GetProperty(member, flags) : null;
        // A public field wins over a property, and a property counts only if its setter is public
        // too. The member name is matched with its case.
        if (field is null && (prop is null || !prop.CanWrite || prop.SetMethod is not { IsPublic: true }))
        {
            Error(place, $"no settable field \"{member}\"");
            return;
        }
        Type mt = field?.FieldType ?? prop!.PropertyType;
        Action<object?> set = field is not null ? v => field.SetValue(target, v) : v => prop!.SetValue(target, v);
        string mplace = $"{place}.{member}";

        if (SceneDocumentReferences.IsReferenceType(mt) || SceneDocumentReferences.IsReferenceList(mt, out _))
        {
            // The path may name an object that comes later in the document, so resolving waits.
            // Holding the JSON value until then works because SceneDocument keeps a clone that
            // outlives the parsed document.
            _deferred.Add(roots => _references.Resolve(value, mt, set, mplace, roots));
            return;
        }
        if (SceneDocumentResponses.IsResponseList(mt, out var payload))
        {
            var list = (field?.GetValue(target) ?? prop!.GetValue(target)) ?? Activator.CreateInstance(mt);
            set(list);
            // The list is already in place on the component; only its calls wait, since their
            // targets may not exist yet.
            _deferred.Add(roots => _responses.Wire(value, list!, payload, mplace, roots));
            return;
        }
        // Besides conversion faults, reflection throws ArgumentException when a value does not fit
        // the member's type; both become errors at this member's place.
        try { set(_values.Convert(value, mt, place, member)); }
        catch (FormatException fe) { Errors.Add($"{mplace}: {fe.Message}"); }
        catch (ArgumentException ae) { Errors.Add($"{mplace}: {ae.Message}"); }
    }
}
