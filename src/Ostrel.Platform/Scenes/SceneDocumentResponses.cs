/*
 * Reads the JSON array behind a response list and adds one delegate for each valid call. Wire runs
 * from the builder's deferred work, when paths can be resolved; it finds the receiver through
 * SceneDocumentReferences, or just a type for a shared object, and leaves overload choice and
 * binding to ResponseCall. A faulty call is recorded in the shared error list and the loop moves
 * on to the next, so one load reports the faults of all calls.
 */
using System.Text.Json;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// Wires a scene document's response lists: each call { "target" or "shared", "component"?, "method", "arg"? }
/// becomes a delegate on the list. A call without "arg" passes the event's payload when its method takes one.
/// </summary>
internal sealed class SceneDocumentResponses(Engine engine, List<string> errors, SceneDocumentReferences references, SceneDocumentValues values)
{
    /// <summary>Whether a field's type is a response list, and the payload its calls receive (null for none).</summary>
    public static bool IsResponseList(Type t, out Type? payload)
    {
        payload = null;
        // Walks up the base classes so that a class derived from a response list counts as one: a
        // subclass of ResponseList<int> yields int as the payload.
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (b == typeof(ResponseList)) return true;
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(ResponseList<>)) { payload = b.GetGenericArguments()[0]; return true; }
        }
        return false;
    }

    public void Wire(JsonElement v, object list, Type? payload, string place, IReadOnlyList<SceneObject> roots)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(place, $"expected an array of calls, got {SceneDocumentValues.Show(v)}"); return; }
        int k = 0;
        foreach (var call in v.EnumerateArray())
        {
            // The index advances for faulty calls too, so it matches the entry's position in the
            // JSON array.
            string cplace = $"{place}[{k++}]";
            if (call.ValueKind != JsonValueKind.Object) { Error(cplace, "a call is an object { target, component?, method, arg? }"); continue; }
            string? target = Str(call, "target"), component = Str(call, "component"), method = Str(call, "method"), shared = Str(call, "shared");
            // The two null tests are equal when both names are missing or both are given, so
            // exactly one must be present. A value that is not a text counts as missing.
            if ((target is null) == (shared is null) || method is null) { Error(cplace, "a call needs \"method\" and one of \"target\" or \"shared\""); continue; }
            // An unknown member does not stop the wiring of this call, so its other faults are
            // reported in the same load.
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
                var obj = SceneDocumentReferences.FindPath(target!, roots);
                if (obj is null) { Error(cplace, $"no object at path \"{target}\""); continue; }
                // Without "component" the method is looked up on the object itself.
                receiver = obj;
                if (component is not null)
                {
                    if (!engine.Types.TryGet(component, out var ct)) { Error(cplace, $"unknown component type \"{component}\""); continue; }
                    // Components are not attached yet at this stage, so the lookup goes through
                    // the document's own list and not through the object.
                    var c = references.FindComponent(obj, ct);
                    if (c is null) { Error(cplace, $"object \"{target}\" has no {component}"); continue; }
                    receiver = c;
                }
            }
            // Presence is tested apart from the value: "arg": null passes a null constant, while
            // leaving "arg" out selects the payload or a method without parameters.
            bool hasArg = call.TryGetProperty("arg", out var arg);
            try
            {
                // The converter carries this call's place along, and a FormatException from it or
                // from choosing the method is caught below as an error of this call alone.
                Func<JsonElement, Type, object?> convert = (e, ty) => values.Convert(e, ty, cplace, "arg");
                var made = sharedType is not null
                    // Found when the call is made: shared objects outlive scenes and may be made again.
                    ? ResponseCall.MakeLate(sharedType, () => engine.SharedData.FindOrCreate(sharedType), method, hasArg ? arg : null, payload, convert)
                    : ResponseCall.Make(receiver!, method, hasArg ? arg : null, payload, convert);
                ResponseCall.AddTo(list, made, payload);
            }
            catch (FormatException fe) { Error(cplace, fe.Message); }
        }
    }

    /// <summary>
    /// The element must be a JSON object, which Wire has checked before it calls this, as
    /// TryGetProperty throws on other kinds.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private void Error(string place, string message) => errors.Add($"{place}: {message}");
}
