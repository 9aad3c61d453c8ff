/*
 * Keeps GPU copies of two kinds of engine texture, each in its own dictionary next to the state it
 * was made from. Get compares the stored version with the texture's and uploads again when they
 * differ, while a render texture is passed on to Target, which compares size and discard version
 * instead. Entries stay until Dispose, so a copy lives as long as the cache. The calls go straight
 * to the graphics library, so its window must be open from the first request through Dispose.
 */
using Ostrel.Platform.Core;
using Raylib_cs;
using PRenderTexture = Ostrel.Platform.Rendering.RenderTexture;
using PTexture = Ostrel.Platform.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>GPU copies of the engine's textures and render textures, made on first use and refreshed on change.</summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by reference, so two textures with equal content get a copy each. A Gpu with Id 0
    /// marks a version that failed to decode.
    /// </summary>
    private readonly Dictionary<PTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PRenderTexture, (RenderTexture2D Gpu, int Width, int Height, int Discard)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLog _log;

    public TextureCache(EngineLog log) => _log = log;

    /// <summary>The GPU texture to sample, or null when it cannot be made.</summary>
    public unsafe Texture2D? Get(PTexture texture)
    {
        if (texture is PRenderTexture rt) return Target(rt).Texture;
        if (_textures.TryGetValue(texture, out var have) && have.Version == texture.Version) return have.Gpu;
        // A miss leaves the entry at its default, with Id 0, so only an outdated copy is unloaded.
        if (have.Gpu.Id != 0) RL.UnloadTexture(have.Gpu);

        Texture2D gpu = default;
        if (texture.Png is { } png)
        {
            var image = RL.LoadImageFromMemory(".png", png);
            if (image.Width > 0) { gpu = RL.LoadTextureFromImage(image); RL.UnloadImage(image); }
        }
        else if (texture.Rgba is { } rgba)
        {
            // The blank image only allocates a four-byte-per-pixel texture of the right size.
            // UpdateTexture then copies through a bare pointer that carries no length, so the
            // array must hold Width * Height * 4 bytes.
            var image = RL.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.Blank);
            gpu = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            fixed (byte* p = rgba) RL.UpdateTexture(gpu, p);
        }
        if (gpu.Id == 0)
        {
            _log.Error($"Texture '{texture.Name}' could not be decoded");
            // Recording the failed version keeps the decoding and the error line from repeating
            // until the version changes.
            _textures[texture] = (default, texture.Version);
            return null;
        }
        Configure(gpu, texture);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>The GPU target of a render texture, remade when its size changed and cleared when discarded.</summary>
    public RenderTexture2D Target(PRenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var have) && have.Width == rt.Width && have.Height == rt.Height)
        {
            // Same size but a new discard version: the target is kept and only its content is
            // wiped.
            if (have.Discard != rt.DiscardVersion)
            {
                Clear(have.Gpu);
                _targets[rt] = have with { Discard = rt.DiscardVersion };
            }
            return have.Gpu;
        }
        if (have.Gpu.Id != 0) RL.UnloadRenderTexture(have.Gpu);
        var gpu = RL.LoadRenderTexture(rt.Width, rt.Height);
        Configure(gpu.Texture, rt);
        // A new target's content is not defined until it is cleared.
        Clear(gpu);
        _targets[rt] = (gpu, rt.Width, rt.Height, rt.DiscardVersion);
        return gpu;
    }

    private static void Clear(RenderTexture2D target)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.Blank);
        RL.EndTextureMode();
    }

    private static void Configure(Texture2D gpu, PTexture t)
    {
        RL.SetTextureWrap(gpu, t.Wrap == Ostrel.Platform.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        RL.SetTextureFilter(gpu, t.Filter == Ostrel.Platform.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>
    /// Entries of failed decodes hold no GPU texture and are skipped. Clearing both dictionaries
    /// makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values) if (gpu.Id != 0) RL.UnloadTexture(gpu);
        foreach (var t in _targets.Values) RL.UnloadRenderTexture(t.Gpu);
        _textures.Clear();
        _targets.Clear();
    }
}
