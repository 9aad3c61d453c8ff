/*
 * Turns the effects of an animator state into writes on scene objects and component members. Begin
 * must come first for a state: it gives the layer a fresh Run per effect and, through Prime, shows
 * starting values for delayed ones. Apply then computes each Run's eased progress from the layer's
 * time and writes the result, mixed with the rest pose or the member's default by the layer's
 * weight. Target and Member resolve names through caches that all layers passed in here share,
 * while progress and captured starts live in the Runs held by the layer.
 */
using System.Numerics;
using System.Reflection;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.Platform.Animation;

/// <summary>
/// What an animator's states do to the objects they drive: show or hide them, move or scale them, drive a float
/// or colour member, call an operation. Targets and members are found by name once and kept until they are
/// destroyed or the animator rebinds; each one missing is reported once.
/// </summary>
internal sealed class AnimatorEffects(Animator owner)
{
    /// <summary>
    /// A null value records a failed lookup, so a missing object is not searched for again until
    /// Reset.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> _objects = new(StringComparer.Ordinal);
    // Where each target stood when first bound: a layer below full weight blends from there.
    private readonly Dictionary<SceneObject, (Vector3 Position, Vector3 Scale)> _rest = new();
    /// <summary>
    /// Keyed by names, not by effect, so effects that drive the same member share one binding and
    /// therefore one default value.
    /// </summary>
    private readonly Dictionary<(string Target, string Component, string Member), AnimatorMemberBinding?> _members = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Forgets every target and member found, and what was reported.</summary>
    public void Reset()
    {
        // With the rest poses and bindings gone, the next lookup takes whatever pose and values it
        // finds then as the new baseline. Runs held by the layers are not touched.
        _objects.Clear();
        _rest.Clear();
        _members.Clear();
        _reported.Clear();
    }

    /// <summary>Starts the effects of a state the layer has just entered.</summary>
    public void Begin(AnimatorLayerRun layer, AnimatorState state)
    {
        layer.Runs = state.effects.Select(e => new Run(e)).ToArray();
        // Effects with a starting value show it from the moment of entry, also while their delay runs.
        foreach (var run in layer.Runs) Prime(layer, run);
    }

