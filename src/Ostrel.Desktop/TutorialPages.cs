/*
 * Registers the tutorial scene documents shipped in the app folder as built-in scenes; without the
 * folder it does nothing, and a page that fails is logged and skipped.
 */
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Desktop;

/// <summary>The tutorial's pages built into the viewer (Scenes/tutorial/tutorial_N.json), loadable by their names.</summary>
public static class TutorialPages
{
    public const string Folder = "Scenes/tutorial";

    public static void Register(Engine engine, string appFolder)
    {
        string folder = Path.Combine(appFolder, Folder);
        if (!Directory.Exists(folder)) return;
        // Sorted because the directory listing promises no order; ordinal order puts tutorial_10
        // before tutorial_2.
        foreach (string path in Directory.GetFiles(folder, "tutorial_*.json").Order(StringComparer.Ordinal))
        {
            try { engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(File.ReadAllText(path), path)); }
            catch (Exception e) when (e is IOException or SceneLoadException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Tutorial page '{path}' could not be read: {e.Message}");
            }
        }
    }
}
