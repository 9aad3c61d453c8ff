using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tracker;

/// <summary>
/// Turns the target packages on the device into live trackables: loads each package's bundle, puts one inactive
/// instance per trackable into the scene and registers it by name, then loads and activates the packages'
/// datasets, switches the trackables on and restarts the object tracker. The downloaded copy of a file wins
/// over the shipped one.
/// </summary>
public class LoadPackage : CustomBehaviour
{
    /// <summary>Seconds between the first package initialisation and the cloud save of the user record.</summary>
    public const float SAVE_DELAY = 5.0f;

    private const string TemplatePrefix = "template";

    public override bool DEBUG => true;
    public override string LOG_NAME => "LoadPackage";

    /// <summary>When set, the packages are the scene's and the manifest is not asked.</summary>
    public bool use_custom_packages;
    public List<LoadablePackage> packages = new();
    /// <summary>When set, every loaded package joins the user's saved packages.</summary>
    public bool save_package;
    public string event_packages_initialized = "packages_initialized";

    protected PersistanceSingleton? persistance;
    protected int done_packages;
    protected string package_path = "";
    protected RoutineHandle? save_delay;

    /// <summary>Package bundles loaded so far.</summary>
    public int DonePackages => done_packages;

    protected override void OnFirstFrame()
    {
        persistance = Store;
        package_path = Engine.Device.PersistentDataPath + "/packages";
    }

    private PersistanceSingleton Store => persistance ??= Engine.SharedData.FindOrCreate<PersistanceSingleton>();

    private string ShippedPath => Engine.Device.StreamingAssetsPath + "/packages";

    /// <summary>Bound in the scene: compiles the package list and initialises every package.</summary>
    public void InitializePackages()
    {
        if (package_path.Length == 0) package_path = Engine.Device.PersistentDataPath + "/packages";
        if (!use_custom_packages)
            packages = (Store.package_data?.packages.keys ?? []).Select(name => new LoadablePackage(name)).ToList();
        // A name that would reach outside the package folders is dropped before it becomes a path.
        packages = packages.Where(p =>
        {
            if (BundleNames.Refusal(p.package_name) is not { } reason) return true;
            DebugLogError(BundleNames.RefusedLine(p.package_name, reason));
            return false;
        }).ToList();
        foreach (var p in packages) p.SetPaths(package_path, ShippedPath);
        foreach (var p in packages.ToArray()) InitializePackage(p);
    }

    /// <summary>Records and saves the package, then loads its bundle.</summary>
    public void InitializePackage(LoadablePackage l_package)
    {
        try
        {
            var store = Store;
            if (save_package)
            {
                var saved = store.user_preferences_data?.saved_packages;
                if (saved is not null && !saved.Contains(l_package.package_name)) saved.Add(l_package.package_name);
                store.Save();
                save_delay ??= StartRoutine(SaveCloudLater());
            }
            else
            {
                store.Save();
            }
        }
        catch (Exception e)
        {
            DebugLogError("Saving package " + l_package.package_name + " failed: " + e.Message);
        }
        StartRoutine(LoadBundle(l_package));
    }

    private IEnumerable<Wait?> SaveCloudLater()
    {
        yield return Wait.Seconds(SAVE_DELAY);
        try { Store.SaveCloud(); }
        catch (Exception e) { DebugLogError("Saving the user record failed: " + e.Message); }
    }

    private IEnumerable<Wait?> LoadBundle(LoadablePackage l_package)
    {
        string path = File.Exists(l_package.bundle_path) ? l_package.bundle_path : l_package.default_bundle_path;
        var request = Engine.Bundles.LoadAsync(path);
        if (!request.IsDone) yield return Wait.Until(() => request.IsDone);
        var bundle = request.Bundle;
        if (bundle is null)
        {
            DebugLogError("Failed to load " + path);
            yield break;
        }

        var templates = bundle.LoadTemplates();
        if (templates.Count == 0)
        {
            DebugLogError("Package bundle has no template objects: " + path);
            bundle.Unload(false);
            yield break;
        }
        var objects = templates.Select(t => t.Build(Engine)).ToArray();
        if (objects[0].GetComponent<PackageHandler>() is null) DebugLogError("Package Handler is null");

        foreach (var o in objects) RegisterTrackables(o);

        bundle.Unload(false);
        FireParameter("package_initialized", [new AnalyticsParameter("name", l_package.package_name)]);
        done_packages++;
        if (done_packages == packages.Count) Engine.Events.Broadcast(event_packages_initialized);
    }

    /// <summary>Moves each active trackable of a template object into the scene, inactive, and registers it by name.</summary>
    private void RegisterTrackables(SceneObject templateObject)
    {
        var registry = Store.state_data.trackable_behaviours;
        var scene = SceneObject.Scene.IsValid ? SceneObject.Scene : Engine.Scenes.ActiveScene;
        var trackables = templateObject.GetComponentsInChildren<TrackableTarget>()
            .Where(t => t.Enabled)
            .ToArray();
        foreach (var trackable in trackables)
        {
            var o = trackable.SceneObject;
            if (o.Name.StartsWith(TemplatePrefix, StringComparison.Ordinal)) continue;
            string name = trackable.Name;
            if (registry.TryGetValue(name, out var held) && held.IsAlive())
            {
                DebugLogError("Trackable " + name + " is registered already; this one stays out of the scene");
                continue;
            }
            // Inactive before it joins the scene, so it wakes only once its dataset is loaded.
            o.SetActive(false);
            scene.AddRootObject(o);
            registry[name] = o;
        }
    }

    /// <summary>Bound in the scene: loads and activates the datasets of all packages and restarts the object tracker.</summary>
    public virtual void LoadDataSets()
    {
        foreach (var o in Store.state_data.trackable_behaviours.Values)
            if (o.IsAlive()) o.SetActive(true);

        var tracker = Engine.Tracker.ObjectTracker;
        tracker.Stop();
        foreach (var p in packages)
        {
            // A dataset of an earlier call would hold the same targets twice.
            if (p.dataSet is { IsActive: true } earlier) tracker.DeactivateDataSet(earlier);
            var dataSet = tracker.CreateDataSet();
            string path = File.Exists(p.dataset_path) ? p.dataset_path : p.default_dataset_path;
            // Paths are empty until the package list has been compiled.
            if (!dataSet.Load(path.Length > 0 ? Path.GetFullPath(path) : path))
            {
                DebugLogError("Failed to load dataset: '" + p.package_name);
                DebugLog(dataSet.LoadError);
            }
            p.dataSet = dataSet;
        }
        foreach (var p in packages)
            if (p.dataSet is null || !tracker.ActivateDataSet(p.dataSet)) DebugLogError("Failed to Activate DataSet: ");
        if (!tracker.Start()) DebugLogError("Tracker Failed to Start.");
    }
}
