using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Input;

namespace Ostrel.App.Experiences;

/// <summary>
/// Sets up the touch gestures and turns them into named events that experiences wire their controls to: taps,
/// swipes by direction, pinch and pan. A touch on a UI object named "NoPass…" is kept from the gestures, one on
/// "PassThrough…" is let through; other UI objects keep the recogniser's default.
/// </summary>
public class GestureHandler : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "GestureHandler";

    public string event_single_tap = "single_tap";
    public string event_double_tap = "double_tap";
    public string event_long_press = "long_press";
    public string event_swipe_up = "swipe_up";
    public string event_swipe_down = "swipe_down";
    public string event_swipe_right = "swipe_right";
    public string event_swipe_left = "swipe_left";
    public string event_scale = "scale";
    public string event_pan_y = "pan_y";
    public string event_pan_x = "pan_x";
    public string event_pan_begin = "pan_begin";
    public string event_pan_end = "pan_end";

    public TapGestureRecognizer? tap_recogizer;
    public TapGestureRecognizer? double_tap_recognizer;
    public LongPressGestureRecognizer? long_press_recognizer;
    public PanGestureRecognizer? pan_recognizer;
    public ScaleGestureRecognizer? scale_recogizer;
    public SwipeGestureRecognizer? swipe_recognizer;

    private Func<SceneObject, bool?>? capture_rule;

    public GestureHandler() => debug = true;

    private GestureSystem Gestures => InputSystem.Of(Engine).Gestures;

    protected override void OnFirstFrame()
    {
        var gestures = Gestures;

        tap_recogizer = new TapGestureRecognizer { NumberOfTapsRequired = 1 };
        tap_recogizer.StateUpdated += TapCallback;
        gestures.AddGesture(tap_recogizer);

        double_tap_recognizer = new TapGestureRecognizer { NumberOfTapsRequired = 2 };
        double_tap_recognizer.StateUpdated += DoubleTapCallback;
        gestures.AddGesture(double_tap_recognizer);
        // A double tap is only ever a double tap.
        tap_recogizer.RequireGestureRecognizerToFail = double_tap_recognizer;

        swipe_recognizer = new SwipeGestureRecognizer { MinimumDistanceUnits = 0.5f };
        swipe_recognizer.StateUpdated += SwipeCallback;
        gestures.AddGesture(swipe_recognizer);

        scale_recogizer = new ScaleGestureRecognizer();
        scale_recogizer.StateUpdated += ScaleCallback;
        gestures.AddGesture(scale_recogizer);

        pan_recognizer = new PanGestureRecognizer { ThresholdUnits = 0 };
        pan_recognizer.StateUpdated += PanCallback;
        gestures.AddGesture(pan_recognizer);

        gestures.AllowSimultaneousExecution(pan_recognizer, scale_recogizer);
        gestures.AllowSimultaneousExecution(pan_recognizer, tap_recogizer);
        gestures.AllowSimultaneousExecution(pan_recognizer, swipe_recognizer);

        capture_rule = CaptureGestureTouch;
        gestures.CaptureRule = capture_rule;
    }

    /// <summary>A long press of at least a second, raising "long_press" when it ends; not part of the usual set-up.</summary>
    public LongPressGestureRecognizer CreateLongPressGesture()
    {
        if (long_press_recognizer is not null) return long_press_recognizer;
        long_press_recognizer = new LongPressGestureRecognizer { MinimumDurationSeconds = 1f };
        long_press_recognizer.StateUpdated += LongPressCallback;
        Gestures.AddGesture(long_press_recognizer);
        return long_press_recognizer;
    }

    protected override void OnDestroyed()
    {
        var gestures = Gestures;
        foreach (var g in new GestureRecognizer?[] { tap_recogizer, double_tap_recognizer, long_press_recognizer, pan_recognizer, scale_recogizer, swipe_recognizer })
            if (g is not null) gestures.RemoveGesture(g, Engine.Time.RealTimeSinceStartup);
        if (capture_rule is not null && gestures.CaptureRule == capture_rule) gestures.CaptureRule = null;
    }

    /// <summary>True keeps the touch from the gestures, false lets it through, null leaves the default.</summary>
    public static bool? CaptureGestureTouch(SceneObject touched)
    {
        if (touched.Name.StartsWith("PassThrough", StringComparison.Ordinal)) return false;
        if (touched.Name.StartsWith("NoPass", StringComparison.Ordinal)) return true;
        return null;
    }

    private void Raise(string key) => Engine.Events.Broadcast(key);

    private void TapCallback(GestureRecognizer g)
    {
        if (g.State == GestureState.Ended) Raise(event_single_tap);
    }

    private void DoubleTapCallback(GestureRecognizer g)
    {
        if (g.State == GestureState.Ended) Raise(event_double_tap);
    }

    private void LongPressCallback(GestureRecognizer g)
    {
        if (g.State == GestureState.Ended) Raise(event_long_press);
    }

    private void PanCallback(GestureRecognizer g)
    {
        switch (g.State)
        {
            case GestureState.Began:
                Raise(event_pan_begin);
                break;
            case GestureState.Executing:
                Engine.Events.Broadcast(event_pan_y, g.DeltaY);
                Engine.Events.Broadcast(event_pan_x, g.DeltaX);
                break;
            case GestureState.Ended:
                Raise(event_pan_end);
                break;
        }
    }

    private void SwipeCallback(GestureRecognizer g)
    {
        if (g.State != GestureState.Ended) return;
        if (SwipeKey(g.VelocityX, g.VelocityY) is { } key) Raise(key);
    }

    /// <summary>The key of a swipe with that velocity; a diagonal one (neither more than twice the other) has none.</summary>
    public string? SwipeKey(float velocityX, float velocityY)
    {
        float vx = Math.Abs(velocityX), vy = Math.Abs(velocityY);
        if (vy > 2 * vx) return velocityY > 0 ? event_swipe_up : event_swipe_down;
        if (vx > 2 * vy) return velocityX > 0 ? event_swipe_right : event_swipe_left;
        return null;
    }

    private void ScaleCallback(GestureRecognizer g)
    {
        if (g.State == GestureState.Executing) Engine.Events.Broadcast(event_scale, ((ScaleGestureRecognizer)g).ScaleMultiplier);
    }
}
