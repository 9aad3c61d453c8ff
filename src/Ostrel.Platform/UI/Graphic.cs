using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
namespace Ostrel.Platform.UI;

/// <summary>Something drawn on a canvas in its object's <see cref="UIRect"/> (the whole parent when it has none).</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Touches that land on it stop here (and reach its button, if any).</summary>
    public bool raycastTarget = true;
}

/// <summary>Lets a graphic decide which touches it takes.</summary>
public interface IRaycastFilter
{
    /// <summary>screenPoint in pixels (origin bottom-left, y up).</summary>
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}
