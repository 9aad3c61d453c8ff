/*
 * Runs one show-and-hide cycle per download, with PassTime moving the texture offset and
 * UpdateAnimation the texture scale of the same materials. The first value below 1 while idle only
 * opens the run; later positive values pin the offset and ease the fill towards them. Exactly 1
 * starts the last fill and sets done, on which PassTime leaves its loop, glides to a whole offset
 * and hides the plate.
 */
using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.UI;

/// <summary>
/// The download plate: shown with an idle scrolling motion when a download starts, filled to follow the
/// progress, and at 1 filled, glided to rest and hidden. Idle again once hidden or disabled.
/// </summary>
public class DownloadProgressPlate : CustomBehaviour
{
    public override bool DEBUG => false;
    public override string LOG_NAME => "DownloadProgressPlate";

    public SceneObject? progress_plate;
    public List<Material> materials = new();
    public List<LineRenderer> line_renderers = new();
    public bool shuffle;
    public float delta_t = 0.02f;
    public float new_delta_t = 1f;
    public float scale;
    public float new_scale;

    private bool pass_time;
    /// <summary>
    /// True means no run is open; it starts true so that the first value below 1 opens one.
    /// </summary>
    private bool done = true;
    private bool update_running;
    private float animated_progress;
    private RoutineHandle? udpate_animation;

    protected override void OnFirstFrame()
    {
        debug = false;
        progress_plate?.SetActive(false);
        if (shuffle)
            foreach (var line in line_renderers)
                if (line.IsAlive()) line.positions = ShuffleArray(line.positions);
    }

    protected override void OnEnabled()
    {
        foreach (var m in materials)
        {
            m.SetTextureScale(Material.MainTex, new Vector2(0f, 1f));
            m.SetTextureOffset(Material.MainTex, Vector2.Zero);
        }
    }

    /// <summary>Mixes the points in place; neighbours one apart are never swapped, so the line keeps a jagged look.</summary>
    public static Vector3[] ShuffleArray(Vector3[] points)
    {
        int n = points.Length;
        for (int k = n; k >= 1; k--)
        {
            int r = n <= 1 ? 0 : Random.Shared.Next(0, n - 1);
            // k counts from 1 and r from 0, so this skips a swap of a point with itself and one
            // with the point two places above. For k = 3 (index 2) it skips r = 2 and r = 4, while
            // r = 1 and r = 3 are swapped.
            if (Math.Abs(k - r) == 1) continue;
            (points[r], points[k - 1]) = (points[k - 1], points[r]);
        }
        return points;
    }

    public void UpdateProgress(float progress)
    {
        if (progress < 1f && done)
        {
            delta_t = 0.02f;
            done = false;
            progress_plate?.SetActive(true);
            pass_time = true;
            animated_progress = 0f;
            StartRoutine(PassTime());
            return;
        }
        if (progress > 0f)
        {
            pass_time = false;
            scale = new_scale;
            delta_t = new_delta_t;
            // While a fill is running, values other than 1 are dropped, not queued; 1 cuts in and
            // continues from animated_progress.
            if (progress == 1f || !update_running)
            {
                StopRoutine(udpate_animation);
                udpate_animation = StartRoutine(UpdateAnimation(progress, progress == 1f ? 20 : 10, 0.01f));
            }
        }
        if (progress == 1f) done = true;
    }

    private IEnumerable<Wait?> UpdateAnimation(float chase, int n, float delay)
    {
        update_running = true;
        for (int i = 0; i < n; i++)
        {
            // The base moves as well, so each step takes i/n of the gap still left: from 0 to 1
            // with n = 10 this gives 0, 0.1, 0.28, 0.496 and ends within 0.04 % of the target.
            float projected = animated_progress + (chase - animated_progress) / n * i;
            foreach (var m in materials) m.SetTextureScale(Material.MainTex, new Vector2((1f - projected) * 36f, 1f));
            animated_progress = projected;
            yield return Wait.RealSeconds(delay);
        }
        update_running = false;
    }

    private IEnumerable<Wait?> PassTime()
    {
        foreach (var m in materials) m.SetTextureScale(Material.MainTex, new Vector2(0f, 1f));
        float t = 0.5f;
        while (!done)
        {
            foreach (var m in materials) m.SetTextureOffset(Material.MainTex, pass_time ? new Vector2(t, 0f) : new Vector2(0.5f, 0f));
            yield return Wait.RealSeconds(0.05);
            t += delta_t;
        }
        // Signed distance to the nearest whole offset: t = 0.7 gives 1 - 0.7 = 0.3, and t = 1.5
        // gives 1 - 1.5 = -0.5.
        float d = MathF.Ceiling(t - 0.5f) - t;
        for (int i = 0; i < 20; i++)
        {
            foreach (var m in materials) m.SetTextureOffset(Material.MainTex, new Vector2(t + d / 20f * i, 0f));
            yield return Wait.RealSeconds(0.01);
        }
        progress_plate?.SetActive(false);
    }

    protected override void OnDisabled()
    {
        pass_time = false;
        StopRoutine(udpate_animation);
        // A stopped routine does not reach its own reset; left true, the flag would keep the next
        // run from filling until 1 arrives.
        update_running = false;
        done = true;
        StopAllRoutines();
    }
}
