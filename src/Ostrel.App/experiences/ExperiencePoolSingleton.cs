using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Experiences;

/// <summary>
/// Experiences that left their target, parked inactive by name, so that finding the target again needs no
/// load. At most three are kept; parking a fourth unloads the oldest with its scene and bundle.
/// </summary>
public sealed class ExperiencePoolSingleton : CustomSharedObject
{
    private const int Capacity = 3;

    public override bool DEBUG => true;
    public override string LOG_NAME => "ExperiencePoolSingleton";

    /// <summary>Names of the kept experiences, oldest first.</summary>
    public List<string> inactiveList = new();
    /// <summary>The root object of each kept experience.</summary>
    public Dictionary<string, SceneObject> inactiveInstances = new();

    /// <summary>The pool of the running engine.</summary>
    public static ExperiencePoolSingleton Instance => Of(Engine.Current);

    /// <summary>The pool of that engine: the one already loaded, or a new one.</summary>
    public static ExperiencePoolSingleton Of(Engine engine) => engine.SharedData.FindOrCreate<ExperiencePoolSingleton>();

    /// <summary>Takes a kept experience out, detached to its scene's top level and inactive; null when not kept.</summary>
    public SceneObject? GetObject(string name)
    {
        if (!inactiveInstances.Remove(name, out var kept)) return null;
        inactiveList.Remove(name);
        if (!kept.IsAlive()) return null;
        kept.SetParent(null);
        kept.SetActive(false);
        return kept;
    }

    /// <summary>The kept experience of that name, or a new inactive copy of the template at the active scene's top level.</summary>
    public SceneObject GetObject(Template template, string name)
    {
        if (GetObject(name) is { } kept) return kept;
        var copy = template.Build(Engine);
        copy.SetActive(false); // before it joins a scene, so none of its components wakes
        if (Engine.Scenes.ActiveScene.IsValid) Engine.Scenes.ActiveScene.AddRootObject(copy);
        return copy;
    }

    /// <summary>Parks an experience, inactive with its content; the oldest beyond three is unloaded.</summary>
    public void ReturnObject(SceneObject toReturn, string name)
    {
        toReturn.SetActive(false);
        if (toReturn.GetComponent<ExperienceHandler>()?.content is { } content && content.IsAlive()) content.SetActive(false);

        if (inactiveInstances.TryGetValue(name, out var earlier))
        {
            // One instance per name: the newer return is the one kept, and the earlier one goes.
            inactiveList.Remove(name);
            inactiveInstances.Remove(name);
            if (!ReferenceEquals(earlier, toReturn)) DropDuplicate(earlier, toReturn, name);
        }
        inactiveList.Add(name);
        inactiveInstances[name] = toReturn;

        if (inactiveList.Count > Capacity)
        {
            string oldest = inactiveList[0];
            inactiveList.RemoveAt(0);
            inactiveInstances.Remove(oldest, out var evicted);
            DebugLog("Evicting " + oldest);
            Unload(evicted, oldest);
        }
    }

    /// <summary>Drops and unloads a kept experience; false when the name is not kept.</summary>
    public bool RemoveObject(string name)
    {
        if (!inactiveInstances.Remove(name, out var kept)) return false;
        inactiveList.Remove(name);
        Unload(kept, name);
        return true;
    }

    private void Unload(SceneObject? root, string name)
    {
        var handler = root.IsAlive() ? root!.GetComponent<ExperienceHandler>() : null;
        if (handler is not null)
        {
            if (handler.content.IsAlive()) handler.content!.SetParent(handler.SceneObject);
            handler.loaded_content_bundle?.Unload(true);
        }
        var scene = Engine.Scenes.GetSceneByName(name);
        if (scene.IsValid) Engine.Scenes.UnloadSceneAsync(scene);
        // An experience made from a template in another scene would outlive the unload.
        if (root.IsAlive() && root!.Scene != scene) root.Destroy();
    }

    private void DropDuplicate(SceneObject earlier, SceneObject kept, string name)
    {
        if (!earlier.IsAlive()) return;
        // Both come from the same bundle, which the kept one still needs: only the earlier copy goes.
        if (earlier.GetComponent<ExperienceHandler>() is { content: { } content } && content.IsAlive()) content.SetParent(earlier);
        var scene = earlier.Scene;
        if (scene.IsValid && scene != kept.Scene && scene.Name == name) Engine.Scenes.UnloadSceneAsync(scene);
        else earlier.Destroy();
    }
}
