using Ostrel.Platform.Core;

namespace Ostrel.Desktop;

/// <summary>
/// Writes what the start-up and the user's run go through (sign-in, manifest, downloads, prompts, status texts) as
/// information lines of the engine log, so that a log kept from information up tells the story of a run. The app's
/// own filter drops them like any other information line unless the log is asked to keep them (--log-level).
/// </summary>
public static class RunJournal
{
    private static readonly string[] Milestones =
    [
        "remote_fetch_start", "login", "manifest_ready", "manifest_update", "get_main_packages", "dependencies_ready",
        "load_main_packages", "dataset_initialized", "packages_initialized", "popup_open", "popup_close", "sticky_popup_open", "sticky_popup_close",
    ];

    private static readonly string[] Named = ["status_update", "popup_response", "target_tracked", "target_lost",
        "experience_tracked", "experience_lost"];

    public static void Attach(Engine engine)
    {
        var log = engine.Log;
        foreach (string key in Milestones) engine.Events.Add(key, () => log.Info($"run: {key}"));
        foreach (string key in Named) engine.Events.Add<string>(key, text => log.Info($"run: {key} \"{text.Replace("\n", " / ")}\""));
        // A download's progress is written when it completes, not at each step.
        foreach (string key in (string[])["progress_update", "experience_download_progress", "dependency_progress_update"])
            engine.Events.Add<float>(key, p => { if (p >= 1f) log.Info($"run: {key} complete"); });
    }
}
