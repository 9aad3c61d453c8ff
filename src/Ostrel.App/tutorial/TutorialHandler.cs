using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Tutorial;

/// <summary>
/// The root of a tutorial page's scene: its camera, the holder that carries it, and everything visible of the
/// page. The scene's bindings frame the camera per orientation; offsets always count from the holder's home.
/// </summary>
public class TutorialHandler : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "TutorialHandler";

    public Camera? tutorial_cam;
    public SceneObject? camera_holder;
    /// <summary>The bundle the page was loaded from; none for a built-in scene. Set by the sequencer.</summary>
    public ContentBundle? loaded_content_bundle;
    public SceneObject? content;
    // Scene data for the bindings that call SetFov and SetOffset; nothing here reads them.
    public float fov_landscape = 60f;
    public float fov_portrait = 60f;
    public Vector3 offset_portrait;
    public Vector3 offset_landscape;

    /// <summary>The camera holder's home position; zero until taken.</summary>
    public Vector3 position;

    protected override void OnFirstFrame() => TakeHome();

    private void TakeHome()
    {
        if (camera_holder.IsAlive()) position = camera_holder!.Transform.Position;
    }

    public void SetFov(float custom_fov)
    {
        if (position == Vector3.Zero) TakeHome();
        if (tutorial_cam.IsAlive()) tutorial_cam!.fieldOfView = custom_fov;
    }

    public void SetOffset(Vector3 custom_offset)
    {
        if (position == Vector3.Zero) TakeHome();
        if (camera_holder.IsAlive()) camera_holder!.Transform.Position = position + custom_offset;
    }
}
