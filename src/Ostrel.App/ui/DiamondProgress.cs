/*
 * Scrolls the texture of a set of lines and shrinks it as progress comes in. A routine started on
 * the first frame moves the texture offset, while progress calls set the x scale to one minus the
 * progress. The two meet in the done flag: a progress of 1 sets it, and the routine sees it after
 * its current 0.05 s wait, leaves the scroll and glides to rest.
 */
using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.UI;

/// <summary>
/// Line graphics whose texture scrolls as a "busy" motion while waiting and shrinks to follow the progress; at 1
/// the motion glides to rest and stops. It starts busy by itself and finishes once.
/// </summary>
public class DiamondProgress : CustomBehaviour
{
    public const int T_SPLIT = 20;

    public override bool DEBUG => true;
    public override string LOG_NAME => "DiamondProgress";

    public List<LineRenderer> lines = new();
    public float delta_t = 0.04f;

    private bool done;

    public DiamondProgress() => debug = true;

    protected override void OnFirstFrame() => StartRoutine(PassTime());

    public void EventProgressUpdate(float progress) => UpdateDiamond(progress);

    public void UpdateDiamond(float progress)
    {
        // Values above 1 are capped, so 1.2 finishes too; 0.25 leaves an x scale of 0.75.
        float p = MathF.Min(progress, 1f);
        foreach (var m in FirstMaterials()) m.SetTextureScale(Material.MainTex, new Vector2(1f - p, 1f));
        if (p == 1f) done = true;
    }

    private IEnumerable<Material> FirstMaterials()
    {
        foreach (var line in lines)
            if (line.IsAlive() && line.material is { } m) yield return m;
    }

    private IEnumerable<Wait?> PassTime()
    {
        float t = 0.5f;
        float s = 0.02f + Random.Shared.NextSingle() * 0.06f;
        foreach (var m in FirstMaterials())
        {
            m.SetTextureOffset(Material.MainTex, new Vector2(0.5f, 0f));
            m.SetTextureScale(Material.MainTex, new Vector2(s, 1f));
        }
        while (!done)
        {
            foreach (var m in FirstMaterials()) m.SetTextureOffset(Material.MainTex, new Vector2(t, 0f));
            yield return Wait.RealSeconds(0.05);
            t += delta_t;
        }
        // Distance forward to the next offset ending in .5: t = 0.62 gives ceil(0.12) + 0.5 - 0.62
        // = 0.88.
        float d = MathF.Ceiling(t - 0.5f) + 0.5f - t;
        // This is 0 when progress 1 was the last scale written. If 1 came before this routine
        // began, it is the random start scale, which the loop then shrinks to 0 by its last step.
        float c = FirstMaterials().FirstOrDefault()?.GetTextureScale(Material.MainTex).X ?? 0f;
        for (int i = 0; i < T_SPLIT; i++)
        {
            foreach (var m in FirstMaterials())
            {
                m.SetTextureOffset(Material.MainTex, new Vector2(t + d / T_SPLIT * i, 0f));
                if (c != 0f) m.SetTextureScale(Material.MainTex, new Vector2(c / T_SPLIT * (T_SPLIT - 1 - i), 1f));
            }
            yield return Wait.RealSeconds(0.025);
        }
    }

    protected override void OnDisabled() => StopAllRoutines();
}
