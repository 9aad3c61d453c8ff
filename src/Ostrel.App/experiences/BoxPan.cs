using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.UI;

namespace Ostrel.App.Experiences;

/// <summary>Slides a UI box up and down as a vertical pan goes (wired to "pan_y").</summary>
public class BoxPan : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "BoxPan";

    public UIRect? box;
    public float vertical_multiplier = 1;

    public BoxPan() => debug = true;

    public void VerticalPan(float distance)
    {
        if (box is null) return;
        var p = box.Transform.LocalPosition;
        box.Transform.LocalPosition = new Vector3(p.X, p.Y + vertical_multiplier * distance, p.Z);
    }
}
