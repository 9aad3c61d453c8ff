using System.Reflection;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// The component types that scene data may name: the engine's own and those the app registers. Data never
/// names an arbitrary .NET type.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _shared = new(StringComparer.Ordinal);

    public static ComponentRegistry WithEngineTypes()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(ComponentRegistry).Assembly);
        return r;
    }

    public IReadOnlyCollection<string> Names => _types.Keys;

    public void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor");
        name ??= type.Name;
        if (_types.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"component name '{name}' is taken by {existing.FullName}");
        _types[name] = type;
    }

    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>A shared data object type that scene-wired calls may name (as "shared").</summary>
    public void RegisterShared(Type type, string? name = null)
    {
        if (!typeof(SharedDataObject).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a concrete shared data object type");
        name ??= type.Name;
        if (_shared.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"shared object name '{name}' is taken by {existing.FullName}");
        _shared[name] = type;
    }

    /// <summary>Registers every public concrete component and shared data object type of the assembly under its class name.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (typeof(Component).IsAssignableFrom(t)) Register(t);
            else if (typeof(SharedDataObject).IsAssignableFrom(t)) RegisterShared(t);
        }
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public bool TryGetShared(string name, out Type type) => _shared.TryGetValue(name, out type!);

    public bool Contains(Type type) => _types.ContainsValue(type);
}
