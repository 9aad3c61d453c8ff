/*
 * Binds a method named in scene data to a delegate that a response list can hold. Make serves a
 * receiver known at wiring time and MakeLate one looked up on each call. Both let Choose pick the
 * overload and convert the constant argument, so a missing method or an unfit argument raises
 * FormatException while wiring, not when the event fires. The result is an Action of the payload
 * type when the method takes the payload and a plain Action otherwise, and AddTo relies on that
 * difference.
 */
using System.Reflection;
using System.Text.Json;

namespace Ostrel.Platform.Scenes;

/// <summary>Turns a wired call (receiver, method, constant argument or payload) into a fast delegate.</summary>
internal static class ResponseCall
{
    /// <summary>A call on a receiver found anew each time the call is made (shared data objects).</summary>
    public static Delegate MakeLate(Type type, Func<object> resolve, string method, JsonElement? arg, Type? payload, Func<JsonElement, Type, object?> convert)
    {
        var (m, value, usesPayload) = Choose(type, method, arg, payload, convert);
        if (usesPayload)
        {
            // The payload type is known only at run time, so reflection closes the generic helper
            // over it, once for each wired call.
            var wrap = typeof(ResponseCall).GetMethod(nameof(LateWithPayload), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(payload!);
            return (Delegate)wrap.Invoke(null, [resolve, m])!;
        }
        // The constant was converted once, in Choose, and is reused; only resolve runs again on
        // each call.
        object?[]? args = m.GetParameters().Length == 0 ? null : [value];
        return (Action)(() => m.Invoke(resolve(), args));
    }

    private static Action<T> LateWithPayload<T>(Func<object> resolve, MethodInfo m) => v => m.Invoke(resolve(), [v]);

    public static Delegate Make(object receiver, string method, JsonElement? arg, Type? payload, Func<JsonElement, Type, object?> convert)
    {
        var (m, value, usesPayload) = Choose(receiver.GetType(), method, arg, payload, convert);
        if (usesPayload) return WithPayload(receiver, m, payload!);
        return m.GetParameters().Length == 0 ? NoArgument(receiver, m) : Constant(receiver, m, value);
    }

    /// <summary>The operation a wired call names: with a constant argument, with the payload, or with nothing.</summary>
    private static (MethodInfo Method, object? Value, bool UsesPayload) Choose(Type type, string method, JsonElement? arg, Type? payload, Func<JsonElement, Type, object?> convert)
    {
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && !m.IsGenericMethodDefinition).ToArray();
        if (methods.Length == 0)
            throw new FormatException($"{type.Name} has no public operation \"{method}\"");

        // A JSON null still counts as an argument here, since only an absent "arg" arrives as
        // null. The first one-parameter overload whose type convert accepts wins: with Set(int)
        // listed before Set(string), a FormatException for int moves on to string. Any other
        // exception ends the search.
        if (arg is { } a)
        {
            string? lastError = null;
            foreach (var m in methods.Where(m => m.GetParameters().Length == 1))
            {
                var pt = m.GetParameters()[0].ParameterType;
                object? value;
                try { value = convert(a, pt); }
                catch (FormatException fe) { lastError = fe.Message; continue; }
                return (m, value, false);
            }
            // lastError stays null only when no one-parameter overload exists; otherwise the
            // message carries the last overload's conversion fault.
            throw new FormatException(lastError is null
                ? $"{type.Name}.{method} takes no argument"
                : $"argument for {type.Name}.{method}: {lastError}");
        }
        if (payload is not null)
        {
            // The parameter type must equal the payload type exactly, not just accept it, because
            // the delegate is later built as an Action of that very type.
            var withPayload = methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType == payload);
            if (withPayload is not null) return (withPayload, null, true);
        }
        var none = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (none is not null) return (none, null, false);
        throw new FormatException(payload is null
            ? $"{type.Name}.{method} needs an \"arg\""
            : $"{type.Name}.{method} takes neither the {payload.Name} payload nor nothing; give an \"arg\"");
    }

    public static void AddTo(object list, Delegate call, Type? payload)
    {
        switch (list)
        {
            case ResponseList plain:
                // A plain list has no payload, so Choose cannot have picked a payload method and
                // the cast to Action holds.
                plain.Add((Action)call);
                return;
            default:
                var add = typeof(ResponseCall).GetMethod(nameof(AddTyped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(payload!);
                add.Invoke(null, [list, call]);
                return;
        }
    }

    private static void AddTyped<T>(ResponseList<T> list, Delegate call)
    {
        // A call that ignores the payload arrives as a plain Action; the list's other Add overload
        // wraps it and drops the value.
        if (call is Action<T> typed) list.Add(typed);
        else list.Add((Action)call);
    }

    private static Action NoArgument(object receiver, MethodInfo m)
    {
        // An Action cannot bind directly to a method that returns a value, so those go through
        // Invoke and the result is dropped. Invoke wraps what the method throws, which
        // ResponseErrors.Report unwraps.
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), receiver, m);
        return () => m.Invoke(receiver, null);
    }

    private static Delegate WithPayload(object receiver, MethodInfo m, Type payload)
    {
        if (m.ReturnType == typeof(void))
            return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(payload), receiver, m);
        var wrap = typeof(ResponseCall).GetMethod(nameof(Reflective), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(payload);
        return (Delegate)wrap.Invoke(null, [receiver, m])!;
    }

    private static Action<T> Reflective<T>(object receiver, MethodInfo m) => v => m.Invoke(receiver, [v]);

    private static Action Constant(object receiver, MethodInfo m, object? value)
    {
        var pt = m.GetParameters()[0].ParameterType;
        if (m.ReturnType == typeof(void))
        {
            // Reflection is used only here, while wiring: Bind closes over the typed delegate and
            // the value, so each later call is an ordinary delegate call.
            var typed = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(pt), receiver, m);
            var bind = typeof(ResponseCall).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pt);
            return (Action)bind.Invoke(null, [typed, value])!;
        }
        return () => m.Invoke(receiver, [value]);
    }

    private static Action Bind<T>(Action<T> call, T value) => () => call(value);
}
