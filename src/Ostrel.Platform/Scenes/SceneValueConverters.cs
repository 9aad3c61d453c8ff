using System.Text.Json;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Scenes;

/// <summary>
/// Converters for field types that scene data writes in a form of their own (materials, meshes, textures...).
/// A converter returns the value, or throws <see cref="FormatException"/> with what was expected.
/// </summary>
public sealed class SceneValueConverters
{
    private readonly Dictionary<Type, Func<JsonElement, SceneValueContext, object?>> _converters = new();

    public void Register<T>(Func<JsonElement, SceneValueContext, T> converter) =>
        _converters[typeof(T)] = (e, c) => converter(e, c);

    public bool TryGet(Type type, out Func<JsonElement, SceneValueContext, object?> converter) =>
        _converters.TryGetValue(type, out converter!);
}

/// <summary>What a converter may use: the engine, and where assets named in the document are found.</summary>
public sealed class SceneValueContext
{
    public SceneValueContext(Engine engine, IAssetSource? assets)
    {
        Engine = engine;
        Assets = assets;
    }

    public Engine Engine { get; }
    /// <summary>The content bundle the document came from, when it came from one.</summary>
    public IAssetSource? Assets { get; }
}

/// <summary>Assets by name (a content bundle).</summary>
public interface IAssetSource
{
    object? LoadAsset(string name, Type type);
}
