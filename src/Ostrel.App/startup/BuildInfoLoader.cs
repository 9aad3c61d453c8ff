using Ostrel.App.Data;
using Ostrel.Platform.Core;
using Ostrel.Platform.Web;

namespace Ostrel.App.Startup;

/// <summary>Scene wiring of the store's build information: fetches build_info.dat once, when the object is made.
/// Sits in the splash scene after <see cref="Boot"/>, so the number is there before the loading view shows it.</summary>
public class BuildInfoLoader : Component
{
    /// <summary>The fetch, for a host that wants to know when it is done.</summary>
    public WebRequest? request { get; private set; }

    protected override void OnCreated() => request = PersistanceSingleton.Instance.LoadBuildInfo();
}
