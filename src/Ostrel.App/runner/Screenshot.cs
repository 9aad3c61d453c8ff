using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.App.Runner;

/// <summary>Screenshots at fixed play times, named after the scene; and on request.</summary>
public class Screenshot : Component
{
    public const float TOLERANCE = 0.1f;
    public const string NUMBERED = "Capture_";

    /// <summary>Folder for the pictures, under the data folder.</summary>
    public string location = "Playstore/Images/Screenshots";
    public List<float> screenshot_times = new();
    public float game_time;
    public int capture_count;

    private int counter;
    private string scene_name = "";

    protected override void OnFirstFrame() => scene_name = Engine.Scenes.ActiveScene.Name;

    protected override void OnUpdate()
    {
        game_time = (float)Engine.Time.Time;
        if (counter < screenshot_times.Count && Math.Abs(screenshot_times[counter] - game_time) < TOLERANCE)
        {
            CaptureScreenshot(scene_name + "_" + counter);
            counter++;
        }
    }

    /// <summary>A name with a path separator, a "..", or a control character would leave the folder it is meant for.</summary>
    public static bool UnsafeFileName(string name) =>
        name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.Any(char.IsControl);

    public void CaptureScreenshot(string file_name)
    {
        if (file_name == NUMBERED) file_name += capture_count++;
        Engine.Log.Warning("Capturing Screenshot - " + file_name);
        if (UnsafeFileName(file_name))
        {
            Engine.Log.Error($"Screenshot name '{file_name}' is not a file name: no screenshot");
            return;
        }
        Engine.ScreenCapture().Capture(string.Format("{0}/{1}.png", Path.Combine(Engine.Device.PersistentDataPath, location), file_name));
    }
}
