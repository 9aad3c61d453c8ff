using Ostrel.Platform.Scenes;

namespace Ostrel.App.Tutorial;

/// <summary>One page of the tutorial: where its scene comes from, and its scene and root once loaded.</summary>
public sealed class LoadedTutorial
{
    /// <summary>Bundle name of the page: the file {tutorial_name}.bundle in an experiences folder.</summary>
    public string tutorial_name = "";
    /// <summary>The page's scene built into the app, used when the sequencer takes built-in scenes.</summary>
    public string built_scene_name = "";
    /// <summary>The page's root component once its scene is loaded; none before.</summary>
    public TutorialHandler? tutorial_handler;
    public Scene scene;
}
