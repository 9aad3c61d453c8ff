using Ostrel.App.Foundation;
using Ostrel.App.UI;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Input;

namespace Ostrel.App.Runner;

/// <summary>
/// Plays one scenario's script without a user: each step runs at its time from the start of the script, may
/// first wait for a named event, may take a screenshot, then makes its wired calls. Input is switched off so
/// that nothing else moves the app. Placed in development scenes only.
/// </summary>
public class OstrelTester : CustomBehaviour
{
    /// <summary>Screenshot folder, under the data folder: {0} the mode, {1} the device.</summary>
    public const string location = "OtherAssets/Tests/{0}/{1}/Screenshots";

    public override bool DEBUG => true;
    public override string LOG_NAME => "OstrelTester";

    /// <summary>The UI's input: switched off while the script plays.</summary>
    public UIEventSystem? event_system;
    /// <summary>Its device class names the device in folder names.</summary>
    public BaseUISelector? ui_selector;
    public TestMode test_mode = TestMode.FRESH_INSTALL;
    public string folder_suffix = "";
    public TimedEventDict event_dict = new();

    private StopWatch? stop_watch;
    private List<TimedEvent> event_list = new();
    private string capture_path = "";
    private int index;
    private List<string> received_events = new();
    private string device = "";
    private TimedEvent? waiting;

    public int Index => index;
    /// <summary>Every step of the script has fired (never, for a runner left idle).</summary>
    public bool Finished => stop_watch is not null && index >= event_list.Count;
    public string CapturePath => capture_path;
    public IReadOnlyList<string> ReceivedEvents => received_events;

    protected override void OnFirstFrame()
    {
        received_events = new List<string>();
        if (event_system.IsAlive()) event_system!.SceneObject.SetActive(false);
        // A runner in a development scene of its own finds the app's selector among the loaded scenes.
        if (!ui_selector.IsAlive()) ui_selector = Engine.FindFirst<BaseUISelector>();
        device = (ui_selector.IsAlive() ? ui_selector!.device_force : BaseUISelector.LayoutType.ANDROID_PHONE) + "-" + folder_suffix;
        if (event_dict[test_mode] is not { } script)
        {
            DebugLogWarning("No script for {0}", test_mode);
            return;
        }
        event_list = script.Where(e => e is not null).Select(e => e!).ToList();
        stop_watch = new StopWatch(Engine.Time);
        capture_path = Path.Combine(Engine.Device.PersistentDataPath, string.Format(location, test_mode, device));
        try { Directory.CreateDirectory(capture_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogError("Screenshot folder {0} cannot be made: {1}", capture_path, e.Message);
        }
    }

    protected override void OnUpdate()
    {
        if (stop_watch is null || index >= event_list.Count) return;
        // Whole seconds within the minute, as a stopwatch's elapsed time reads.
        int seconds = TimeSpan.FromSeconds(stop_watch.GetCurrentTimeIn()).Seconds;
        if (event_list[index].delay < seconds) Next();
    }

    /// <summary>The next step now (also a development button).</summary>
    public void Next()
    {
        if (index >= event_list.Count) return;
        var step = event_list[index];
        if (step.wait_for_event)
        {
            // One pending wait per step: the per-frame check keeps asking while it waits.
            if (ReferenceEquals(waiting, step)) return;
            waiting = step;
            DebugLogWarning("Waiting for <{0}> to fire <{1}>", step.wait_event_name, step.event_name);
            StartRoutine(WaitFor(step));
            return;
        }
        CaptureAndFire(step);
    }

    private IEnumerable<Wait?> WaitFor(TimedEvent step)
    {
        if (!received_events.Contains(step.wait_event_name))
            yield return Wait.Until(() => received_events.Contains(step.wait_event_name));
        received_events.Remove(step.wait_event_name);
        DebugLogWarning("Received Wait Event <{0}> for <{1}>", step.wait_event_name, step.event_name);
        if (step.wait_event_delay > 0) yield return Wait.Seconds(step.wait_event_delay);
        waiting = null;
        CaptureAndFire(step);
    }

    private void CaptureAndFire(TimedEvent step)
    {
        if (step.capture_screenshot)
        {
            DebugLogWarning("Capturing {0}-{1}", test_mode, step.event_name);
            // Step names become file names: none may reach outside the screenshot folder.
            if (Screenshot.UnsafeFileName(step.event_name)) DebugLogError("Step name <{0}> is not a file name: no screenshot", step.event_name);
            else Engine.ScreenCapture().Capture(string.Format("{0}/{1}-{2}.png", capture_path, index, step.event_name));
        }
        DebugLogWarning("Firing <{0}>", step.event_name);
        step.Event.Invoke();
        index++;
    }

    /// <summary>Bound to event listeners: remembers an event until a step has waited for it.</summary>
    public void EventReceived(string event_name)
    {
        if (!received_events.Contains(event_name)) received_events.Add(event_name);
    }
}
