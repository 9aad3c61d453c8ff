using Ostrel.Platform.Core;
namespace Ostrel.Platform.UI;

/// <summary>Fades and locks everything below it: alpha multiplies down the tree, and touches can be let through.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
