using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>While enabled, answers requests for late-bound sprite atlases with the app's built-in ones.</summary>
public class AtlasLoader : Component
{
    private readonly Action<string, Action<SpriteAtlas>> _handler;

    public AtlasLoader() => _handler = Answer;

    protected override void OnEnabled() => SpriteAtlases.Of(Engine).Register(_handler);

    protected override void OnDisabled() => SpriteAtlases.Of(Engine).Unregister(_handler);

    private void Answer(string tag, Action<SpriteAtlas> callback)
    {
        if (SpriteAtlases.Of(Engine).LoadBuiltIn(tag) is { } atlas) callback(atlas);
    }
}
