/*
 * Checks by reflection that the namespace holding PersistanceSingleton depends on neither the
 * popup nor the startup namespace. Named collects the types in a type's declarations and method
 * locals, Unwrapped breaks them into element and argument types, and the test keeps those that
 * belong to the given room. Offending pairs become "user -> used" lines, so a failure shows where
 * the dependency sits.
 */
using System.Reflection;
using Ostrel.App.Data;

namespace Ostrel.App.Tests.Data;

/// <summary>The store sits below the rooms that use it: nothing in it names a type of those rooms.</summary>
public class DataRoomTests
{
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Types named by a type's signatures, fields and method locals (closures and Routines included).</summary>
    private static IEnumerable<Type> Named(Type type)
    {
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(Everything)) yield return f.FieldType;
        foreach (var p in type.GetProperties(Everything)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo info) yield return info.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            // Abstract and extern methods have no body, hence the empty fallback.
            foreach (var l in m.GetMethodBody()?.LocalVariables ?? []) yield return l.LocalType;
        }
    }

    /// <summary>
    /// Strips arrays, by-refs and pointers, then descends into generic arguments: List&lt;Foo[]&gt;
    /// gives the list type and Foo, so a room's type can't hide inside a framework generic.
    /// </summary>
    private static IEnumerable<Type> Unwrapped(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        yield return t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments().SelectMany(Unwrapped)) yield return a;
    }

    [Theory]
    [InlineData("Ostrel.App.Popups")]
    [InlineData("Ostrel.App.Startup")]
    public void DataRoom_NamesNoTypeOf(string room)
    {
        var data = typeof(PersistanceSingleton).Assembly.GetTypes().Where(t => t.Namespace == typeof(PersistanceSingleton).Namespace);

        var uses = data
            .SelectMany(t => Named(t).SelectMany(Unwrapped).Where(n => n.Namespace == room).Select(n => $"{t.Name} -> {n.Name}"))
            .Distinct()
            .ToArray();

        Assert.Empty(uses);
    }
}
