using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
namespace Ostrel.Platform.Bundles;

/// <summary>
/// A loaded content bundle: its scenes (loadable by path or name through the scene manager while the bundle is
/// loaded), and its assets by name — templates, materials, textures and meshes. An asset's name is its path in
/// the bundle ("materials/stone.material"); its short name ("stone") finds it too. The bundle keeps track of
/// the objects built from its templates, so that unloading can take them along.
/// Used on the main thread.
/// </summary>
public sealed class ContentBundle : EngineObject, IAssetSource
{
    /// <summary>The file suffix of template objects among the asset names.</summary>
    public const string TemplateFileSuffix = BundleIndex.TemplateSuffix;

    private readonly BundleIndex _index;
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<string> _assetNames = new();
    private readonly List<SceneDocument> _scenes = new();
    private readonly List<(Template Parsed, Template Tracked)> _templates = new();
    private readonly Dictionary<string, MaterialDocument> _materialDocuments = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _instances = new();
    private Func<string, ISceneSource?>? _provider;
    private ContentBundles? _owner;
    private int _pruneAt = 64;

    internal ContentBundle(string filePath, BundleIndex index)
    {
        FilePath = filePath;
        _index = index;
    }

    public string Name => _index.Name;
    public ContentBundleKind Kind => _index.Kind;
    /// <summary>The file the bundle was loaded from.</summary>
    public string FilePath { get; }
    public bool IsLoaded { get; private set; }

    /// <summary>The paths of the bundle's scenes, in the order of its index.</summary>
    public IReadOnlyList<string> ScenePaths => _index.Scenes;

    /// <summary>Every asset name: textures, meshes, materials, then templates (ending in <see cref="TemplateFileSuffix"/>).</summary>
    public IReadOnlyList<string> AssetNames => _assetNames;

    /// <summary>Objects built from this bundle's templates that still exist.</summary>
    public IReadOnlyList<SceneObject> LoadedObjects => _instances.Where(o => o.IsAlive()).ToArray();

    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name (full or short) and type; null when there is none or the bundle is unloaded.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (!IsLoaded)
        {
            _owner?.Engine.Log.Error($"Content bundle '{Name}' is unloaded: \"{name}\" cannot be loaded from it");
            return null;
        }
        return Find(name, type);
    }

    /// <summary>Every asset of the type, in the order of <see cref="AssetNames"/>.</summary>
    public T[] LoadAllAssets<T>() where T : class =>
        IsLoaded ? _assetNames.Select(n => _assets[n]).OfType<T>().ToArray() : [];

    /// <summary>The bundle's templates in index order; building one tracks the object for <see cref="Unload"/>.</summary>
    public IReadOnlyList<Template> LoadTemplates() => IsLoaded ? _templates.Select(t => t.Tracked).ToArray() : [];

    public Template? LoadTemplate(string name) => LoadAsset<Template>(name);

    /// <summary>
    /// Unloads the bundle: its scenes can no longer be loaded, its assets no longer be asked for. With
    /// <paramref name="withLoadedObjects"/> the objects built from its templates are destroyed too (at the end of
    /// the frame); without, they stay and keep what they use. Scenes already loaded from it stay loaded.
    /// </summary>
    public void Unload(bool withLoadedObjects)
    {
        if (!IsLoaded || _owner is null) return;
        var engine = _owner.Engine;
        IsLoaded = false;
        IsDestroyed = true;
        if (_provider is not null) engine.Scenes.RemoveProvider(_provider);
        foreach (var (_, tracked) in _templates)
            if (ReferenceEquals(engine.Templates.Find(tracked.Name), tracked)) engine.Templates.Unregister(tracked.Name);
        if (withLoadedObjects)
            foreach (var o in _instances)
                if (o.IsAlive()) engine.Destroy(o);
        _instances.Clear();
        _owner.Forget(this);
    }

    object? IAssetSource.LoadAsset(string name, Type type)
    {
        // The bundle's own documents also see the assets of the other loaded bundles (its dependencies).
        var own = Find(name, type);
        if (own is not null || _owner is null) return own;
        foreach (var b in _owner.Loaded)
            if (!ReferenceEquals(b, this) && b.Find(name, type) is { } found) return found;
        return null;
    }

    public override string ToString() => $"Content bundle '{Name}'";

    // ---- filled off the main thread, before the bundle is opened ----

    internal void AddTexture(string path, Texture texture) => AddAsset(path, texture);
    internal void AddMesh(string path, Mesh mesh) => AddAsset(path, mesh);
    internal void AddMaterial(string path, MaterialDocument document) => _materialDocuments[path] = document;
    internal void AddScene(SceneDocument scene) => _scenes.Add(scene);

    internal void AddTemplate(string path, Template parsed)
    {
        var tracked = new Template(parsed.Name, engine => Track(parsed.Build(engine)));
        _templates.Add((parsed, tracked));
        _assets[path] = tracked;
    }

    private void AddAsset(string path, object asset) => _assets[path] = asset;

    // ---- on the main thread ----

    /// <summary>Makes the materials, builds every scene and template once to prove them, then registers the bundle.</summary>
    internal void Open(ContentBundles owner)
    {
        var engine = owner.Engine;
        _owner = owner;
        _assetNames.AddRange(_index.Textures);
        _assetNames.AddRange(_index.Meshes);
        _assetNames.AddRange(_index.Materials);
        _assetNames.AddRange(_index.Templates);
        foreach (var path in _index.Materials)
            _assets[path] = _materialDocuments[path].Create(BundleIndex.ShortName(path), FindTexture);
        try
        {
            // Built and dropped: they never join a scene, so none of their components comes alive.
            foreach (var (parsed, _) in _templates) parsed.Build(engine);
            foreach (var scene in _scenes) scene.BuildRoots(engine);
        }
        catch (SceneLoadException e) { throw new BundleFormatException(e.Message, e); }

        IsLoaded = true;
        _provider = FindScene;
        engine.Scenes.AddProvider(_provider);
        foreach (var (_, tracked) in _templates)
            if (engine.Templates.Find(tracked.Name) is null) engine.Templates.Register(tracked);

        Texture? FindTexture(string name) =>
            ((IAssetSource)this).LoadAsset(name, typeof(Texture)) as Texture ?? RenderAssets.Of(engine).FindTexture(name);
    }

    private ISceneSource? FindScene(string pathOrName)
    {
        foreach (var s in _scenes)
            if (s.Path == pathOrName) return s;
        foreach (var s in _scenes)
            if (s.Name == pathOrName) return s;
        return null;
    }

    private object? Find(string name, Type type)
    {
        if (_assets.TryGetValue(name, out var exact)) return type.IsInstanceOfType(exact) ? exact : null;
        foreach (var n in _assetNames)
            if (BundleIndex.ShortName(n) == name && _assets.TryGetValue(n, out var a) && type.IsInstanceOfType(a)) return a;
        return null;
    }

    private SceneObject Track(SceneObject root)
    {
        if (!IsLoaded) return root;
        if (_instances.Count >= _pruneAt)
        {
            _instances.RemoveAll(o => !o.IsAlive());
            _pruneAt = Math.Max(64, _instances.Count * 2);
        }
        _instances.Add(root);
        return root;
    }
}
