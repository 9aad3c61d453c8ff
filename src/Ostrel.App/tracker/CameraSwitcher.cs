using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tracker;

/// <summary>Hands the device camera over from the loading camera to the AR camera and brings the tracker up.</summary>
public class CameraSwitcher : CustomBehaviour
{
    private const double HandOverDelay = 0.1;

    public override bool DEBUG => true;
    public override string LOG_NAME => "ObjectDelete";

    public Camera? ar_camera;
    public Camera? loading_camera;

    public CameraSwitcher() => debug = true;

    public void StartTracker() => StartRoutine(HandOver());

    private IEnumerable<Wait?> HandOver()
    {
        // The loading camera lets the device camera go before the AR camera takes it.
        if (loading_camera.IsAlive())
        {
            loading_camera!.GetComponent<TrackerCamera>()?.Destroy();
            loading_camera.GetComponent<TrackerInitErrorHandler>()?.Destroy();
        }
        yield return Wait.Seconds(HandOverDelay);
        if (!ar_camera.IsAlive()) yield break;
        var arObject = ar_camera!.SceneObject;
        arObject.SetActive(true);
        ar_camera.Enabled = true;
        Engine.Tracker.Initialize();
        (arObject.GetComponent<TrackerCamera>() ?? arObject.AddComponent<TrackerCamera>()).Enabled = true;
        (arObject.GetComponent<TrackerInitErrorHandler>() ?? arObject.AddComponent<TrackerInitErrorHandler>()).Enabled = true;
    }
}
