using GameEvents;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>The root of every layout template: what the UI controller needs of the layout.</summary>
public class UILayoutGroup : Component
{
    public Animator? animator;
    public Canvas? canvas;
    public CanvasRotator? canvas_rotator;
    public string event_ortho_size_change = "";
    public float portrait_ortho_size = 16.8f;
    public float landscape_ortho_size = 16.8f;

    protected override void OnFirstFrame() =>
        BasicEvent.Raise(event_ortho_size_change,
            RotationListener.isLandscape(Engine, Engine.Device.ScreenOrientation) ? landscape_ortho_size : portrait_ortho_size);
}
