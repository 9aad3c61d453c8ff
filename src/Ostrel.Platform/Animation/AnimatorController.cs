using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.Animation;

/// <summary>
/// The data of an animator: declared parameters and layers of states. Written in scene data as a nested
/// object of the animator's <c>controller</c> field.
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorLayer> layers = new();
}

/// <summary>A declared parameter with its value before anyone sets it.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterKind kind = AnimatorParameterKind.Bool;
    public float default_value;
}

/// <summary>
/// One state machine. Layers run side by side; where two write the same value the later layer wins. A layer's
/// weight scales what its states write (0: the machine runs but writes nothing).
/// </summary>
public sealed class AnimatorLayer
{
    public string name = "";
    public float weight = 1f;
    /// <summary>The state entered at start and on rebind; the first state when empty.</summary>
    public string default_state = "";
    public List<AnimatorState> states = new();
    /// <summary>Checked before the current state's own transitions, whatever the current state is.</summary>
    public List<AnimatorTransition> any_state_transitions = new();
}

/// <summary>A named state: what it does on entry and over time, and where it may go.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Seconds of one loop of the state; its normalised time is the time in it over this.</summary>
    public float length = 1f;
    public List<AnimatorEffect> effects = new();
    public List<AnimatorTransition> transitions = new();
    /// <summary>Components told when the state is entered, while it runs, and when it is left.</summary>
    public List<AnimatorStateBehaviour> behaviours = new();
}

/// <summary>
/// A move to another state, taken when every condition holds and, with an exit time, once the state has run
/// that many seconds. Triggers named in the conditions are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Seconds in the current state before the transition may be taken; none when absent.</summary>
    public float? exit_time;
    /// <summary>For "any state" transitions: whether they may re-enter the state already current.</summary>
    public bool can_transition_to_self;
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false, or trigger not set.</summary>
    IfNot,
    Greater,
    Less,
    /// <summary>Integer equal to the threshold.</summary>
    Equals,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
}

public enum AnimatorEffectKind
{
    /// <summary>Activate the target object.</summary>
    Show,
    /// <summary>Deactivate the target object.</summary>
    Hide,
    /// <summary>Local position towards <c>to_vector</c>.</summary>
    Move,
    /// <summary>Local scale towards <c>to_vector</c>.</summary>
    Scale,
    /// <summary>A float member of a component towards <c>to_value</c>.</summary>
    Float,
    /// <summary>A colour member of a component towards <c>to_color</c>.</summary>
    Color,
    /// <summary>A float member, or the alpha of a colour member, towards <c>to_value</c>.</summary>
    Alpha,
    /// <summary>Calls the public operation <c>method</c> of a component, with <c>argument</c> when it takes a text.</summary>
    Call,
}

public enum AnimatorEase
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>
/// What a state does to one target, starting <c>delay</c> seconds after entry and lasting <c>duration</c>
/// seconds (a Call happens once, at its delay). The target is a path of child names from the animator's object ("" is the object itself), bound
/// on first use and again on rebind. Without a "from" value a change starts from what the target shows when
/// it begins, so leaving a state half-way never makes the next one jump.
/// </summary>
public sealed class AnimatorEffect
{
    public AnimatorEffectKind kind;
    public string target = "";
    /// <summary>Registered component type whose member is written (Float, Color, Alpha).</summary>
    public string component = "";
    /// <summary>Public field or property of that component.</summary>
    public string property = "";
    public float delay;
    public float duration;
    public AnimatorEase ease = AnimatorEase.EaseOut;
    public float? from_value;
    public float to_value;
    public Vector3? from_vector;
    public Vector3 to_vector;
    public Color? from_color;
    public Color to_color = Color.White;
    public string method = "";
    public string? argument;
}
