using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Effects;

/// <summary>Relays an animatable float to a parameter of other animators, once per change.</summary>
public class AnimationParamChanger : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => nameof(AnimationParamChanger);

    public List<Animator?> animators = new();
    public string param_name = "";
    public float param_value;
    public float old_param_value;

    /// <summary>Sets the parameter on every animator at once; the fields stay as they are.</summary>
    public void SetParameter(float value)
    {
        foreach (var a in animators)
            if (a.IsAlive()) a!.SetFloat(param_name, value);
    }

    protected override void OnUpdate()
    {
        if (param_value == old_param_value) return;
        SetParameter(param_value);
        old_param_value = param_value;
    }
}
