using Ostrel.Platform.Core;

namespace Ostrel.Desktop;

/// <summary>
/// For scripted runs without a window: prints the start-up's milestones and status texts with their frame time,
/// so a script (or a person) can follow what the app did.
/// </summary>
public static class Trace
{
    private static readonly string[] Milestones =
        ["manifest_ready", "manifest_update", "login", "popup_open", "popup_close", "get_main_packages", "dependencies_ready"];

    public static void Attach(Engine engine)
    {
        void Say(string what) => Console.WriteLine($"[{engine.Time.Time,7:0.000}] {what}");
        engine.Events.Add<string>("status_update", text => Say($"status_update \"{text.Replace("\n", " / ")}\""));
        engine.Events.Add<string>("popup_response", id => Say($"popup_response {id}"));
        foreach (string key in Milestones) engine.Events.Add(key, () => Say(key));
    }
}
