/*
 * Matches the canvas to the orientation once on the first frame; after that it changes only when
 * one of the public methods is called, since nothing here polls the device.
 */
using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>Swaps a canvas's reference resolution between portrait (x, y) and landscape (y, x).</summary>
public class CanvasRotator : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "CanvasRotation";

    public Canvas? canvas_scaler;
    public Vector2 portrait_reference_resolution = new(1080, 1920);

    public CanvasRotator() => debug = true;

    protected override void OnFirstFrame()
    {
        if (RotationListener.isLandscape(Engine, Engine.Device.ScreenOrientation)) LandscapeReferenceSwitch();
        else PortraitReferenceSwitch();
    }

    public void PortraitReferenceSwitch()
    {
        if (canvas_scaler is not null) canvas_scaler.referenceResolution = portrait_reference_resolution;
    }

    public void LandscapeReferenceSwitch()
    {
        // Built from the portrait field, which is never written here, so repeated calls give the
        // same result: 1080 by 1920 becomes 1920 by 1080 each time.
        if (canvas_scaler is not null)
            canvas_scaler.referenceResolution = new Vector2(portrait_reference_resolution.Y, portrait_reference_resolution.X);
    }

    /// <summary>Older entry for the text event of the rotation listener.</summary>
    public void EventRotationChange(string new_rotation)
    {
        DebugLogWarning("EventRotationChange(string) Will be deprecated in the next release");
        // The match is exact and case-sensitive; other text, "landscape" or null included, selects
        // portrait.
        if (new_rotation == "Landscape") LandscapeReferenceSwitch();
        else PortraitReferenceSwitch();
    }
}
