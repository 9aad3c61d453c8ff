using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Input;

/// <summary>
/// Input of one engine: the state the host feeds, the UI's buttons, and the gesture recognisers. The host
/// calls <see cref="Process"/> once per frame, right before the engine's step, so that presses, clicks and
/// gestures of a frame are seen by that frame's updates. Reached through <see cref="Of"/>.
/// </summary>
public sealed class InputSystem : SharedDataObject
{
    private Button? _pressed;
    private GestureSystem? _gestures;

    public static InputSystem Of(Engine engine) => engine.SharedData.FindOrCreate<InputSystem>();

    public InputState State { get; } = new();

    public GestureSystem Gestures => _gestures ??= new GestureSystem(line => Engine.Log.Error(line));

    /// <summary>The UI object the current (or last) touch started on, or null.</summary>
    public SceneObject? TouchedUi { get; private set; }

    /// <summary>The button under the held pointer, if the touch started on it.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>Whether touches reach the UI and the gestures; a scripted run switches them off (<see cref="UIEventSystem"/>).</summary>
    public bool UIEnabled { get; set; } = true;

    /// <summary>Latches the input fed since the last frame and hands it to the UI and the gestures.</summary>
    public void Process()
    {
        var s = State;
        s.Latch();
        if (!UIEnabled)
        {
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = null;
            return;
        }
        double now = Engine.Time.RealTimeSinceStartup;
        Gestures.Dpi = Engine.Device.Dpi;

        if (s.PointerWentDown)
        {
            TouchedUi = UIRaycaster.Raycast(Engine, s.PointerPosition);
            _pressed = UIRaycaster.ButtonAt(TouchedUi) is { IsInteractable: true } b ? b : null;
        }
        if (_pressed is not null)
        {
            bool over = _pressed.IsAlive() && UIRaycaster.RaycastAll(Engine, s.PointerPosition)
                .Any(h => ReferenceEquals(UIRaycaster.ButtonAt(h.Object), _pressed));
            _pressed.IsPressed = over && (s.PointerHeld || s.PointerWentUp);
        }

        Gestures.Process(s, now, TouchedUi);

        if (s.PointerWentUp && _pressed is not null)
        {
            var b = _pressed;
            bool click = b.IsPressed;
            b.IsPressed = false;
            _pressed = null;
            if (click) b.Click();
        }
    }

    /// <summary>Screen pixels (y up) to the point a camera's ray passes through, and the collider it hits first.</summary>
    public RaycastHit? Pick(Camera camera, Vector2 screenPoint)
    {
        var size = camera.PixelSize(Engine.Device);
        return Collider.RaycastAll(Engine, camera.ScreenPointToRay(screenPoint, size), camera.cullingMask, camera.farClipPlane);
    }
}
