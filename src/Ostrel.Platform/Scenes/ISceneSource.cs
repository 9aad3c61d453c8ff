using Ostrel.Platform.Core;
namespace Ostrel.Platform.Scenes;

/// <summary>Something that can fill a scene: a scene document, or a scene made in code.</summary>
public interface ISceneSource
{
    string Name { get; }
    /// <summary>The path a scene is asked for by (for content bundles, its path inside the bundle).</summary>
    string Path { get; }

    /// <summary>Builds the scene's root objects, detached. Throws <see cref="SceneLoadException"/> on bad data.</summary>
    IReadOnlyList<SceneObject> BuildRoots(Engine engine);
}

/// <summary>A scene or template that could not be built; the message names the place.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A scene built by a delegate; for scenes made in code.</summary>
public sealed class CodeSceneSource(string name, Func<Engine, IReadOnlyList<SceneObject>> build, string? path = null) : ISceneSource
{
    public string Name { get; } = name;
    public string Path { get; } = path ?? name;
    public IReadOnlyList<SceneObject> BuildRoots(Engine engine) => build(engine);
}
