using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Data;

/// <summary>
/// What the running app knows beyond the manifest and the user record: the screen on show, the popups, the scene
/// of each experience, the trackables, the tracker's frame rate. Never saved.
/// </summary>
public sealed class StateInfo
{
    private readonly Engine? _engine;
    private string? current_screen;

    /// <summary>Loaded scene per experience name.</summary>
    public Dictionary<string, Scene> exp_scene_lookup = new();

    /// <summary>
    /// The popups present in the scene, each registered under its id ("Overlay", "StickyInfo"). Held as components:
    /// the popups register and find themselves here, and the store does not depend on them.
    /// </summary>
    public Dictionary<string, CustomBehaviour> popup_constructors = new();

    /// <summary>Trackable scene objects, filled and read by the package loader.</summary>
    public Dictionary<string, SceneObject> trackable_behaviours = new();

    /// <summary>Frame rate of the tracker camera's video mode.</summary>
    public float tracker_frame_rate;

    /// <param name="engine">Whose analytics hear about screen changes: the engine of the store that holds this
    /// (none before the store is initialised).</param>
    public StateInfo(Engine? engine = null) => _engine = engine;

    /// <summary>The screen on show; every write is reported to analytics as the current screen.</summary>
    public string? Current_screen
    {
        get => current_screen;
        set
        {
            current_screen = value;
            _engine?.Cloud.Analytics.SetCurrentScreen(value ?? "", "StateInfo");
        }
    }

    /// <summary>The scene stored for the experience, or the invalid scene.</summary>
    public Scene GetScene(string experience_name) =>
        exp_scene_lookup.TryGetValue(experience_name, out var scene) ? scene : Scene.Invalid;

    public void SetScene(string experience_name, Scene scene) => exp_scene_lookup[experience_name] = scene;
}
