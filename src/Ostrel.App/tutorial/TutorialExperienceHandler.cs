using Ostrel.App.Content;
using Ostrel.App.Foundation;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tutorial;

/// <summary>
/// Runs the tutorial: each page is a scene of its own, loaded next to the main scene from a bundle (the
/// downloaded copy, else the one shipped with the app) or built into the app; pages switch with animator
/// triggers and fixed delays, and at the end everything is unloaded and the two closing events are raised.
/// A page stays loaded while the tutorial runs, so going back to it only shows it again.
/// </summary>
public class TutorialExperienceHandler : CustomBehaviour
{
    public const float ANIMATION_CLOSE_DELAY = 0.66f;
    public const float ANIMATION_OPEN_DELAY = 0.1f;
    public const float NEXT_CLOSE_DELAY = 0.5f;
    /// <summary>Seconds between a page request and its load, while the overlay plays the page change.</summary>
    public const float PAGE_LOAD_DELAY = 0.6f;
    public const float CLOSED_EVENT_DELAY = 1f;

    public override bool DEBUG => true;
    public override string LOG_NAME => "TutorialExperienceHandler";

    public bool use_built_in_scene;
    public List<LoadedTutorial> loaded_tutorials = new();
    public string event_button_next_3 = "button_next_3";
    public string event_close_tutorial_1 = "";
    public string event_close_tutorial_2 = "";
    /// <summary>The tutorial overlay's animator.</summary>
    public Animator? animator;
    public LoadedTutorial? active_tutorial;
    /// <summary>The main camera's object, hidden while the pages show.</summary>
    public SceneObject? game_camera;
    public string experience_path = "";
    public string default_experience_path = "";
    public bool tutorial_running;
    /// <summary>Page requests so far, refused ones included.</summary>
    public int tutorial_count;

    /// <summary>The page bundle being read, if any.</summary>
    public BundleLoadRequest? BundleRequest { get; private set; }

    protected override void OnCreated()
    {
        experience_path = Engine.Device.PersistentDataPath + "/experiences";
        default_experience_path = Engine.Device.StreamingAssetsPath + "/experiences";
    }

    protected override void OnEnabled() => StartTutorial();

    public void StartTutorial()
    {
        game_camera = Camera.Main(Engine)?.SceneObject;
        tutorial_running = true;
        // Each run counts its pages anew: the help shown again later goes through every page.
        tutorial_count = 0;
        SetActiveTutorial(0);
    }

    public void SetActiveTutorial(int index)
    {
        tutorial_count++;
        // A page asked for before the close (a "next" still on its delay) would come up over the AR view.
        if (!tutorial_running)
        {
            DebugLogWarning("Dismissing tutorial request {0}", index);
            return;
        }
        if (active_tutorial is { } active)
        {
            if (index < 0 || index >= loaded_tutorials.Count || ReferenceEquals(loaded_tutorials[index], active))
            {
                DebugLogWarning("Dismissing tutorial request {0}", index);
                return;
            }
            Show(active, false);
            var requested = loaded_tutorials[index];
            if (requested.tutorial_handler.IsAlive())
            {
                active_tutorial = requested;
                Show(requested, true);
                Engine.Scenes.SetActiveScene(requested.scene);
                StartRoutine(DelayOpen(index));
                return;
            }
            animator?.SetBool("button_enabled", false);
        }
        else if (index < 0 || index >= loaded_tutorials.Count)
        {
            DebugLogWarning("Dismissing tutorial request {0}", index);
            return;
        }
        active_tutorial = loaded_tutorials[index];
        StartRoutine(LoadTutorial(active_tutorial));
    }

    public void DelayedSetActive(int index) => StartRoutine(DelayedRequest(index));

    private IEnumerable<Wait?> DelayedRequest(int index)
    {
        yield return Wait.Seconds(ANIMATION_CLOSE_DELAY);
        SetActiveTutorial(index);
    }

    private IEnumerable<Wait?> DelayOpen(int index)
    {
        yield return Wait.Seconds(ANIMATION_OPEN_DELAY);
        animator?.SetTrigger("open_" + (index + 1));
    }

    private static void Show(LoadedTutorial page, bool shown)
    {
        var content = page.tutorial_handler.IsAlive() ? page.tutorial_handler!.content : null;
        if (content.IsAlive()) content!.SetActive(shown);
    }

