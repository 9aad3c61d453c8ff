using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.UI;

/// <summary>A device frame: its template, the render target of the device camera, its field of view and animator layers.</summary>
public sealed class FrameClass
{
    public Template? template;
    public RenderTexture? render_texture;
    public float camera_fov;
    public List<int> layer_indicies = new();
}
