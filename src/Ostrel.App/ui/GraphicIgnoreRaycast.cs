using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>Lets touches pass through a graphic to what lies behind it (with <see cref="AcceptMouse"/> false).</summary>
public class GraphicIgnoreRaycast : Component, IRaycastFilter
{
    public bool AcceptMouse;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => AcceptMouse;
}
