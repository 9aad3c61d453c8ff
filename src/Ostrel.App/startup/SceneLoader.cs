using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Startup;

/// <summary>Loads the main scene on top of the splash scene, makes it the active scene and removes the splash camera.</summary>
public class SceneLoader : CustomBehaviour
{
    public Camera? splash_cam;
    /// <summary>When false the loader does nothing (a splash scene opened on its own).</summary>
    public bool activate_main_scene;

    public override bool DEBUG => true;
    public override string LOG_NAME => "SceneLoader";

    protected override void OnFirstFrame()
    {
        if (activate_main_scene) StartRoutine(LoadScene());
    }

    public IEnumerable<Wait?> LoadScene()
    {
        var load = Engine.Scenes.LoadSceneAsync(StartupScenes.MainBuildIndex, SceneLoadMode.Additive);
        while (!load.IsDone) yield return Wait.NextFrame;
        // A main scene that failed to load has been reported by the engine; the splash stays on screen.
        if (!Engine.Scenes.SetActiveScene(load.Scene)) yield break;
        // The object goes with it: the splash scene's other objects stay.
        if (splash_cam.IsAlive()) Engine.Destroy(splash_cam!.SceneObject);
    }
}
