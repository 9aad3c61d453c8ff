using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
namespace Ostrel.Platform.UI;

/// <summary>
/// A touchable control. The graphics of its object are tinted with the colour of its state, and a release
/// over it after a press on it invokes <see cref="clicked"/>.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public ResponseList clicked = new();

    /// <summary>Held down by the pointer and the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a touch may press it now (its own flag and those of the groups above it).</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled) return false;
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<CanvasGroup>() is { interactable: false }) return false;
            return true;
        }
    }

    public Color CurrentTint => !IsInteractable ? disabledColor : IsPressed ? pressedColor : normalColor;

    /// <summary>What a completed press does; callable from code and test scripts.</summary>
    public void Click()
    {
        if (IsInteractable) clicked.Invoke();
    }
}
