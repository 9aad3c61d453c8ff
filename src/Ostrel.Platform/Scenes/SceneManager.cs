using Ostrel.Platform.Core;
namespace Ostrel.Platform.Scenes;

public enum SceneLoadMode
{
    /// <summary>Loaded next to the scenes already loaded.</summary>
    Additive,
    /// <summary>Every other scene is unloaded once the new one is in.</summary>
    Single,
}

/// <summary>
/// Built-in scenes by build index and name, scenes from other sources by path (content bundles add a
/// provider), asynchronous additive loads and unloads carried out at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<ISceneSource> _builtIn = new();
    private readonly List<Func<string, ISceneSource?>> _providers = new();
    private readonly List<SceneData> _loaded = new();
    private readonly List<(ISceneSource? Source, int BuildIndex, SceneLoadMode Mode, SceneOperation Op)> _pendingLoads = new();
    private readonly List<(SceneData Scene, SceneOperation Op)> _pendingUnloads = new();
    private SceneData? _active;

    internal SceneManager(Engine engine) => _engine = engine;

    public IReadOnlyList<ISceneSource> BuiltInScenes => _builtIn;

    /// <summary>Adds a built-in scene; its build index is its place in the list.</summary>
    public int RegisterBuiltIn(ISceneSource source)
    {
        _builtIn.Add(source);
        return _builtIn.Count - 1;
    }

    /// <summary>Adds a resolver for scene paths not built in (content bundles).</summary>
    public void AddProvider(Func<string, ISceneSource?> provider) => _providers.Add(provider);
    public void RemoveProvider(Func<string, ISceneSource?> provider) => _providers.Remove(provider);

    public Scene ActiveScene => new(_active is { IsLoaded: true } ? _active : null);
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => new(_loaded[index]);
    public IReadOnlyList<Scene> LoadedScenes => _loaded.Select(s => new Scene(s)).ToArray();

    public Scene GetSceneByName(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name || s.Path == name) return new Scene(s);
        return Scene.Invalid;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsValid) return false;
        _active = scene.Data;
        return true;
    }

    /// <summary>An empty loaded scene, made at once.</summary>
    public Scene CreateScene(string name)
    {
        var data = new SceneData(name, name, -1) { IsLoaded = true };
        _loaded.Add(data);
        _active ??= data;
        return new Scene(data);
    }

    public SceneOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Additive)
    {
        var op = new SceneOperation($"#{buildIndex}");
        var source = buildIndex >= 0 && buildIndex < _builtIn.Count ? _builtIn[buildIndex] : null;
        _pendingLoads.Add((source, buildIndex, mode, op));
        return op;
    }

    /// <summary>Loads by built-in name, or by path through the providers.</summary>
    public SceneOperation LoadSceneAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Additive)
    {
        var op = new SceneOperation(nameOrPath);
        int index = _builtIn.FindIndex(s => s.Name == nameOrPath || s.Path == nameOrPath);
        ISceneSource? source = index >= 0 ? _builtIn[index] : null;
        if (source is null)
            foreach (var p in _providers)
                if ((source = p(nameOrPath)) is not null) break;
        _pendingLoads.Add((source, index, mode, op));
        return op;
    }

    /// <summary>Loads at once, for hosts and tests that need the scene now. Returns an invalid scene on failure.</summary>
    public Scene LoadScene(ISceneSource source, int buildIndex = -1)
    {
        var op = new SceneOperation(source.Path);
        Load(source, buildIndex, SceneLoadMode.Additive, op);
        return op.Scene;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name);
        if (!scene.IsValid)
        {
            op.Finish(Scene.Invalid, "scene is not loaded");
            return op;
        }
        _pendingUnloads.Add((scene.Data!, op));
        return op;
    }

    /// <summary>Start of frame: finish the loads and unloads asked for during the last one.</summary>
    internal void ProcessPending()
    {
        if (_pendingLoads.Count > 0)
        {
            var loads = _pendingLoads.ToArray();
            _pendingLoads.Clear();
            foreach (var (source, index, mode, op) in loads)
            {
                if (source is null)
                {
                    string msg = $"Scene '{op.Target}' couldn't be loaded: it is not a built-in scene and no loaded bundle has it";
                    _engine.Log.Error(msg);
                    op.Finish(Scene.Invalid, msg);
                    continue;
                }
                Load(source, index, mode, op);
            }
        }
        if (_pendingUnloads.Count > 0)
        {
            var unloads = _pendingUnloads.ToArray();
            _pendingUnloads.Clear();
            foreach (var (scene, op) in unloads) Unload(scene, op);
        }
    }

    private void Load(ISceneSource source, int buildIndex, SceneLoadMode mode, SceneOperation op)
    {
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = source.BuildRoots(_engine);
        }
        catch (Exception e)
        {
            string msg = $"Scene '{source.Path}' failed to load: {e.Message}";
            _engine.Log.Error(msg);
            op.Finish(Scene.Invalid, msg);
            return;
        }
        var data = new SceneData(source.Name, source.Path, buildIndex);
        _loaded.Add(data);
        var others = mode == SceneLoadMode.Single ? _loaded.Where(s => s != data).ToArray() : [];
        data.IsLoaded = true;
        _active ??= data;
        if (mode == SceneLoadMode.Single) _active = data;
        foreach (var r in roots)
        {
            r.RootScene = data;
            data.Roots.Add(r);
        }
        // Every object is in place before the first lifecycle call, so references resolve both ways.
        foreach (var r in roots.ToArray())
            _engine.Lifecycle.Refresh(r);
        foreach (var s in others) Unload(s, new SceneOperation(s.Name));
        op.Finish(new Scene(data), null);
    }

    private void Unload(SceneData scene, SceneOperation op)
    {
        if (!scene.IsLoaded)
        {
            op.Finish(Scene.Invalid, "scene is not loaded");
            return;
        }
        foreach (var r in scene.Roots.ToArray())
            _engine.Lifecycle.DestroyNow(r);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.FirstOrDefault();
        op.Finish(Scene.Invalid, null);
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray()) Unload(s, new SceneOperation(s.Name));
    }
}