    /// <summary>
    /// An effect without delay is skipped because Apply can write it at once. Only an explicit from
    /// value is shown; without one the object keeps its present look until the delay ends.
    /// </summary>
    private void Prime(AnimatorLayerRun layer, Run run)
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
                // The type test must precede BlendColor, which unboxes the default as a Color.
                if (Member(fx) is { Type: var ty } b && ty == typeof(Color)) b.Set(BlendColor(layer, b, c));
                break;
        }
    }

    /// <summary>Writes the layer's effects as they stand at its state time.</summary>
    public void Apply(AnimatorLayerRun layer)
    {
        // The request is taken down before the weight test, so one made at weight zero is consumed
        // without a write.
        bool rewrite = layer.Rewrite;
        layer.Rewrite = false;
        if (layer.Weight <= 0f) return;
        foreach (var run in layer.Runs)
        {
            var fx = run.Effect;
            // The small tolerance lets an effect start when rounding leaves the time just short of
            // its delay.
            if (layer.Time + 1e-5f < fx.delay) continue;
            if (run.Finished && !rewrite) continue;
            // Zero duration jumps straight to the end and avoids the division. The lower clamp
            // catches the slightly negative value the tolerance above can give. With delay 0.5,
            // duration 2 and time 1.5, progress is 0.5.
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
                    // Set even when the call failed or threw, so it is not retried during this
                    // stay in the state.
                    run.Finished = true;
                    continue;
                case AnimatorEffectKind.Move:
                    if (Target(fx) is not { } mo) break;
                    // Captured on the first write only. Reading the live position each time would
                    // make the interpolation start from its own last output.
                    run.StartVector ??= fx.from_vector ?? mo.Transform.LocalPosition;
                    // At the end the target value is used as given, not as a Lerp result, so no
                    // rounding remains.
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
                    // From 2 to 6 at k = 0.25 this writes 3 at full weight.
                    WriteFloat(layer, fx, k >= 1f ? fx.to_value : run.StartValue.Value + (fx.to_value - run.StartValue.Value) * k);
                    break;
                case AnimatorEffectKind.Color:
                    if (Member(fx) is not { } cb || cb.Type != typeof(Color)) break;
                    run.StartColor ??= fx.from_color ?? (Color)cb.Get()!;
                    cb.Set(BlendColor(layer, cb, k >= 1f ? fx.to_color : Color.Lerp(run.StartColor.Value, fx.to_color, k)));
                    break;
            }
            // Reached after a missing target or member too, so such an effect also ends with its
            // duration.
            if (progress >= 1f) run.Finished = true;
        }
    }

    /// <summary>
    /// Mixes from the stored rest pose, not the current one, so repeated writes do not creep. With
    /// rest 0, value 10 and weight 0.25 each frame gives 2.5; from the current pose the second
    /// would give 4.375.
    /// </summary>
    private static Vector3 Blend(AnimatorLayerRun layer, Vector3 rest, Vector3 value) =>
        layer.Weight >= 1f ? value : Vector3.Lerp(rest, value, layer.Weight);

    private static Color BlendColor(AnimatorLayerRun layer, AnimatorMemberBinding b, Color value) =>
        layer.Weight >= 1f ? value : Color.Lerp((Color)b.Default!, value, layer.Weight);

    /// <summary>
    /// For a colour the number is its alpha, which lets a fade start from the present opacity.
    /// </summary>
    private static float ReadFloat(AnimatorMemberBinding b) =>
        b.Type == typeof(float) ? (float)b.Get()! : b.Type == typeof(Color) ? ((Color)b.Get()!).A : 0f;

    private static void WriteFloat(AnimatorLayerRun layer, AnimatorEffect fx, float value, AnimatorMemberBinding b)
    {
        if (b.Type == typeof(float))
        {
            float v = layer.Weight >= 1f ? value : (float)b.Default! + (value - (float)b.Default!) * layer.Weight;
            b.Set(v);
        }
        else if (b.Type == typeof(Color))
        {
            // The live colour is read again so that an alpha effect keeps the other channels as
            // something else may have set them; only alpha is mixed from the default.
            var c = (Color)b.Get()!;
            float baseA = ((Color)b.Default!).A;
            float a = layer.Weight >= 1f ? value : baseA + (value - baseA) * layer.Weight;
            b.Set(c with { A = fx.kind == AnimatorEffectKind.Alpha ? a : c.A });
        }
    }

    private void WriteFloat(AnimatorLayerRun layer, AnimatorEffect fx, float value)
    {
        if (Member(fx) is { } b) WriteFloat(layer, fx, value, b);
    }

    private void Call(AnimatorEffect fx)
    {
        if (Target(fx) is not { } obj) return;
        if (!owner.Engine.Types.TryGet(fx.component, out var type) || obj.GetComponent(type) is not { } comp)
        {
            Report($"{fx.target}:{fx.component}", $"'{fx.target}' has no {fx.component} to call");
            return;
        }
        // The operation with a text is preferred when the effect has an argument, the one without otherwise.
        var call = fx.argument is not null
            ? Make(comp, fx.method, typeof(string))
            : Make(comp, fx.method, null) ?? Make(comp, fx.method, typeof(string));
        if (call is null)
        {
            Report($"{fx.component}.{fx.method}", $"{fx.component} has no operation '{fx.method}' without argument or with a text");
            return;
        }
        // A failure in the called operation is logged here, so the layer's remaining effects still
        // run.
        try
        {
            if (call is Action<string> withText) withText(fx.argument ?? "");
            else ((Action)call)();
        }
        catch (Exception e)
        {
            // A reflective call wraps the real exception; unwrapping it makes the log name the
            // actual cause.
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            owner.Engine.Log.Error($"Animator on '{owner.SceneObjectName}': {fx.component}.{fx.method} threw {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>The scene's wired call of the operation: taking the text as its payload, or nothing; null when there is none.</summary>
    private static Delegate? Make(Component receiver, string method, Type? text)
    {
        // A FormatException counts as no match, which lets Call go on to try the text form.
        try { return ResponseCall.Make(receiver, method, null, text, static (_, _) => null); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Every curve maps 0 to 0 and 1 to 1, so full progress gives exactly k = 1. At t = 0.5, EaseIn
    /// gives 0.25, EaseOut 0.75 and EaseInOut 0.5.
    /// </summary>
    private static float Ease(AnimatorEase ease, float t) => ease switch
    {
        AnimatorEase.EaseIn => t * t,
        AnimatorEase.EaseOut => 1f - (1f - t) * (1f - t),
        AnimatorEase.EaseInOut => t * t * (3f - 2f * t),
        _ => t,
    };

    private SceneObject? Target(AnimatorEffect fx)
    {
        // Searches on first use or after the found object was destroyed. An empty path means the
        // animator's own object.
        if (!_objects.TryGetValue(fx.target, out var o) || (o is not null && !o.IsAlive()))
        {
            o = fx.target.Length == 0 ? owner.SceneObject : owner.SceneObject.Find(fx.target);
            _objects[fx.target] = o;
            // TryAdd keeps the first pose when a second path leads to the same object, which may
            // already have been moved by then.
            if (o is null) Report(fx.target, $"no object at '{fx.target}'");
            else _rest.TryAdd(o, (o.Transform.LocalPosition, o.Transform.LocalScale));
        }
        return o.IsAlive() ? o : null;
    }

    private AnimatorMemberBinding? Member(AnimatorEffect fx)
    {
        var key = (fx.target, fx.component, fx.property);
        // A cached null is returned as it stands; only a binding whose component was destroyed is
        // looked up again.
        if (_members.TryGetValue(key, out var b) && (b is null || b.Owner.IsAlive())) return b;
        b = null;
        var obj = Target(fx);
        if (obj is not null)
        {
            if (!owner.Engine.Types.TryGet(fx.component, out var type))
                Report(fx.component, $"unknown component type '{fx.component}'");
            else if (obj.GetComponent(type) is not { } comp)
                Report($"{fx.target}:{fx.component}", $"'{fx.target}' has no {fx.component}");
            else
            {
                b = AnimatorMemberBinding.Find(comp, fx.property);
                if (b is null) Report($"{fx.component}.{fx.property}", $"{fx.component} has no float or colour member '{fx.property}'");
            }
        }
        // Failures are stored as well, including a missing target, which Target has reported
        // itself.
        _members[key] = b;
        return b;
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) owner.Engine.Log.Warning($"Animator on '{owner.SceneObjectName}': {message}");
    }

    /// <summary>One effect of the state a layer is in, and how far it has come.</summary>
    internal sealed class Run(AnimatorEffect effect)
    {
        public readonly AnimatorEffect Effect = effect;
        public bool Finished;
        /// <summary>
        /// The start values stay null until first needed, then hold for the rest of the Run.
        /// </summary>
        public float? StartValue;
        public Vector3? StartVector;
        public Color? StartColor;
    }
}
