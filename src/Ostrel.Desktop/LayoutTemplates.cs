using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Desktop;

/// <summary>
/// The main UI's layout templates, one per device class (Scenes/layouts/layout_*.json), made nameable in scene
/// data; and the component of the layout preview (Scenes/layouts/preview.json).
/// </summary>
public static class LayoutTemplates
{
    public const string LayoutsFolder = "Scenes/layouts";

    /// <summary>
    /// Registers every layout template under its name, so scenes can name them, and the preview's component.
    /// Each template is built once here: a broken one is reported now, with its place, not when a screen opens.
    /// </summary>
    public static void Register(Engine engine, string appFolder)
    {
        if (!engine.Types.Contains(typeof(LayoutPreviewController))) engine.Types.Register<LayoutPreviewController>();
        if (!engine.Types.Contains(typeof(ExperiencePreview))) engine.Types.Register<ExperiencePreview>();
        string folder = Path.Combine(appFolder, LayoutsFolder);
        if (!Directory.Exists(folder)) return;
        foreach (string path in Directory.GetFiles(folder, "layout_*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var template = SceneDocument.ParseTemplate(File.ReadAllText(path), path);
                template.Build(engine);
                engine.Templates.Register(template);
            }
            catch (Exception e) when (e is IOException or SceneLoadException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Layout template '{path}' could not be read: {e.Message}");
            }
        }
    }
}
