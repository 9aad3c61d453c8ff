using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.Desktop.Tests;

/// <summary>
/// The layout preview (Scenes/layouts/preview.json) of one preset and orientation, run on the manual clock: every
/// screen of the layout at the moment the scripted screenshots take it.
/// </summary>
public sealed class PreviewScreens : IDisposable
{
    /// <summary>Preview times of the screens: the welcome page 1, the AR view, the options sheet, a one-line prompt, a two-line prompt.</summary>
    public const double Loading = 0.7, Welcome1 = 2.8, ARView = 8.1, Options = 9.3, OneLinePopup = 11.2, TwoLinePopup = 13.2;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostrel-preview-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock;

    public PreviewScreens(string device, bool landscape)
    {
        var args = new List<string> { "--headless", "--run-seconds", "20", "--device", device, "--data", _data, "--offline",
            "--scene", Path.Combine(AppContext.BaseDirectory, "Scenes", "layouts", "preview.json") };
        if (landscape) args.Add("--landscape");
        Engine = Viewer.CreateEngine(ViewerOptions.Parse(args.ToArray()));
        _clock = (ManualClock)Engine.Time.Clock;
        Engine.Scenes.LoadSceneAsync(0);
    }

    public Engine Engine { get; }

    public Vector2 Screen => new(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);

    /// <summary>Runs frames of 1/30 s until the preview's clock reaches <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        while (Engine.Time.Time < seconds - 1e-9)
        {
            _clock.Advance(1.0 / 30);
            Engine.Step();
        }
    }

    /// <summary>The laid-out element of the layout's object at that path below "Layout", or null when it is not shown.</summary>
    public UIElement? Find(string path)
    {
        var canvas = UILayout.RootCanvases(Engine).Single(c => c.SceneObject.Name == "Layout");
        foreach (var e in UILayout.Flatten(canvas, Screen))
            if (PathOf(e.Object) == "Layout/" + path) return e;
        return null;
    }

    /// <summary>Shown elements below the path (the path's own included) with a component of that type.</summary>
    public IEnumerable<UIElement> Below<T>(string path) where T : Component
    {
        var canvas = UILayout.RootCanvases(Engine).Single(c => c.SceneObject.Name == "Layout");
        foreach (var e in UILayout.Flatten(canvas, Screen))
        {
            string p = PathOf(e.Object);
            if ((p == "Layout/" + path || p.StartsWith("Layout/" + path + "/", StringComparison.Ordinal)) && e.Object.GetComponent<T>() is { IsActiveAndEnabled: true })
                yield return e;
        }
    }

    // Paths start at the layout's root, wherever the selector put it.
    private static string PathOf(SceneObject o) =>
        o.Parent is null || o.GetComponent<Canvas>() is not null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
