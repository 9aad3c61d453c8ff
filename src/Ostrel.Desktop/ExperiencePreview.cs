using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop;

/// <summary>
/// Shows one experience without the app's flow around it, for looking at it: loads the bundles named (its
/// dependencies first, then its own; paths from the viewer's folder or absolute), loads the bundle's scene and
/// stands its objects on <see cref="print"/>, where the AR view would put them on a print.
/// </summary>
public sealed class ExperiencePreview : Component
{
    public List<string> bundles = new();
    /// <summary>The scene to show; empty takes the last scene of the last bundle.</summary>
    public string scene = "";
    public SceneObject? print;

    protected override void OnFirstFrame() => StartRoutine(Show());

    private IEnumerable<Wait?> Show()
    {
        string name = scene;
        foreach (var path in bundles)
        {
            string full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
            var bundle = Engine.Bundles.Load(full, out var error);
            if (bundle is null)
            {
                Engine.Log.Error($"Preview: bundle '{full}' could not be loaded: {error}");
                yield break;
            }
            if (scene.Length == 0 && bundle.ScenePaths.Count > 0) name = bundle.ScenePaths[^1];
        }
        var load = Engine.Scenes.LoadSceneAsync(name);
        yield return Wait.Until(() => load.IsDone);
        if (!load.Succeeded)
        {
            Engine.Log.Error($"Preview: scene '{name}' could not be loaded: {load.Error}");
            yield break;
        }
        if (!print.IsAlive()) yield break;
        foreach (var root in load.Scene.GetRootObjects()) root.SetParent(print, keepWorldPose: false);
    }
}
