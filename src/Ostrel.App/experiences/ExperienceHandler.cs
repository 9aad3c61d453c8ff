using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>
/// The root of every experience scene: names the content that goes on the target, sets the experience up on its
/// first frame and plays its show and hide.
/// </summary>
public class ExperienceHandler : CustomBehaviour
{
    private const string ShowModel = "ShowModel";

    public override bool DEBUG => true;
    public override string LOG_NAME => "ExperienceHandler";

    /// <summary>Everything drawn on the target; moved under the target while shown.</summary>
    public SceneObject? content;
    /// <summary>Plays show and hide through the bool "ShowModel".</summary>
    public Animator? animator;
    /// <summary>The bundle the scene came from; set by the loader.</summary>
    public ContentBundle? loaded_content_bundle;
    /// <summary>Whether the experience's scene becomes the active scene when attached.</summary>
    public bool do_activate_scene = true;
    /// <summary>Shaders to compile on the first frame.</summary>
    public ShaderVariantCollection? shader_collection;
    /// <summary>The experience's timeline player; its object is switched on on the first frame.</summary>
    public Component? director;

    protected override void OnFirstFrame()
    {
        if (shader_collection.IsAlive())
        {
            DebugLogWarning("Warming up {0} shaders {1} varients", shader_collection!.shaderCount, shader_collection.variantCount);
            shader_collection.WarmUp();
        }
        if (director.IsAlive()) director!.SceneObject.SetActive(true);
    }

    /// <summary>Plays the show; false when there is no usable animator (nothing to wait for).</summary>
    public bool Appear() => SetShown(true);

    /// <summary>Plays the hide; false when there is no usable animator (nothing to wait for).</summary>
    public bool Dissappear() => SetShown(false);

    private bool SetShown(bool shown)
    {
        if (!animator.IsAlive() || !animator!.IsActiveAndEnabled) return false;
        animator.SetBool(ShowModel, shown);
        return true;
    }
}
