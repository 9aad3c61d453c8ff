using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;
using Raylib_cs;
using PCamera = Ostrel.Platform.Rendering.Camera;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>
/// One frame of the engine's picture: cameras that draw into textures first, then the screen's cameras in
/// depth order with their canvases, the overlay canvases, and the toast.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly SceneRenderer _scene;
    private readonly UIRenderer _ui;

    public FrameRenderer(string fontFolder, EngineLog log) : this(new FontCache(fontFolder), log) { }

    /// <summary>With faces already in hand (some perhaps still being rasterised); the renderer owns them from here.</summary>
    public FrameRenderer(FontCache fonts, EngineLog log)
    {
        _textures = new TextureCache(log);
        _fonts = fonts;
        _scene = new SceneRenderer(_textures, _fonts);
        _ui = new UIRenderer(_fonts, _textures);
    }

    /// <summary>The picture behind the views of the cameras that show one (the camera image).</summary>
    public ICameraBackground? Background { get => _scene.Background; set => _scene.Background = value; }

    public void Render(Engine engine, Raylib_cs.RenderTexture2D screen)
    {
        var cameras = PCamera.AllEnabled(engine);
        var canvases = UILayout.RootCanvases(engine);
        DrawTargets(engine, cameras, canvases);
        GlStencil.Ensure(screen);
        RL.BeginTextureMode(screen);
        DrawScreen(engine, cameras, canvases, new Vector2(screen.Texture.Width, screen.Texture.Height));
        RL.EndTextureMode();
    }

    /// <summary>
    /// The same picture drawn straight into the window, which is the screen's size: no copy of a screen texture
    /// to show. Called before the window's drawing begins; the window's frame is begun here and left open.
    /// </summary>
    public void RenderToWindow(Engine engine, Vector2 screenSize)
    {
        var cameras = PCamera.AllEnabled(engine);
        var canvases = UILayout.RootCanvases(engine);
        DrawTargets(engine, cameras, canvases);
        RL.BeginDrawing();
        DrawScreen(engine, cameras, canvases, screenSize);
    }

    /// <summary>Cameras that draw into textures, first, so that what shows those textures has them.</summary>
    private void DrawTargets(Engine engine, IReadOnlyList<PCamera> cameras, IReadOnlyList<Canvas> canvases)
    {
        foreach (var cam in cameras)
        {
            if (cam.targetTexture is not { } rt) continue;
            var target = _textures.Target(rt);
            GlStencil.Ensure(target);
            var size = new Vector2(rt.Width, rt.Height);
            RL.BeginTextureMode(target);
            BeginOpaqueBlending();
            DrawCamera(engine, cam, size, canvases);
            RL.EndBlendMode();
            RL.EndTextureMode();
        }
    }

    private void DrawScreen(Engine engine, IReadOnlyList<PCamera> cameras, IReadOnlyList<Canvas> canvases, Vector2 screenSize)
    {
        BeginOpaqueBlending();
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var cam in cameras)
            if (cam.targetTexture is null) DrawCamera(engine, cam, screenSize, canvases);
        foreach (var canvas in canvases)
            if (canvas.camera is null) _ui.Draw(canvas, screenSize);
        if (engine.Device.Toasts.Current(engine.Time.RealTimeSinceStartup) is { } toast)
            _ui.DrawToast(toast, screenSize, ToastPlacement.Controls(engine, screenSize));
        RL.EndBlendMode();
    }

    /// <summary>
    /// Colour blends as usual, but coverage adds up instead of being blended like a colour, so translucent
    /// drawing leaves the target opaque where it was.
    /// </summary>
    internal static void BeginOpaqueBlending()
    {
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawCamera(Engine engine, PCamera cam, Vector2 size, IReadOnlyList<Canvas> canvases)
    {
        _scene.Draw(engine, cam, size);
        foreach (var canvas in canvases)
            if (ReferenceEquals(canvas.camera, cam)) _ui.Draw(canvas, size);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }
}