    private IEnumerable<Wait?> LoadTutorial(LoadedTutorial page)
    {
        yield return Wait.Seconds(PAGE_LOAD_DELAY);
        if (!tutorial_running) yield break;
        if (game_camera.IsAlive()) game_camera!.SetActive(false);

        ContentBundle? bundle = null;
        Scene scene;
        if (use_built_in_scene)
        {
            var op = Engine.Scenes.LoadSceneAsync(page.built_scene_name);
            while (!op.IsDone) yield return Wait.NextFrame;
            scene = Engine.Scenes.GetSceneByName(page.built_scene_name);
        }
        else
        {
            // Page names are scene data, but they still become file names.
            if (BundleNames.Refusal(page.tutorial_name) is { } reason)
            {
                DebugLogError(BundleNames.RefusedLine(page.tutorial_name, reason));
                yield break;
            }
            string path = string.Format("{0}/{1}.bundle", experience_path, page.tutorial_name);
            if (!File.Exists(path)) path = string.Format("{0}/{1}.bundle", default_experience_path, page.tutorial_name);
            var request = BundleRequest = File.Exists(path) ? Engine.Bundles.LoadAsync(path) : null;
            while (request is { IsDone: false }) yield return Wait.NextFrame;
            BundleRequest = null;
            bundle = request?.Bundle;
            if (bundle is null)
            {
                DebugLogError("Failed to load " + path);
                yield break;
            }
            if (bundle.ScenePaths.Count == 0)
            {
                DebugLogError("Failed to load " + path);
                bundle.Unload(true);
                yield break;
            }
            string scenePath = bundle.ScenePaths[^1];
            var op = Engine.Scenes.LoadSceneAsync(scenePath);
            while (!op.IsDone) yield return Wait.NextFrame;
            scene = Engine.Scenes.GetSceneByName(scenePath);
        }

        var handler = scene.GetRootObjects().Select(o => o.GetComponent<TutorialHandler>()).FirstOrDefault(h => h is not null);
        if (handler is null)
        {
            DebugLogError("TutorialHandler <{0}> Not Found ", "Tutorial");
            // Nothing would unload a page that no handler owns.
            if (scene.IsValid) Engine.Scenes.UnloadSceneAsync(scene);
            bundle?.Unload(true);
            yield break;
        }

        handler.loaded_content_bundle = bundle;
        page.tutorial_handler = handler;
        page.scene = scene;
        if (handler.tutorial_cam.IsAlive())
        {
            // The page's camera only draws; the device camera belongs to the AR camera.
            handler.tutorial_cam!.GetComponent<TrackerCamera>()?.Destroy();
            handler.tutorial_cam.GetComponent<TrackerInitErrorHandler>()?.Destroy();
        }
        if (!tutorial_running)
        {
            // Closed while it loaded: nothing else would unload it.
            page.tutorial_handler = null;
            page.scene = Scene.Invalid;
            Engine.Scenes.UnloadSceneAsync(scene);
            bundle?.Unload(true);
            yield break;
        }
        // A page that finished loading after the user moved on stays hidden until it is asked for.
        if (!ReferenceEquals(active_tutorial, page))
        {
            Show(page, false);
            yield break;
        }
        Engine.Scenes.SetActiveScene(scene);
        Show(page, true);
        animator?.SetTrigger("open_" + (loaded_tutorials.IndexOf(page) + 1));
        animator?.SetBool("button_enabled", true);
    }

    /// <summary>The next button: the next page, or after the last one the close.</summary>
    public void Next()
    {
        if (!tutorial_running) return;
        if (tutorial_count >= loaded_tutorials.Count)
        {
            Engine.Events.Broadcast(event_button_next_3);
            DelayStopTutorial(NEXT_CLOSE_DELAY);
            return;
        }
        DelayedSetActive(tutorial_count);
        animator?.SetTrigger("in" + (tutorial_count + 1));
    }

    /// <summary>Closes now whatever page is on show (the skip button).</summary>
    public void Skip() => DelayStopTutorial(NEXT_CLOSE_DELAY);

    public void DelayStopTutorial(float delay)
    {
        if (!tutorial_running) return;
        tutorial_running = false;
        Engine.Log.Info("Raising Event 1 - " + event_close_tutorial_1);
        Engine.Events.Broadcast(event_close_tutorial_1);
        Engine.Log.Info("Raising Event 1 DONE");
        StartRoutine(StopTutorial(delay));
    }

    private IEnumerable<Wait?> StopTutorial(float delay)
    {
        yield return Wait.Seconds(delay);
        foreach (var page in loaded_tutorials)
        {
            if (!page.tutorial_handler.IsAlive()) continue;
            var bundle = page.tutorial_handler!.loaded_content_bundle;
            var op = Engine.Scenes.UnloadSceneAsync(page.scene);
            while (!op.IsDone) yield return Wait.NextFrame;
            page.tutorial_handler = null;
            page.scene = Scene.Invalid;
            if (bundle is not null)
            {
                bundle.Unload(true);
                yield return Wait.NextFrame;
            }
        }
        active_tutorial = null;
        if (game_camera.IsAlive()) game_camera!.SetActive(true);
        yield return Wait.Seconds(CLOSED_EVENT_DELAY);
        Engine.Log.Info("Raising Event 2 - " + event_close_tutorial_2);
        Engine.Events.Broadcast(event_close_tutorial_2);
        Engine.Log.Info("Raising Event 2 DONE");
    }
}
