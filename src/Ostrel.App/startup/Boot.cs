using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Startup;

/// <summary>First thing the app does: only errors reach the log from here on, the local store is opened, and the
/// screen stays on. Sits in the splash scene, ahead of everything that uses the store.</summary>
public class Boot : CustomBehaviour
{
    /// <summary>The device's sleep time-out that means never sleep.</summary>
    public const int NEVER_SLEEP = -1;

    public Boot() => debug = true;

    public override bool DEBUG => false;
    public override string LOG_NAME => "Boot";

    protected override void OnCreated()
    {
        SetLogging();
        PersistanceSingleton.Init(Engine.Device.PersistentDataPath);
        Engine.Device.SleepTimeout = NEVER_SLEEP;
    }

    private void SetLogging() => Engine.Log.FilterLevel = LogLevel.Error;
}
