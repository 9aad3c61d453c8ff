using Ostrel.App.Content;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Experiences;

// Turning a bundle on the device into the experience on the target, and taking it off again.
public partial class ExperienceTrackableEventHandler
{
    private const string Dissolved = "dissolved";

    /// <summary>Seconds the hide animation is given before a reset parks the experience.</summary>
    private const float RESET_DELAY = 1.0f;
    /// <summary>Seconds between a manifest update and the base coming back.</summary>
    private const float REPLACE_DELAY = 1.5f;
    /// <summary>Seconds between the base coming back and the old version being unloaded.</summary>
    private const float REPLACE_UNLOAD_DELAY = 1.0f;

    /// <summary>The experience's bundle file on the device.</summary>
    public string BundlePath => string.Format("{0}/{1}.bundle", experience_path, experience_name);

    private void StartLoad(bool delayed)
    {
        if (loading is { IsRunning: true }) return; // one experience per target: the load under way brings it
        loading = StartRoutine(delayed ? DelayedLoad() : Load());
    }

    private IEnumerable<Wait?> DelayedLoad()
    {
        yield return Wait.Seconds(LOAD_EXPERIENCE_DELAY);
        foreach (var wait in Load()) yield return wait;
    }

    /// <summary>Loads the bundle and its last scene, finds the experience's root and shows it on the target.</summary>
    private IEnumerable<Wait?> Load()
    {
        ContentBundle? bundle = null;
        Scene scene;
        if (use_built_in_scene)
        {
            string name = built_scene_name ?? "";
            var op = Engine.Scenes.LoadSceneAsync(name);
            while (!op.IsDone) yield return Wait.NextFrame;
            scene = Engine.Scenes.GetSceneByName(name);
        }
        else
        {
            if (BundleNames.Refusal(experience_name) is { } reason)
            {
                DebugLogError(BundleNames.RefusedLine(experience_name, reason));
                yield break;
            }
            string path = BundlePath;
            if (!File.Exists(path))
            {
                DebugLogError(path + " does not exist");
                yield break;
            }
            var request = Engine.Bundles.LoadAsync(path);
            while (!request.IsDone) yield return Wait.NextFrame;
            bundle = request.Bundle;
            if (bundle is null)
            {
                DebugLogError("Failed to load " + path);
                yield break;
            }
            if (bundle.ScenePaths.Count == 0)
            {
                DebugLogError("Failed to load " + path + ": the bundle holds no scene");
                bundle.Unload(true);
                yield break;
            }
            string scenePath = bundle.ScenePaths[^1];
            var op = Engine.Scenes.LoadSceneAsync(scenePath);
            while (!op.IsDone) yield return Wait.NextFrame;
            scene = Engine.Scenes.GetSceneByName(scenePath);
        }
        if (!scene.IsValid)
        {
            DebugLogError("Failed to load the scene of " + experience_name);
            bundle?.Unload(true);
            yield break;
        }

        var handler = scene.GetRootObjects().Select(o => o.GetComponent<ExperienceHandler>()).FirstOrDefault(h => h is not null);
        if (handler is null)
        {
            DebugLogError("ExperienceHandler <{0}> Not Found ", experience_name);
            // Nothing would ever show or unload a scene that no experience owns.
            Engine.Scenes.UnloadSceneAsync(scene);
            bundle?.Unload(true);
            yield break;
        }

        handler.loaded_content_bundle = bundle;
        active_experience = handler;
        SetNewScene(scene);
        SetExperienceParents(false);
        ToggleExperience(previous_experience, false);
        ToggleExperience(active_experience, true);
        handler.SceneObject.SetActive(true);
        Engine.Events.Broadcast(event_experience_tracked, experience_name);
        BaseAnimation(true);
    }

    /// <summary>Attaches and shows an experience that the pool handed out (detached and inactive).</summary>
    private void Reuse(SceneObject root)
    {
        var handler = root.GetComponent<ExperienceHandler>();
        if (handler is null)
        {
            DebugLogError("ExperienceHandler <{0}> Not Found ", experience_name);
            return;
        }
        active_experience = handler;
        SetExperienceParents(false);
        ToggleExperience(previous_experience, false);
        ToggleExperience(active_experience, true);
        OnTrackingFound();
        root.SetActive(true);
        handler.Appear();
        SetScene();
        Engine.Events.Broadcast(event_experience_download_progress, 1f);
        Engine.Events.Broadcast(event_experience_tracked, experience_name);
        BaseAnimation(true);
    }

