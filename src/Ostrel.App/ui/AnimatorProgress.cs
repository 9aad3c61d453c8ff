/*
 * Turns progress reports into one animator float, so callers outside pass a number to
 * ProgressUpdate and the animator's own states react to it.
 */
using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;

namespace Ostrel.App.UI;

/// <summary>Drives an animator's float parameter from progress: offset + multiplier × progress.</summary>
public class AnimatorProgress : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "LogoProgressL";

    public Animator? animator;
    public string key = "progress_speed";
    public float multiplier = 5f;
    public float offset;
    public string bool_key = "bool_key";

    public AnimatorProgress() => debug = true;

    /// <summary>
    /// Puts the parameter at offset before the first report.
    /// </summary>
    protected override void OnFirstFrame() => ProgressUpdate(0f);

    public void ProgressUpdate(float progress)
    {
        // Progress is not clamped: with the defaults 0.5 gives 2.5, and 1.2 gives 6.
        float value = offset + multiplier * progress;
        DebugLogWarning("Setting {0} to {1}", key, value);
        animator?.SetFloat(key, value);
    }

    public void SetBool(bool value) => animator?.SetBool(bool_key, value);
}
