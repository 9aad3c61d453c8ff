using GameEvents;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;

namespace Ostrel.App.UI;

/// <summary>
/// The back key: a "back" event on every screen, and on the AR camera screen a two-press exit: the first press
/// arms it for 2 seconds with a toast, a second press within them moves the app to the background.
/// </summary>
public class DeviceButtonHandler : CustomBehaviour
{
    public const float EXIT_WINDOW = 2f;

    public override bool DEBUG => true;
    public override string LOG_NAME => "DeviceButtonHandler";

    public string event_back_button = "back_button";

    private bool exit_confirmed;
    private RoutineHandle? cancel_routine;

    public DeviceButtonHandler() => debug = true;

    protected override void OnUpdate()
    {
        if (!InputSystem.Of(Engine).State.BackKeyUp) return;

        if (exit_confirmed)
        {
            FireParameter("full_exit");
            StopRoutine(cancel_routine);
            exit_confirmed = false;
            Engine.Device.MoveToBackground();
            return;
        }

        string? screen = PersistanceSingleton.Instance.state_data.Current_screen;
        if (screen is null or "ar_camera")
        {
            exit_confirmed = true;
            FireParameter("semi_exit");
            cancel_routine = StartRoutine(Disarm());
            Engine.Device.ShowToast("Tap back again to exit");
        }
        BasicEvent.Raise(event_back_button);
    }

    private IEnumerable<Wait?> Disarm()
    {
        yield return Wait.Seconds(EXIT_WINDOW);
        exit_confirmed = false;
    }
}
