using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Effects;

/// <summary>
/// Relays a bool to a parameter of other animators in every frame in which it differs from
/// <see cref="old_param_value"/>, which only the scene sets.
/// </summary>
public class AnimationParamBoolChanger : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => nameof(AnimationParamBoolChanger);

    public List<Animator?> animators = new();
    public string param_name = "";
    public bool param_value;
    public bool old_param_value;

    public void UpdateValue(bool value) => param_value = value;

    protected override void OnUpdate()
    {
        if (param_value == old_param_value) return;
        foreach (var a in animators)
            if (a.IsAlive()) a!.SetBool(param_name, param_value);
    }
}
