namespace Ostrel.Platform;

public enum AnimatorParameterKind
{
    Bool,
    Float,
    Int,
    Trigger,
}

/// <summary>
/// Named parameters (bool, float, int, trigger) that drive what an object shows. Triggers stay set until a
/// transition consumes them or they are reset.
/// </summary>
public class Animator : Component
{
    private readonly Dictionary<string, (AnimatorParameterKind Kind, float Value)> _parameters = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, (AnimatorParameterKind Kind, float Value)> Parameters => _parameters;

    public void SetBool(string name, bool value) => _parameters[name] = (AnimatorParameterKind.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => _parameters[name] = (AnimatorParameterKind.Float, value);
    public void SetInteger(string name, int value) => _parameters[name] = (AnimatorParameterKind.Int, value);
    public void SetTrigger(string name) => _parameters[name] = (AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => _parameters[name] = (AnimatorParameterKind.Trigger, 0f);

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var p) && p.Value != 0f;
    public float GetFloat(string name) => _parameters.TryGetValue(name, out var p) ? p.Value : 0f;
    public int GetInteger(string name) => _parameters.TryGetValue(name, out var p) ? (int)p.Value : 0;
    public bool IsTriggerSet(string name) => _parameters.TryGetValue(name, out var p) && p.Kind == AnimatorParameterKind.Trigger && p.Value != 0f;
}
