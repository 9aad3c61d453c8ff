using System.Numerics;

namespace Ostrel.Platform.Rendering;

/// <summary>A texture holding several sprites, each a named rectangle of it in pixels (top-left origin).</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, (Vector2 Position, Vector2 Size)> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag, Texture texture)
    {
        Tag = tag;
        Texture = texture;
    }

    /// <summary>The name content asks for it by.</summary>
    public string Tag { get; }
    public Texture Texture { get; }
    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    public void AddSprite(string name, Vector2 position, Vector2 size) => _sprites[name] = (position, size);

    public (Vector2 Position, Vector2 Size)? FindSprite(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => $"Sprite atlas '{Tag}'";
}
