using GameEvents;

namespace Ostrel.Desktop;

/// <summary>
/// The viewer's screen flow until the main UI controller takes it over: the loading view while the app starts,
/// the content request once the first manifest is in, and the AR view once the dependencies are ready.
/// </summary>
public sealed class ViewerFlowController : LayoutController
{
    public override string LOG_NAME => "ViewerFlowController";

    public string event_get_main_packages = "get_main_packages";

    private bool requested;

    // The welcome pages belong to the main UI's flow; here the loading view stays until the content is ready.
    protected override bool ShowsIntroDone => true;

    /// <summary>The first manifest (cloud or stored) asks for the main packages; later ones change nothing here.</summary>
    public void ManifestReady()
    {
        if (requested) return;
        requested = true;
        BasicEvent.Raise(event_get_main_packages);
    }

    public void DependenciesReady() => animator?.SetTrigger("camera_started");
}
