using Ostrel.Platform.Core;

namespace Ostrel.Platform.Animation;

public enum AnimatorParameterKind
{
    Bool,
    Float,
    Int,
    Trigger,
}

/// <summary>
/// Named parameters (bool, float, int, trigger) and a data-defined state machine per layer that turns them into
/// what an object shows. Triggers stay set until a transition consumes them or they are reset. The machine runs
/// after the frame's updates and Routines, so a parameter set anywhere in a frame is seen in that frame; each
/// layer takes at most one transition per frame. What a state does to the objects it drives is
/// <see cref="AnimatorEffects"/>' part.
/// </summary>
public class Animator : Component
{
    private readonly Dictionary<string, (AnimatorParameterKind Kind, float Value)> _parameters = new(StringComparer.Ordinal);

    /// <summary>The states and layers; set in scene data or in code. A new controller is bound at the next frame.</summary>
    public AnimatorController? controller;
    /// <summary>Multiplies the time that states see.</summary>
    public float speed = 1f;
    /// <summary>Run on real time, untouched by the time scale (screens keep moving while the world is paused).</summary>
    public bool unscaled_time;

    private AnimatorController? _bound;
    private AnimatorLayerRun[] _layers = [];
    private readonly AnimatorEffects _effects;

    public Animator() => _effects = new AnimatorEffects(this);

    public IReadOnlyDictionary<string, (AnimatorParameterKind Kind, float Value)> Parameters => _parameters;

    /// <summary>Told the layer index and state name each time a layer enters a state.</summary>
    public event Action<int, string>? StateEntered;

