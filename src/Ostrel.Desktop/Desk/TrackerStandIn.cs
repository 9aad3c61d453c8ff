using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;
using PCamera = Ostrel.Platform.Rendering.Camera;

namespace Ostrel.Desktop.Desk;

/// <summary>
/// A stand-in for the app's tracker and package components until they are wired into the main scene: once the
/// AR view is reached (the dependencies are ready), it starts the engine's tracker on the AR camera, loads and
/// activates the dataset of every target package on the device (downloaded into the data folder; else the copy
/// shipped beside the viewer) and starts the object tracker, so that the desk is populated. It steps aside
/// wherever the scene does the work itself. Remove this file, and its one line in the viewer, with the wiring.
/// </summary>
public static class TrackerStandIn
{
    public const string ReadyEvent = "dependencies_ready";

    public static void Attach(Engine engine) => engine.Events.Add(ReadyEvent, () => Start(engine));

    public static void Start(Engine engine)
    {
        var tracker = engine.Tracker;
        // A scene with the package loader and the camera hand-over starts the tracker itself.
        if (!tracker.IsAttached || engine.FindFirst<Ostrel.App.Tracker.LoadPackage>(includeInactive: true) is not null
            || engine.FindFirst<Ostrel.App.Tracker.CameraSwitcher>(includeInactive: true) is not null) return;
        if (!tracker.Initialize())
        {
            engine.Log.Error($"Tracker stand-in: the tracker did not start: {tracker.InitializationError}");
            return;
        }
        if (tracker.Targets.Count == 0 && !tracker.IsCameraOpen && PCamera.Main(engine) is { } camera
            && camera.SceneObject.GetComponent<TrackerCamera>() is null)
            camera.SceneObject.AddComponent<TrackerCamera>();

        var objectTracker = tracker.ObjectTracker;
        if (objectTracker.ActiveDataSets.Count == 0)
            foreach (string xml in DatasetFiles(engine.Device.PersistentDataPath, engine.Device.StreamingAssetsPath))
            {
                var dataSet = objectTracker.CreateDataSet();
                if (!dataSet.Load(xml)) engine.Log.Error($"Tracker stand-in: dataset {xml} did not load: {dataSet.LoadError}");
                else if (!objectTracker.ActivateDataSet(dataSet)) engine.Log.Error($"Tracker stand-in: dataset {xml} could not be activated");
                else engine.Log.Info($"Tracker stand-in: dataset {xml} active ({dataSet.Trackables.Count} targets)");
            }
        if (!objectTracker.IsRunning && !objectTracker.Start()) engine.Log.Error("Tracker stand-in: the object tracker did not start");
    }

    /// <summary>The XML of each package's dataset (N.xml with N.dat beside it), by package name: the downloaded
    /// copy in the data folder's packages, else the shipped one.</summary>
    public static IReadOnlyList<string> DatasetFiles(string dataFolder, string shippedFolder)
    {
        var byName = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in new[] { dataFolder, shippedFolder })
        {
            string folder = Path.Combine(root, "packages");
            if (root.Length == 0 || !Directory.Exists(folder)) continue;
            foreach (string xml in Directory.GetFiles(folder, "*.xml"))
            {
                string name = Path.GetFileNameWithoutExtension(xml);
                if (File.Exists(Path.ChangeExtension(xml, ".dat"))) byName.TryAdd(name, Path.GetFullPath(xml));
            }
        }
        return [.. byName.Values];
    }
}
