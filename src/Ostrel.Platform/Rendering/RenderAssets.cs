using Ostrel.Platform.Core;
namespace Ostrel.Platform.Rendering;

/// <summary>
/// Named textures, render textures, materials and meshes that scene data can refer to when they do not come
/// from a content bundle. Built-in shapes are always there. One per engine, reached through <see cref="Of"/>.
/// </summary>
public sealed class RenderAssets : SharedDataObject
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    public static RenderAssets Of(Engine engine) => engine.SharedData.FindOrCreate<RenderAssets>();

    public void Add(Texture texture) { lock (_gate) _textures[texture.Name] = texture; }
    public void Add(Material material) { lock (_gate) _materials[material.name] = material; }
    public void Add(Mesh mesh) { lock (_gate) _meshes[mesh.Name] = mesh; }

    public Texture? FindTexture(string name) { lock (_gate) return _textures.GetValueOrDefault(name); }
    public Material? FindMaterial(string name) { lock (_gate) return _materials.GetValueOrDefault(name); }

    /// <summary>A registered mesh, or a built-in shape made once per engine.</summary>
    public Mesh? FindMesh(string name)
    {
        lock (_gate)
        {
            if (_meshes.TryGetValue(name, out var m)) return m;
            var p = Mesh.Primitive(name);
            if (p is not null) _meshes[name] = p;
            return p;
        }
    }

    /// <summary>The render texture of that name, made at the size given when there is none yet.</summary>
    public RenderTexture RenderTexture(string name, int width, int height)
    {
        lock (_gate)
        {
            if (_textures.TryGetValue(name, out var t) && t is RenderTexture rt) return rt;
            rt = new RenderTexture(name, width, height);
            _textures[name] = rt;
            return rt;
        }
    }
}
