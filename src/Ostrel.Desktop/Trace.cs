using Ostrel.Platform.Core;

namespace Ostrel.Desktop;

/// <summary>
/// For scripted runs on the manual clock (without a window, or a window with --step): prints the start-up's
/// milestones, status texts and the AR view's course (the camera started, prints and experiences found and lost)
/// with their frame time, so a script (or a person) can follow what the app did and when.
/// </summary>
public static class Trace
{
    private static readonly string[] Milestones =
        ["manifest_ready", "manifest_update", "login", "popup_open", "popup_close", "get_main_packages", "dependencies_ready",
            "packages_initialized", "ar_fps", "ui_fps", "ar_popup_open", "ar_popup_close"];

    private static readonly string[] Named = ["target_tracked", "target_lost", "experience_tracked", "experience_lost"];

    public static void Attach(Engine engine)
    {
        void Say(string what) => Trace.Say(engine, what);
        engine.Events.Add<string>("status_update", text => Say($"status_update \"{text.Replace("\n", " / ")}\""));
        engine.Events.Add<string>("popup_response", id => Say($"popup_response {id}"));
        foreach (string key in Milestones) engine.Events.Add(key, () => Say(key));
        foreach (string key in Named) engine.Events.Add<string>(key, name => Say($"{key} {name}"));
    }

    /// <summary>One line at the engine's frame time.</summary>
    public static void Say(Engine engine, string what) => Console.WriteLine($"[{engine.Time.Time,7:0.000}] {what}");
}
