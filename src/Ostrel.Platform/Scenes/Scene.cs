using Ostrel.Platform.Core;
namespace Ostrel.Platform.Scenes;

internal sealed class SceneData
{
    private static int _nextHandle;

    public SceneData(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public int Handle { get; } = Interlocked.Increment(ref _nextHandle);
    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; set; }
    public List<SceneObject> Roots { get; } = new();
}

/// <summary>
/// A handle to a scene. A default handle, or one whose scene has been unloaded, is invalid.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(SceneData? data) => Data = data;

    internal SceneData? Data { get; }

    public static Scene Invalid => default;

    public bool IsValid => Data is { IsLoaded: true };
    public bool IsLoaded => Data is { IsLoaded: true };
    public string Name => Data?.Name ?? "";
    public string Path => Data?.Path ?? "";
    /// <summary>Index among the built-in scenes; -1 for scenes from content bundles or made at run time.</summary>
    public int BuildIndex => Data?.BuildIndex ?? -1;
    public int Handle => Data?.Handle ?? 0;
    public int RootCount => Data?.Roots.Count ?? 0;

    /// <summary>The scene's root objects, in order.</summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => Data is { IsLoaded: true } d ? d.Roots.ToArray() : [];

    /// <summary>Puts a detached object at the end of this scene's roots; its components come alive.</summary>
    public void AddRootObject(SceneObject obj)
    {
        if (Data is null) throw new InvalidOperationException("invalid scene");
        if (obj.Parent is not null) obj.SetParent(null);
        obj.RootScene?.Roots.Remove(obj);
        obj.RootScene = Data;
        Data.Roots.Add(obj);
        obj.Engine.Lifecycle.Refresh(obj);
    }

    /// <summary>Finds an object by a path whose first name is a root's.</summary>
    public SceneObject? Find(string path)
    {
        if (Data is null) return null;
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in Data.Roots)
            if (r.Name == head && !r.IsDestroyed)
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => Data?.Handle ?? 0;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => IsValid ? $"Scene '{Name}'" : "Scene (invalid)";
}
