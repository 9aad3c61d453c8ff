using Ostrel.Platform.Core;
namespace Ostrel.Platform.Scenes;

/// <summary>A reusable object tree: instantiating it builds a fresh copy of the tree.</summary>
public sealed class Template(string name, Func<Engine, SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a detached copy; <see cref="Engine.Instantiate"/> attaches it.</summary>
    public SceneObject Build(Engine engine) => build(engine);

    public override string ToString() => $"Template '{Name}'";
}
