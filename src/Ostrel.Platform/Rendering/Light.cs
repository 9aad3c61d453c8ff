using Ostrel.Platform.Core;
namespace Ostrel.Platform.Rendering;

/// <summary>A directional light shining along its object's forward. Without one the renderer uses a soft default.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public float ambient = 0.35f;
}
