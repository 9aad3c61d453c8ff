using Ostrel.Platform.Core;
namespace Ostrel.Platform.Rendering;

/// <summary>Draws a mesh with its materials (the first material covers the whole mesh).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material[] materials = [];
    public bool visible = true;

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value is null) { materials = []; return; }
            if (materials.Length == 0) materials = [value];
            else
            {
                var copy = (Material[])materials.Clone();
                copy[0] = value;
                materials = copy;
            }
        }
    }
}