    public void SetBool(string name, bool value) => _parameters[name] = (AnimatorParameterKind.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => _parameters[name] = (AnimatorParameterKind.Float, value);
    public void SetInteger(string name, int value) => _parameters[name] = (AnimatorParameterKind.Int, value);
    public void SetTrigger(string name) => _parameters[name] = (AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => _parameters[name] = (AnimatorParameterKind.Trigger, 0f);

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var p) && p.Value != 0f;
    public float GetFloat(string name) => _parameters.TryGetValue(name, out var p) ? p.Value : 0f;
    public int GetInteger(string name) => _parameters.TryGetValue(name, out var p) ? (int)p.Value : 0;
    public bool IsTriggerSet(string name) => _parameters.TryGetValue(name, out var p) && p.Kind == AnimatorParameterKind.Trigger && p.Value != 0f;

    public int LayerCount => EnsureBound() ? _layers.Length : 0;

    public float GetLayerWeight(int index) => EnsureBound() && index >= 0 && index < _layers.Length ? _layers[index].Weight : 0f;

    /// <summary>Sets a layer's weight; its current state writes again at the new weight in the next evaluation.</summary>
    public void SetLayerWeight(int index, float weight)
    {
        if (!EnsureBound()) return;
        if (index < 0 || index >= _layers.Length)
        {
            Engine.Log.Warning($"Animator on '{SceneObjectName}': no layer {index} (it has {_layers.Length})");
            return;
        }
        var layer = _layers[index];
        weight = Math.Clamp(weight, 0f, 1f);
        if (layer.Weight == weight) return;
        layer.Weight = weight;
        layer.Rewrite = true;
    }

    /// <summary>The state a layer is in, or null before the machine has started.</summary>
    public string? GetCurrentState(int layer = 0) =>
        EnsureBound() && layer >= 0 && layer < _layers.Length ? _layers[layer].State?.name : null;

    /// <summary>Seconds the layer has spent in its current state.</summary>
    public float GetStateTime(int layer = 0) =>
        EnsureBound() && layer >= 0 && layer < _layers.Length ? _layers[layer].Time : 0f;

    /// <summary>The current state of a layer with its time, or none before the machine has started.</summary>
    public AnimatorStateInfo? GetCurrentStateInfo(int layer = 0) =>
        EnsureBound() && layer >= 0 && layer < _layers.Length && _layers[layer].State is { } st ? Info(_layers[layer], st) : null;

    private static AnimatorStateInfo Info(AnimatorLayerRun layer, AnimatorState state) => new(state.name, layer.Time, state.length);

    /// <summary>Enters a state at once, as if a transition had been taken.</summary>
    public void Play(string state, int layer = 0)
    {
        if (!EnsureBound() || layer < 0 || layer >= _layers.Length) return;
        var target = FindState(_layers[layer], state);
        if (target is null)
        {
            Engine.Log.Warning($"Animator on '{SceneObjectName}': layer {layer} has no state '{state}'");
            return;
        }
        Enter(layer, target);
    }

    /// <summary>
    /// Looks up every target again by name, forgets what it had found, and restarts each layer at its default
    /// state. Parameters are kept. Used after the objects the states drive were created, renamed or replaced.
    /// </summary>
    public void Rebind()
    {
        _bound = null;
        EnsureBound();
    }

    protected override void OnLateUpdate()
    {
        if (!EnsureBound()) return;
        float dt = (float)(unscaled_time ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            if (layer.State is null)
            {
                var first = FindState(layer, layer.Data.default_state) ?? layer.Data.states.FirstOrDefault();
                if (first is null) continue;
                Enter(i, first);
            }
            else if (layer.EnteredFrame != Engine.Time.FrameCount)
            {
                layer.Time += dt;
            }

            var next = PickTransition(layer);
            if (next is not null) Enter(i, next);
            _effects.Apply(layer);
            Tell(i, layer.State, (b, a, info, l) => b.OnStateUpdate(a, info, l));
        }
    }

    private void Tell(int index, AnimatorState? state, Action<AnimatorStateBehaviour, Animator, AnimatorStateInfo, int> call)
    {
        if (state is null || state.behaviours.Count == 0) return;
        var info = Info(_layers[index], state);
        foreach (var b in state.behaviours)
        {
            if (!b.IsAlive() || !b.IsActiveAndEnabled) continue;
            try { call(b, this, info, index); }
            catch (Exception e) { Engine.Log.Error($"Animator on '{SceneObjectName}': {b} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    private bool EnsureBound()
    {
        if (ReferenceEquals(_bound, controller) && _bound is not null) return true;
        _bound = controller;
        _effects.Reset();
        if (controller is null)
        {
            _layers = [];
            return false;
        }
        foreach (var p in controller.parameters)
            if (!_parameters.ContainsKey(p.name))
                _parameters[p.name] = (p.kind, p.kind == AnimatorParameterKind.Trigger ? 0f : p.default_value);
        _layers = controller.layers.Select((l, i) => new AnimatorLayerRun(l, i == 0 ? 1f : Math.Clamp(l.weight, 0f, 1f))).ToArray();
        Validate(controller);
        return true;
    }

    private void Validate(AnimatorController c)
    {
        foreach (var l in c.layers)
        {
            if (l.default_state.Length > 0 && FindState(l, l.default_state) is null)
                Engine.Log.Error($"Animator on '{SceneObjectName}': layer '{l.name}' has no default state '{l.default_state}'");
            var all = l.any_state_transitions.Concat(l.states.SelectMany(s => s.transitions));
            foreach (var t in all)
                if (FindState(l, t.to) is null)
                    Engine.Log.Error($"Animator on '{SceneObjectName}': layer '{l.name}' has a transition to unknown state '{t.to}'");
        }
    }

    private static AnimatorState? FindState(AnimatorLayerRun layer, string name) => FindState(layer.Data, name);

    private static AnimatorState? FindState(AnimatorLayer layer, string name)
    {
        if (name.Length == 0) return null;
        foreach (var s in layer.states)
            if (s.name == name) return s;
        return null;
    }

    private AnimatorState? PickTransition(AnimatorLayerRun layer)
    {
        foreach (var t in layer.Data.any_state_transitions)
        {
            var to = FindState(layer, t.to);
            if (to is null || (ReferenceEquals(to, layer.State) && !t.can_transition_to_self)) continue;
            if (Holds(t, layer)) { Consume(t); return to; }
        }
        foreach (var t in layer.State!.transitions)
        {
            var to = FindState(layer, t.to);
            if (to is null) continue;
            if (Holds(t, layer)) { Consume(t); return to; }
        }
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorLayerRun layer)
    {
        if (t.exit_time is { } exit && layer.Time + 1e-5f < exit) return false;
        foreach (var c in t.conditions)
        {
            float v = _parameters.TryGetValue(c.parameter, out var p) ? p.Value : 0f;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => (int)v == (int)MathF.Round(c.threshold),
                AnimatorConditionMode.NotEqual => (int)v != (int)MathF.Round(c.threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (_parameters.TryGetValue(c.parameter, out var p) && p.Kind == AnimatorParameterKind.Trigger)
                _parameters[c.parameter] = (AnimatorParameterKind.Trigger, 0f);
    }

    private void Enter(int index, AnimatorState state)
    {
        var layer = _layers[index];
        Tell(index, layer.State, (b, a, info, l) => b.OnStateExit(a, info, l));
        layer.State = state;
        layer.Time = 0f;
        layer.EnteredFrame = Engine.Time.FrameCount;
        _effects.Begin(layer, state);
        try { StateEntered?.Invoke(index, state.name); }
        catch (Exception e) { Engine.Log.Error($"Animator on '{SceneObjectName}': state-entered handler threw {e.GetType().Name}: {e.Message}"); }
        Tell(index, state, (b, a, info, l) => b.OnStateEnter(a, info, l));
        _effects.Apply(layer);
    }
}
