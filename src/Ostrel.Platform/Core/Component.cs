namespace Ostrel.Platform.Core;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: created → <see cref="OnCreated"/> (once, when its object
/// is first active in a live scene) → <see cref="OnEnabled"/> → <see cref="OnFirstFrame"/> (once, before its
/// first update) → <see cref="OnUpdate"/> / <see cref="OnLateUpdate"/> each frame → <see cref="OnDisabled"/>
/// → <see cref="OnDestroyed"/>. Enable and disable fire only when the effective state really flips.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    /// <summary>The object this component sits on. Kept after destroy so late log lines can still name it.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;

    /// <summary>The component's own flag; the effective state also needs its object active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Engine.Lifecycle.Refresh(this);
        }
    }

    /// <summary>The effective state: enable has fired and disable has not fired since.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    internal bool Created;
    internal bool FirstFrameDone;
    // Index in the engine's update lists, -1 when not in them.
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;

    /// <summary>The object's name, or "none" once the object is gone.</summary>
    public string SceneObjectName => SceneObject.IsAlive() ? SceneObject.Name : "none";

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // The lifecycle reaches the overrides through these, so overrides can stay plain "protected".
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>Starts a Routine owned by this component; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerable<Wait?> routine)
    {
        var engine = SceneObject.Engine;
        // The scheduler is main-thread only; a start from a backend thread would corrupt it. Hand such work
        // over with the dispatcher instead.
        if (!engine.IsMainThread)
            throw new InvalidOperationException($"Routine started off the main thread by {GetType().Name} on '{SceneObjectName}'");
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            engine.Log.Error($"Routine not started: '{SceneObjectName}' ({GetType().Name}) is not active");
            var handle = new RoutineHandle(Enumerable.Empty<Wait?>().GetEnumerator(), this, "inactive");
            handle.Stop();
            return handle;
        }
        return engine.Routines.Start(routine, this);
    }

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void StopAllRoutines() => SceneObject.Engine.Routines.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Asks for this component to be destroyed at the end of the frame.</summary>
    public void Destroy() => SceneObject.Engine.Destroy(this);

    public override string ToString() => $"{GetType().Name} on '{SceneObjectName}'";
}
