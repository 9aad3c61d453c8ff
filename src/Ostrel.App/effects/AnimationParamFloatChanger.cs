using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Effects;

/// <summary>
/// Relays an animatable float to a parameter of other animators in every frame in which it differs from
/// <see cref="old_param_value"/>, which only the scene sets: while they differ the value is imposed each frame.
/// </summary>
public class AnimationParamFloatChanger : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => nameof(AnimationParamFloatChanger);

    public List<Animator?> animators = new();
    public string param_name = "";
    public float param_value;
    public float old_param_value;

    /// <summary>Sets the parameter to <see cref="param_value"/> on every animator.</summary>
    public void SetParameter()
    {
        foreach (var a in animators)
            if (a.IsAlive()) a!.SetFloat(param_name, param_value);
    }

    protected override void OnUpdate()
    {
        if (param_value != old_param_value) SetParameter();
    }
}
