using Ostrel.Platform.Core;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// Late-bound sprite atlases: content names an atlas by tag without holding it, and whoever is registered for
/// requests supplies it. Requests nobody answers wait and are answered as soon as someone registers. The
/// app's own built-in atlases are kept here too, made on first use by the host's loader. One per engine,
/// reached through <see cref="Of"/>.
/// </summary>
public sealed class SpriteAtlases : SharedDataObject
{
    private readonly List<Action<string, Action<SpriteAtlas>>> _handlers = new();
    private readonly List<(string Tag, Action<SpriteAtlas> Callback)> _waiting = new();
    private readonly Dictionary<string, SpriteAtlas?> _builtIn = new(StringComparer.Ordinal);

    public static SpriteAtlases Of(Engine engine) => engine.SharedData.FindOrCreate<SpriteAtlases>();

    /// <summary>Makes a built-in atlas from its tag (the host reads it from the app's resources); null for none.</summary>
    public Func<string, SpriteAtlas?>? BuiltInLoader { get; set; }

    public int HandlerCount => _handlers.Count;
    public int WaitingCount => _waiting.Count;

    /// <summary>Registers a built-in atlas directly (tests, hosts that make their atlases up front).</summary>
    public void AddBuiltIn(SpriteAtlas atlas) => _builtIn[atlas.Tag] = atlas;

    /// <summary>The built-in atlas of that tag, or null when the app has none.</summary>
    public SpriteAtlas? LoadBuiltIn(string tag)
    {
        if (_builtIn.TryGetValue(tag, out var have)) return have;
        SpriteAtlas? made = null;
        try { made = BuiltInLoader?.Invoke(tag); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Engine.Log.Error($"Sprite atlas '{tag}' could not be read: {e.Message}");
        }
        if (made is null) Engine.Log.Error($"There is no built-in sprite atlas '{tag}'");
        _builtIn[tag] = made;
        return made;
    }

    public void Register(Action<string, Action<SpriteAtlas>> handler)
    {
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var (tag, callback) in waiting) Request(tag, callback);
    }

    public void Unregister(Action<string, Action<SpriteAtlas>> handler) => _handlers.Remove(handler);

    /// <summary>Asks for the atlas of a tag; the callback gets it from the first registered handler.</summary>
    public void Request(string tag, Action<SpriteAtlas> callback)
    {
        if (_handlers.Count == 0)
        {
            _waiting.Add((tag, callback));
            return;
        }
        _handlers[0](tag, callback);
    }
}
