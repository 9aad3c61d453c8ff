using System.Numerics;
using System.Reflection;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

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
/// layer takes at most one transition per frame.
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
    private LayerRun[] _layers = [];
    private readonly Dictionary<string, SceneObject?> _objects = new(StringComparer.Ordinal);
    // Where each target stood when first bound: a layer below full weight blends from there.
    private readonly Dictionary<SceneObject, (Vector3 Position, Vector3 Scale)> _rest = new();
    private readonly Dictionary<(string Target, string Component, string Member), MemberBinding?> _members = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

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

    private static AnimatorStateInfo Info(LayerRun layer, AnimatorState state) => new(state.name, layer.Time, state.length);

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
            Apply(layer);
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
        _objects.Clear();
        _rest.Clear();
        _members.Clear();
        _reported.Clear();
        if (controller is null)
        {
            _layers = [];
            return false;
        }
        foreach (var p in controller.parameters)
            if (!_parameters.ContainsKey(p.name))
                _parameters[p.name] = (p.kind, p.kind == AnimatorParameterKind.Trigger ? 0f : p.default_value);
        _layers = controller.layers.Select((l, i) => new LayerRun(l, i == 0 ? 1f : Math.Clamp(l.weight, 0f, 1f))).ToArray();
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

    private static AnimatorState? FindState(LayerRun layer, string name) => FindState(layer.Data, name);

    private static AnimatorState? FindState(AnimatorLayer layer, string name)
    {
        if (name.Length == 0) return null;
        foreach (var s in layer.states)
            if (s.name == name) return s;
        return null;
    }

    private AnimatorState? PickTransition(LayerRun layer)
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

    private bool Holds(AnimatorTransition t, LayerRun layer)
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
        layer.Runs = state.effects.Select(e => new EffectRun(e)).ToArray();
        // Effects with a starting value show it from the moment of entry, also while their delay runs.
        foreach (var run in layer.Runs) Prime(layer, run);
        try { StateEntered?.Invoke(index, state.name); }
        catch (Exception e) { Engine.Log.Error($"Animator on '{SceneObjectName}': state-entered handler threw {e.GetType().Name}: {e.Message}"); }
        Tell(index, state, (b, a, info, l) => b.OnStateEnter(a, info, l));
        Apply(layer);
    }

    private void Prime(LayerRun layer, EffectRun run)
    {
        var fx = run.Effect;
        if (fx.delay <= 0f || layer.Weight <= 0f) return;
        switch (fx.kind)
        {
            case AnimatorEffectKind.Move when fx.from_vector is { } v:
                if (Target(fx) is { } m) m.Transform.LocalPosition = Blend(layer, _rest[m].Position, v);
                break;
            case AnimatorEffectKind.Scale when fx.from_vector is { } v:
                if (Target(fx) is { } s) s.Transform.LocalScale = Blend(layer, _rest[s].Scale, v);
                break;
            case AnimatorEffectKind.Float or AnimatorEffectKind.Alpha when fx.from_value is { } f:
                WriteFloat(layer, fx, f);
                break;
            case AnimatorEffectKind.Color when fx.from_color is { } c:
                if (Member(fx) is { Type: var ty } b && ty == typeof(Color)) b.Set(BlendColor(layer, b, c));
                break;
        }
    }

    private void Apply(LayerRun layer)
    {
        bool rewrite = layer.Rewrite;
        layer.Rewrite = false;
        if (layer.Weight <= 0f) return;
        foreach (var run in layer.Runs)
        {
            var fx = run.Effect;
            if (layer.Time + 1e-5f < fx.delay) continue;
            if (run.Finished && !rewrite) continue;
            float progress = fx.duration <= 0f ? 1f : Math.Clamp((layer.Time - fx.delay) / fx.duration, 0f, 1f);
            float k = Ease(fx.ease, progress);
            switch (fx.kind)
            {
                case AnimatorEffectKind.Show:
                case AnimatorEffectKind.Hide:
                    Target(fx)?.SetActive(fx.kind == AnimatorEffectKind.Show);
                    run.Finished = true;
                    continue;
                case AnimatorEffectKind.Call:
                    // A call is an event, not a pose: it is not made again when the layer's weight changes.
                    if (!run.Finished) Call(fx);
                    run.Finished = true;
                    continue;
                case AnimatorEffectKind.Move:
                    if (Target(fx) is not { } mo) break;
                    run.StartVector ??= fx.from_vector ?? mo.Transform.LocalPosition;
                    mo.Transform.LocalPosition = Blend(layer, _rest[mo].Position, (k >= 1f ? fx.to_vector : Vector3.Lerp(run.StartVector.Value, fx.to_vector, k)));
                    break;
                case AnimatorEffectKind.Scale:
                    if (Target(fx) is not { } so) break;
                    run.StartVector ??= fx.from_vector ?? so.Transform.LocalScale;
                    so.Transform.LocalScale = Blend(layer, _rest[so].Scale, (k >= 1f ? fx.to_vector : Vector3.Lerp(run.StartVector.Value, fx.to_vector, k)));
                    break;
                case AnimatorEffectKind.Float:
                case AnimatorEffectKind.Alpha:
                    if (Member(fx) is not { } fb) break;
                    run.StartValue ??= fx.from_value ?? ReadFloat(fb);
                    WriteFloat(layer, fx, k >= 1f ? fx.to_value : run.StartValue.Value + (fx.to_value - run.StartValue.Value) * k);
                    break;
                case AnimatorEffectKind.Color:
                    if (Member(fx) is not { } cb || cb.Type != typeof(Color)) break;
                    run.StartColor ??= fx.from_color ?? (Color)cb.Get()!;
                    cb.Set(BlendColor(layer, cb, k >= 1f ? fx.to_color : Color.Lerp(run.StartColor.Value, fx.to_color, k)));
                    break;
            }
            if (progress >= 1f) run.Finished = true;
        }
    }

    private static Vector3 Blend(LayerRun layer, Vector3 rest, Vector3 value) =>
        layer.Weight >= 1f ? value : Vector3.Lerp(rest, value, layer.Weight);

    private static Color BlendColor(LayerRun layer, MemberBinding b, Color value) =>
        layer.Weight >= 1f ? value : Color.Lerp((Color)b.Default!, value, layer.Weight);

    private static float ReadFloat(MemberBinding b) =>
        b.Type == typeof(float) ? (float)b.Get()! : b.Type == typeof(Color) ? ((Color)b.Get()!).A : 0f;

    private static void WriteFloat(LayerRun layer, AnimatorEffect fx, float value, MemberBinding b)
    {
        if (b.Type == typeof(float))
        {
            float v = layer.Weight >= 1f ? value : (float)b.Default! + (value - (float)b.Default!) * layer.Weight;
            b.Set(v);
        }
        else if (b.Type == typeof(Color))
        {
            var c = (Color)b.Get()!;
            float baseA = ((Color)b.Default!).A;
            float a = layer.Weight >= 1f ? value : baseA + (value - baseA) * layer.Weight;
            b.Set(c with { A = fx.kind == AnimatorEffectKind.Alpha ? a : c.A });
        }
    }

    private void WriteFloat(LayerRun layer, AnimatorEffect fx, float value)
    {
        if (Member(fx) is { } b) WriteFloat(layer, fx, value, b);
    }

    private void Call(AnimatorEffect fx)
    {
        if (Target(fx) is not { } obj) return;
        if (!Engine.Types.TryGet(fx.component, out var type) || obj.GetComponent(type) is not { } comp)
        {
            Report($"{fx.target}:{fx.component}", $"'{fx.target}' has no {fx.component} to call");
            return;
        }
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == fx.method).ToArray();
        var withText = methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
        var plain = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        var method = fx.argument is not null ? withText ?? plain : plain ?? withText;
        if (method is null)
        {
            Report($"{fx.component}.{fx.method}", $"{fx.component} has no operation '{fx.method}' without argument or with a text");
            return;
        }
        try { method.Invoke(comp, method.GetParameters().Length == 0 ? null : [fx.argument ?? ""]); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            Engine.Log.Error($"Animator on '{SceneObjectName}': {fx.component}.{fx.method} threw {inner.GetType().Name}: {inner.Message}");
        }
    }

    private static float Ease(AnimatorEase ease, float t) => ease switch
    {
        AnimatorEase.EaseIn => t * t,
        AnimatorEase.EaseOut => 1f - (1f - t) * (1f - t),
        AnimatorEase.EaseInOut => t * t * (3f - 2f * t),
        _ => t,
    };

    private SceneObject? Target(AnimatorEffect fx)
    {
        if (!_objects.TryGetValue(fx.target, out var o) || (o is not null && !o.IsAlive()))
        {
            o = fx.target.Length == 0 ? SceneObject : SceneObject.Find(fx.target);
            _objects[fx.target] = o;
            if (o is null) Report(fx.target, $"no object at '{fx.target}'");
            else _rest.TryAdd(o, (o.Transform.LocalPosition, o.Transform.LocalScale));
        }
        return o.IsAlive() ? o : null;
    }

    private MemberBinding? Member(AnimatorEffect fx)
    {
        var key = (fx.target, fx.component, fx.property);
        if (_members.TryGetValue(key, out var b) && (b is null || b.Owner.IsAlive())) return b;
        b = null;
        var obj = Target(fx);
        if (obj is not null)
        {
            if (!Engine.Types.TryGet(fx.component, out var type))
                Report(fx.component, $"unknown component type '{fx.component}'");
            else if (obj.GetComponent(type) is not { } comp)
                Report($"{fx.target}:{fx.component}", $"'{fx.target}' has no {fx.component}");
            else
            {
                b = MemberBinding.Find(comp, fx.property);
                if (b is null) Report($"{fx.component}.{fx.property}", $"{fx.component} has no float or colour member '{fx.property}'");
            }
        }
        _members[key] = b;
        return b;
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Engine.Log.Warning($"Animator on '{SceneObjectName}': {message}");
    }

    private sealed class LayerRun(AnimatorLayer data, float weight)
    {
        public readonly AnimatorLayer Data = data;
        public float Weight = weight;
        public AnimatorState? State;
        public float Time;
        public long EnteredFrame = -1;
        public bool Rewrite;
        public EffectRun[] Runs = [];
    }

    private sealed class EffectRun(AnimatorEffect effect)
    {
        public readonly AnimatorEffect Effect = effect;
        public bool Finished;
        public float? StartValue;
        public Vector3? StartVector;
        public Color? StartColor;
    }

    /// <summary>A float or colour member of a component, with the value it had when first bound.</summary>
    private sealed class MemberBinding
    {
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _prop;

        private MemberBinding(Component owner, FieldInfo? field, PropertyInfo? prop)
        {
            Owner = owner;
            _field = field;
            _prop = prop;
            Type = field?.FieldType ?? prop!.PropertyType;
            Default = Get();
        }

        public Component Owner { get; }
        public Type Type { get; }
        public object? Default { get; }

        public object? Get() => _field is not null ? _field.GetValue(Owner) : _prop!.GetValue(Owner);

        public void Set(object value)
        {
            if (_field is not null) _field.SetValue(Owner, value);
            else _prop!.SetValue(Owner, value);
        }

        public static MemberBinding? Find(Component c, string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var t = c.GetType();
            if (t.GetField(name, flags) is { } f && IsAnimatable(f.FieldType) && !f.IsInitOnly)
                return new MemberBinding(c, f, null);
            if (t.GetProperty(name, flags) is { CanRead: true, CanWrite: true } p && p.SetMethod!.IsPublic && IsAnimatable(p.PropertyType))
                return new MemberBinding(c, null, p);
            return null;
        }

        private static bool IsAnimatable(Type t) => t == typeof(float) || t == typeof(Color);
    }
}
