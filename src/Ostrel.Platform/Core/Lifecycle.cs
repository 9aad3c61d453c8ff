using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrel.Platform.Core;

/// <summary>
/// Keeps each component's effective state in step with its flags and fires the lifecycle calls, each at most
/// once per transition. Holds the update lists; changes made during a frame never disturb a list being walked.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component?> _updates = new();
    private readonly List<Component?> _lateUpdates = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    // While a list is walked it must not grow (a reallocation would leave the walk on the old array): components
    // enabled meanwhile join once the walk is over.
    private readonly List<Component> _joinAfterWalk = new();
    // Components taken out of their slots during the walk, so that a throw from one that disabled itself can
    // still name it.
    private readonly List<(int UpdateSlot, int LateSlot, Component Component)> _vacated = new();
    private bool _updateHoles, _lateHoles;
    private bool _walkingUpdates;

    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    public Lifecycle(Engine engine) => _engine = engine;

    public int UpdateCount => _updates.Count;

    private static bool Effective(Component c) =>
        c.Enabled && !c.IsDestroyed && !c.IsDestroyPending && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsLive;

    public void Refresh(SceneObject root)
    {
        bool live = root.IsLive;
        // Walk a snapshot: lifecycle calls may add, move or deactivate objects.
        foreach (var o in root.SelfAndDescendants().ToArray())
        {
            if (o.IsDestroyed) continue;
            bool active = live && o.ActiveInHierarchy;
            if (!active)
            {
                foreach (var c in o.Components.ToArray())
                {
                    _engine.Routines.StopOwnedBy(c);
                    if (c.IsActiveAndEnabled) Disable(c);
                }
                continue;
            }
            foreach (var c in o.Components.ToArray())
                Refresh(c);
        }
    }

    public void Refresh(Component c)
    {
        if (c.IsDestroyed) return;
        bool effective = Effective(c);
        if (effective && !c.Created && !c.IsDestroyPending)
        {
            c.Created = true;
            Call(c, static x => x.CallCreated(), "OnCreated");
            effective = Effective(c); // OnCreated may have changed things
        }
        if (effective == c.IsActiveAndEnabled) return;
        if (effective) Enable(c);
        else Disable(c);
    }

    private void Enable(Component c)
    {
        c.IsActiveAndEnabled = true;
        // Updates start after the first frame call; a component enabled again joins at the end of the order.
        if (c.FirstFrameDone) JoinUpdates(c);
        else _pendingFirstFrame.Add(c);
        Call(c, static x => x.CallEnabled(), "OnEnabled");
    }

    private void JoinUpdates(Component c)
    {
        if (_walkingUpdates) { _joinAfterWalk.Add(c); return; }
        var (update, late) = Overrides.GetOrAdd(c.GetType(), FindOverrides);
        if (update && c.UpdateSlot < 0) { c.UpdateSlot = _updates.Count; _updates.Add(c); }
        if (late && c.LateSlot < 0) { c.LateSlot = _lateUpdates.Count; _lateUpdates.Add(c); }
    }

    private void Disable(Component c)
    {
        c.IsActiveAndEnabled = false;
        if (_walkingUpdates && (c.UpdateSlot >= 0 || c.LateSlot >= 0)) _vacated.Add((c.UpdateSlot, c.LateSlot, c));
        if (c.UpdateSlot >= 0) { _updates[c.UpdateSlot] = null; c.UpdateSlot = -1; _updateHoles = true; }
        if (c.LateSlot >= 0) { _lateUpdates[c.LateSlot] = null; c.LateSlot = -1; _lateHoles = true; }
        Call(c, static x => x.CallDisabled(), "OnDisabled");
    }

    public void RunFirstFrames()
    {
        // Components enabled by another's first-frame call get theirs in the same pass.
        for (int guard = 0; _pendingFirstFrame.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingFirstFrame.ToArray();
            _pendingFirstFrame.Clear();
            foreach (var c in batch)
            {
                if (c.FirstFrameDone || !c.IsActiveAndEnabled) continue;
                c.FirstFrameDone = true;
                Call(c, static x => x.CallFirstFrame(), "OnFirstFrame");
                if (c.IsActiveAndEnabled) JoinUpdates(c);
            }
        }
    }

    public void RunUpdates() => Walk(_updates, late: false);

    public void RunLateUpdates() => Walk(_lateUpdates, late: true);

    // The hot loop of every frame. The list neither grows nor is compacted while it is walked, so the span
    // stays the list's own array: a component disabled meanwhile is nulled in it and skipped, and one enabled
    // meanwhile joins after the walk and waits for the next frame. The try sits outside the loop, in its
    // caller, so the loop's index stays in a register; the loop leaves a cursor behind so that a throw
    // resumes at the next component.
    private void Walk(List<Component?> list, bool late)
    {
        _walkingUpdates = true;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int cursor = 0;
        while (cursor < items.Length)
        {
            try
            {
                if (late) WalkLate(items, ref cursor);
                else WalkUpdate(items, ref cursor);
            }
            catch (Exception e)
            {
                Report(items[cursor] ?? VacatedFrom(cursor, late), late ? "OnLateUpdate" : "OnUpdate", e);
                cursor++;
            }
        }
        _walkingUpdates = false;
        _vacated.Clear();
        JoinAfterWalk();
    }

    // The component that left that slot during the walk: one that disabled itself and then threw.
    private Component? VacatedFrom(int slot, bool late)
    {
        for (int i = _vacated.Count - 1; i >= 0; i--)
        {
            var v = _vacated[i];
            if ((late ? v.LateSlot : v.UpdateSlot) == slot) return v.Component;
        }
        return null;
    }

    private void JoinAfterWalk()
    {
        if (_joinAfterWalk.Count == 0) return;
        var joining = _joinAfterWalk.ToArray();
        _joinAfterWalk.Clear();
        // Disabled again before the walk ended, or asked twice: only those still enabled join, once.
        foreach (var c in joining)
            if (c.IsActiveAndEnabled && !c.IsDestroyed) JoinUpdates(c);
    }

    private static void WalkUpdate(Span<Component?> items, ref int cursor)
    {
        int i = cursor;
        for (; i < items.Length; i++)
        {
            cursor = i;
            items[i]?.CallUpdate();
        }
        cursor = i;
    }

    private static void WalkLate(Span<Component?> items, ref int cursor)
    {
        int i = cursor;
        for (; i < items.Length; i++)
        {
            cursor = i;
            items[i]?.CallLateUpdate();
        }
        cursor = i;
    }

    /// <summary>End of frame: carry out the destroys asked for, then drop the holes of the update lists.</summary>
    public void EndOfFrame()
    {
        for (int guard = 0; _pendingDestroy.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (_walkingUpdates) return;
        if (_updateHoles) { Compact(_updates, late: false); _updateHoles = false; }
        if (_lateHoles) { Compact(_lateUpdates, late: true); _lateHoles = false; }
    }

    private static void Compact(List<Component?> list, bool late)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (late) c.LateSlot = w; else c.UpdateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public void RequestDestroy(EngineObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _pendingDestroy.Add(o);
    }

    /// <summary>Destroys at once; used by scene unload and at the end of the frame.</summary>
    public void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            case SharedDataObject s:
                _engine.SharedData.DestroyNow(s);
                break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        // Children go first: by the time a parent hears of its destroy, nothing below it is still running.
        foreach (var child in so.Children.ToArray()) DestroyObject(child);
        foreach (var c in so.Components.ToArray()) DestroyComponent(c);
        so.IsDestroyed = true;
        if (so.Parent is not null)
        {
            so.Parent.RemoveChild(so);
            so.DetachFromParent();
        }
        else so.RootScene?.Roots.Remove(so);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        _engine.Routines.StopOwnedBy(c);
        if (c.IsActiveAndEnabled) Disable(c);
        c.IsDestroyed = true;
        if (c.Created) Call(c, static x => x.CallDestroyed(), "OnDestroyed");
    }

    private void Call(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Report(c, what, e); }
    }

    private void Report(Component? c, string what, Exception e) =>
        _engine.Log.Error($"{c?.GetType().Name ?? "A component"}.{what} on '{c?.SceneObjectName ?? "none"}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static (bool, bool) FindOverrides(Type t)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool update = t.GetMethod("OnUpdate", f, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        bool late = t.GetMethod("OnLateUpdate", f, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return (update, late);
    }
}
