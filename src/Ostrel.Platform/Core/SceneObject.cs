using Ostrel.Platform.Scenes;
namespace Ostrel.Platform.Core;

/// <summary>
/// A named node of a scene: active flag, ordered children, a transform and components. An object that is not
/// under a loaded scene is "detached": its components get no lifecycle calls until it is attached.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;
    internal SceneData? RootScene; // set on root objects only

    public SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Layer index 0..31, matched against camera culling masks.</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "";

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The scene this object belongs to (through its root), or an invalid scene when detached.</summary>
    public Scene Scene
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return new Scene(o.RootScene);
        }
    }

    /// <summary>Attached under a loaded scene: its components take part in the frame loop.</summary>
    public bool IsLive
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o.RootScene is { IsLoaded: true } && !o.IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Engine.Lifecycle.Refresh(this);
    }

    /// <summary>Moves this object under a new parent (null: to the root of its scene), keeping its world pose if asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child");

        var scene = Scene.Data;
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;

        if (_parent is not null) _parent._children.Remove(this);
        else RootScene?.Roots.Remove(this);
        RootScene = null;

        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else if (scene is not null)
        {
            RootScene = scene;
            scene.Roots.Add(this);
        }

        if (keepWorldPose)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        Engine.Lifecycle.Refresh(this);
    }

    /// <summary>Index among its siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent is not null) return _parent._children.IndexOf(this);
            return RootScene?.Roots.IndexOf(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? RootScene?.Roots;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        init?.Invoke(c);
        Attach(c);
        return c;
    }

    /// <summary>Adds a component built elsewhere (scene loading sets its fields first).</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.SceneObject = this;
        _components.Add(c);
        Engine.Lifecycle.Refresh(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void RemoveChild(SceneObject child) => _children.Remove(child);
    internal void DetachFromParent() => _parent = null;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and everything below it, depth first, in order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants())
                yield return d;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public void Destroy() => Engine.Destroy(this);

    public override string ToString() => $"SceneObject '{Name}'";
}
