namespace Ostrel.Platform.Core;

/// <summary>
/// A process-wide data object that lives outside the scenes (stores, job records, registries). Created through
/// <see cref="SharedDataObjects.Create{T}"/>, found among the loaded ones, destroyed explicitly.
/// </summary>
public abstract class SharedDataObject : EngineObject
{
    public Engine Engine { get; internal set; } = null!;
    public string Name { get; set; } = "";

    protected virtual void OnCreated() { }
    protected virtual void OnDestroyed() { }

    internal void CallCreated() => OnCreated();
    internal void CallDestroyed() => OnDestroyed();
}

/// <summary>The loaded shared data objects of one engine. Safe to use from any thread.</summary>
public sealed class SharedDataObjects
{
    private readonly Engine _engine;
    private readonly object _gate = new();
    private readonly List<SharedDataObject> _loaded = new();

    internal SharedDataObjects(Engine engine) => _engine = engine;

    public T Create<T>() where T : SharedDataObject, new()
    {
        var o = new T { Engine = _engine, Name = typeof(T).Name };
        lock (_gate) _loaded.Add(o);
        try { o.CallCreated(); }
        catch (Exception e) { _engine.Log.Error($"{typeof(T).Name}.OnCreated threw {e.GetType().Name}: {e.Message}"); }
        return o;
    }

    /// <summary>The first loaded object of the type, or null.</summary>
    public T? FindFirst<T>() where T : SharedDataObject
    {
        lock (_gate)
        {
            foreach (var o in _loaded)
                if (o is T t && !o.IsDestroyed) return t;
        }
        return null;
    }

    public IReadOnlyList<T> FindAll<T>() where T : SharedDataObject
    {
        lock (_gate) return _loaded.OfType<T>().Where(o => !o.IsDestroyed).ToArray();
    }

    /// <summary>The first loaded object of the type, created when there is none.</summary>
    public T FindOrCreate<T>() where T : SharedDataObject, new()
    {
        lock (_gate)
        {
            var found = FindFirst<T>();
            if (found is not null) return found;
            var o = new T { Engine = _engine, Name = typeof(T).Name };
            _loaded.Add(o);
            found = o;
            // Created under the lock so two threads asking at once get the same object.
            try { o.CallCreated(); }
            catch (Exception e) { _engine.Log.Error($"{typeof(T).Name}.OnCreated threw {e.GetType().Name}: {e.Message}"); }
            return found;
        }
    }

    /// <summary>The first loaded object of the type, created when there is none; for scene-wired calls.</summary>
    public SharedDataObject FindOrCreate(Type type)
    {
        if (!typeof(SharedDataObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete shared data object type");
        lock (_gate)
        {
            foreach (var o in _loaded)
                if (type.IsInstanceOfType(o) && !o.IsDestroyed) return o;
            var made = (SharedDataObject)Activator.CreateInstance(type)!;
            made.Engine = _engine;
            made.Name = type.Name;
            _loaded.Add(made);
            try { made.CallCreated(); }
            catch (Exception e) { _engine.Log.Error($"{type.Name}.OnCreated threw {e.GetType().Name}: {e.Message}"); }
            return made;
        }
    }

    internal void DestroyNow(SharedDataObject o)
    {
        lock (_gate)
        {
            if (o.IsDestroyed) return;
            o.IsDestroyed = true;
            _loaded.Remove(o);
        }
        try { o.CallDestroyed(); }
        catch (Exception e) { _engine.Log.Error($"{o.GetType().Name}.OnDestroyed threw {e.GetType().Name}: {e.Message}"); }
    }
}