    // ---- showing and switching ----

    /// <summary>Plays the active experience's show or hide; false when there is none or it has no usable animator.</summary>
    public bool ShowExperience(bool flag)
    {
        if (!active_experience.IsAlive()) return false;
        return flag ? active_experience!.Appear() : active_experience!.Dissappear();
    }

    /// <summary>Switches the target to another experience; false when that is the current one.</summary>
    public bool ResetExperience(string new_experience_name, bool show_animation)
    {
        if (new_experience_name == experience_name) return false;
        download_done = false;
        if (active_experience.IsAlive())
        {
            var leavingExperience = active_experience!;
            string oldName = experience_name;
            if (leavingExperience.Dissappear() && show_animation)
            {
                leaving = StartRoutine(ResetAfterHide(leavingExperience, oldName, new_experience_name));
                previous_experience = leavingExperience;
                active_experience = null;
                return true;
            }
            Pool.ReturnObject(leavingExperience.SceneObject, oldName);
            previous_experience = leavingExperience;
            active_experience = null;
        }
        else
        {
            DebugLogError("active experience is null");
        }
        CompleteReset(new_experience_name);
        return true;
    }

    private IEnumerable<Wait?> ResetAfterHide(ExperienceHandler experience, string oldName, string newName)
    {
        yield return Wait.Seconds(RESET_DELAY);
        if (experience.IsAlive()) Pool.ReturnObject(experience.SceneObject, oldName);
        CompleteReset(newName);
    }

    private void CompleteReset(string new_experience_name)
    {
        download_on_first_track = true;
        experience_name = new_experience_name;
        FireParameter("event_experience_reset", [new AnalyticsParameter("experience_name", new_experience_name)]);
        if (TrackableStatus == TrackableStatus.NO_POSE) return;
        Engine.Events.Broadcast(event_experience_tracked, new_experience_name);
        BaseAnimation(true);
        GetExperience();
    }

    /// <summary>The manifest changed: a new version of this target's experience replaces the one shown or kept.</summary>
    public void ManifestUpdate()
    {
        float version = Store.experience_data?.experiences[experience_name] ?? -1;
        if (version == experience_version) return;
        Engine.Log.Info(string.Format("Experience <{0} Update - {1} -> {2}", experience_name, experience_version, version));
        download_done = false;
        var shown = active_experience.IsAlive() ? active_experience : null;
        shown?.Dissappear();
        var replacing = StartRoutine(Replace(shown, experience_name));
        if (shown is not null) leaving = replacing; // with nothing shown, only a kept copy is dropped

    }

    private IEnumerable<Wait?> Replace(ExperienceHandler? experience, string name)
    {
        yield return Wait.Seconds(REPLACE_DELAY);
        if (!experience.IsAlive())
        {
            Pool.RemoveObject(name);
            yield break;
        }
        if (base_animator.IsAlive()) base_animator!.SetBool(Dissolved, false);
        yield return Wait.Seconds(REPLACE_UNLOAD_DELAY);
        ToggleExperience(experience, false);
        Pool.ReturnObject(experience!.SceneObject, name);
        Pool.RemoveObject(name);
        if (ReferenceEquals(active_experience, experience)) active_experience = null; // unloaded with its scene
        if (ReferenceEquals(previous_experience, experience)) previous_experience = null;
        GetExperience();
    }

    /// <summary>The trackable's name as the tracker gives it.</summary>
    public string GetTargetName() => TrackableName;

    // ---- steps ----

    private void SetExperienceParents(bool keepWorldPose)
    {
        if (active_experience?.content is { } content && content.IsAlive() && experience_container.IsAlive())
            content.SetParent(experience_container, keepWorldPose);
    }

    private static void ToggleExperience(ExperienceHandler? experience, bool flag)
    {
        if (experience.IsAlive() && experience!.content.IsAlive()) experience.content!.SetActive(flag);
    }

    private void BaseAnimation(bool value)
    {
        if (base_animator.IsAlive()) base_animator!.SetBool(Dissolved, value);
    }

    private void SetNewScene(Scene scene)
    {
        Store.state_data.SetScene(experience_name, scene);
        ActivateScene(scene);
    }

    private void SetScene() => ActivateScene(Store.state_data.GetScene(experience_name));

    private void ActivateScene(Scene scene)
    {
        if (active_experience.IsAlive() && active_experience!.do_activate_scene) Engine.Scenes.SetActiveScene(scene);
    }
}
