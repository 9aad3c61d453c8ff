/*
 * Presses the Escape key on a simulated device and checks what the back-button handler does with
 * it: toast, back event, analytics and the request to go to the background. Press and Wait both
 * advance through Frame, which feeds the input system before stepping the world, so key state and
 * frame time move together. The screen name in the shared state decides whether a press can arm an
 * exit, and has to be set before the press.
 */
using Ostrel.App.Data;
using Ostrel.App.UI;
using Ostrel.Platform.Input;

namespace Ostrel.App.Tests.ui;

public class BackButtonTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly StateInfo _state;
    private int _backEvents;

    public BackButtonTests()
    {
        // Read after the field initializer has built the AppWorld, and kept so that tests can
        // change the current screen between presses.
        _state = PersistanceSingleton.Instance.state_data;
        _w.Engine.Events.Add("back_button", () => _backEvents++);
        _w.Object("device").AddComponent<DeviceButtonHandler>();
        // Gives the handler a frame of its own before the first key arrives.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    // As the window does: input is latched right before every frame.
    private void Frame()
    {
        InputSystem.Of(_w.Engine).Process();
        _w.Step();
    }

    private void Press()
    {
        InputSystem.Of(_w.Engine).State.TapKey(Key.Escape);
        Frame();
    }

    private void Wait(double seconds)
    {
        // Rounded because the quotient can land just below a whole number: 1.8 / 0.1 may come out
        // as 17.99…, and a plain cast would drop a frame.
        for (int i = 0; i < (int)Math.Round(seconds / 0.1); i++) Frame();
    }

    /// <summary>
    /// Keeps the exit events in the order they were sent and leaves out other analytics.
    /// </summary>
    private string[] Analytics => _w.Analytics.Events.Select(e => e.Name).Where(n => n.EndsWith("_exit")).ToArray();

    /// <summary>
    /// Two presses: the screen at each, the seconds between them; then the toasts, back events, analytics and
    /// moves to the background that follow.
    /// </summary>
    public static TheoryData<string, string?, string?, double, int, int, string[], int> Presses => new()
    {
        { "options screen: only back events", "options", "options", 0.5, 0, 2, [], 0 },
        { "AR screen, twice within 2 s: exit", "ar_camera", "ar_camera", 1.5, 1, 1, ["semi_exit", "full_exit"], 1 },
        { "AR screen, 1.9 s apart: exit", "ar_camera", "ar_camera", 1.9, 1, 1, ["semi_exit", "full_exit"], 1 },
        { "AR screen, 2.1 s apart: armed twice", "ar_camera", "ar_camera", 2.1, 2, 2, ["semi_exit", "semi_exit"], 0 },
        { "AR screen, 2.5 s apart: armed twice", "ar_camera", "ar_camera", 2.5, 2, 2, ["semi_exit", "semi_exit"], 0 },
        { "arm survives a screen change", "ar_camera", "options", 1.0, 1, 1, ["semi_exit", "full_exit"], 1 },
        { "no screen recorded yet counts as AR", null, null, 0.5, 1, 1, ["semi_exit", "full_exit"], 1 },
        { "options then AR: the AR press arms", "options", "ar_camera", 0.5, 1, 2, ["semi_exit"], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void TwoBackPresses(string what, string? first, string? second, double gap, int toasts, int backs, string[] analytics, int background)
    {
        // A null leaves the screen as it is, which for the first press means that none has been
        // recorded yet.
        if (first is not null) _state.Current_screen = first;
        Press();
        if (second is not null) _state.Current_screen = second;
        // The second press uses up a frame itself, so the wait is one frame shorter: a gap of 0.5
        // s is four idle frames and the press.
        Wait(gap - 0.1);
        Press();

        Assert.True(toasts == _w.Engine.Device.Toasts.History.Count, what);
        Assert.All(_w.Engine.Device.Toasts.History, t => Assert.Equal("Tap back again to exit", t));
        // A press that arms still raises the back event, while the one that exits does not. Two
        // arming presses therefore count 2, and an arm followed by an exit counts 1.
        Assert.Equal(backs, _backEvents);
        Assert.Equal(analytics, Analytics);
        Assert.Equal(background, _w.Engine.Device.BackgroundRequests);
    }

    [Fact]
    public void AfterAnExit_TheNextPressArmsAgain()
    {
        // The first press arms, the second exits and must clear the arm, and the third arms again,
        // hence two toasts. Were the arm kept, the third press would log a second full_exit.
        _state.Current_screen = "ar_camera";
        Press();
        Press();
        Press();
        Assert.Equal(["semi_exit", "full_exit", "semi_exit"], Analytics);
        Assert.Equal(2, _w.Engine.Device.Toasts.History.Count);
    }
}
