using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;
using Ostrel.Vision;
using Raylib_cs;
using PCamera = Ostrel.Platform.Rendering.Camera;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Desk;

/// <summary>
/// The camera tracker's last frame (webcam, video file or frames folder) as the AR view's camera image: uploaded
/// into a texture once per camera frame, shown behind the view of the tracker's camera while the camera is open.
/// </summary>
internal sealed class VideoCameraImage(Engine engine, VisionTracker tracker) : ICameraBackground, IDisposable
{
    private Texture2D _texture;
    private long _uploaded = -1;

    public bool Shows(PCamera camera) =>
        engine.Tracker.IsCameraOpen && _texture.Id != 0
        && camera.SceneObject.GetComponent<TrackerCamera>() is { IsActiveAndEnabled: true };

    /// <summary>Uploads a new camera frame; called outside any drawing target.</summary>
    public unsafe void Refresh()
    {
        if (tracker.FrameNumber == _uploaded || !engine.Tracker.IsCameraOpen) return;
        var (pixels, width, height) = tracker.FrameRgba();
        if (width == 0) return;
        _uploaded = tracker.FrameNumber;
        if (_texture.Id == 0 || _texture.Width != width || _texture.Height != height)
        {
            if (_texture.Id != 0) RL.UnloadTexture(_texture);
            var image = RL.GenImageColor(width, height, Color.Black);
            _texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        }
        fixed (byte* p = pixels) RL.UpdateTexture(_texture, p);
    }

    public void Draw(Vector2 size)
    {
        if (_texture.Id == 0) return;
        // Fill and crop, as a phone shows a camera frame of another shape than its screen.
        float s = MathF.Max(size.X / _texture.Width, size.Y / _texture.Height);
        float w = _texture.Width * s, h = _texture.Height * s;
        RL.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height),
            new Rectangle((size.X - w) / 2, (size.Y - h) / 2, w, h), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
    }
}
