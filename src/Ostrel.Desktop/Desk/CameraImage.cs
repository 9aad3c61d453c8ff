using System.Numerics;
using Ostrel.Desk;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;
using Raylib_cs;
using PCamera = Ostrel.Platform.Rendering.Camera;
using PTexture = Ostrel.Platform.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Desk;

/// <summary>
/// The phone camera's picture of the desk: the table top and its prints (their images from the datasets) drawn
/// through the camera of the tracker's last frame into a texture of the video mode's size, anew with each camera
/// frame, so that the picture and the poses come from the same moment. Shown behind the view of the camera that
/// carries the tracker's camera component while the camera is open.
/// </summary>
internal sealed class CameraImage : ICameraBackground, IDisposable
{
    private const float Near = 0.01f, Far = 30f;
    private static readonly Raylib_cs.Color Room = new(38, 36, 40, 255);
    private static readonly Raylib_cs.Color Paper = new(244, 242, 236, 255);

    private readonly Engine _engine;
    private readonly SimulatedTracker _tracker;
    private readonly Dictionary<PTexture, Texture2D> _prints = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, PTexture> _imageOf = new(StringComparer.Ordinal);
    private RenderTexture2D _target;
    private Texture2D _table;
    private long _drawnFrame = -1;
    private (int Desk, int Tracks) _imagesFor = (-1, -1);
    private (CameraView View, int Desk, int Tracks, int Width, int Height)? _drawnFor;

    public CameraImage(Engine engine, SimulatedTracker tracker)
    {
        _engine = engine;
        _tracker = tracker;
    }

    public bool Shows(PCamera camera) =>
        _engine.Tracker.IsCameraOpen && _tracker.ImageFrames > 0
        && camera.SceneObject.GetComponent<TrackerCamera>() is { IsActiveAndEnabled: true };

    /// <summary>Counts the pictures drawn: a new camera frame from where the last one was taken, of the same desk,
    /// is the same picture and leaves it as it is.</summary>
    public int Version { get; private set; }

    /// <summary>Draws the last camera frame into the picture when it has not been drawn yet and shows something
    /// new (the phone moved, the desk or its prints changed); called outside any other drawing target.</summary>
    public unsafe void Refresh()
    {
        if (_tracker.ImageFrames == _drawnFrame || !_engine.Tracker.IsCameraOpen) return;
        _drawnFrame = _tracker.ImageFrames;
        var mode = _tracker.CameraDevice.SelectedVideoMode;
        var shows = (_tracker.FrameView, _tracker.DeskVersion, _tracker.Tracks.Count, mode.Width, mode.Height);
        if (_target.Id != 0 && _drawnFor is { } drawn && drawn.Equals(shows)) return;
        _drawnFor = shows;
        Version++;
        if (_target.Id == 0 || _target.Texture.Width != mode.Width || _target.Texture.Height != mode.Height)
        {
            if (_target.Id != 0) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(mode.Width, mode.Height);
            RL.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        FindImages();
        var view = _tracker.FrameView;

        RL.BeginTextureMode(_target);
        RL.ClearBackground(Room);
        // Shadows blend their colour in but leave the picture opaque.
        FrameRenderer.BeginOpaqueBlending();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = Projection(view);
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var world = WorldToView(view);
        Rlgl.MultMatrixf(&world.M11);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var desk = _tracker.Desk;
        var half = desk.Surface / 2;
        DrawTable(half);
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var print in desk.Prints)
        {
            // A soft shadow under the paper, then the paper with its image.
            print.Corners(c);
            var grow = 0.004f;
            var r = print.Right * grow;
            var t = print.Top * grow;
            var drop = new Vector3(0.002f, 0.0001f, -0.002f);
            Quad(Rlgl.GetTextureIdDefault(), c[0] - r - t + drop, c[1] + r - t + drop, c[2] + r + t + drop, c[3] - r + t + drop,
                new Raylib_cs.Color(0, 0, 0, 70));
            var lift = new Vector3(0, 0.0002f, 0);
            uint id = _imageOf.TryGetValue(print.Name, out var image) && Gpu(image) is { Id: not 0 } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();
            Quad(id, c[0] + lift, c[1] + lift, c[2] + lift, c[3] + lift, id == Rlgl.GetTextureIdDefault() ? Paper : Raylib_cs.Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    public void Draw(Vector2 size)
    {
        if (_target.Id == 0) return;
        var tex = _target.Texture;
        // Same shape as the screen by the choice of video mode; should they differ, fill and crop as a phone does.
        float s = MathF.Max(size.X / tex.Width, size.Y / tex.Height);
        float w = tex.Width * s, h = tex.Height * s;
        var dest = new Rectangle((size.X - w) / 2, (size.Y - h) / 2, w, h);
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void DrawTable(Vector2 half)
    {
        if (_table.Id == 0)
        {
            var image = RL.GenImageColor(TableTop.Size, TableTop.Size, Raylib_cs.Color.Blank);
            _table = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            unsafe { fixed (byte* p = TableTop.Pixels()) RL.UpdateTexture(_table, p); }
            RL.GenTextureMipmaps(ref _table);
            RL.SetTextureFilter(_table, Raylib_cs.TextureFilter.Anisotropic8X);
            RL.SetTextureWrap(_table, Raylib_cs.TextureWrap.Repeat);
        }
        // Grain along the desk's width.
        float u = half.X * 2 / TableTop.RepeatAlong, v = half.Y * 2 / TableTop.RepeatAcross;
        Rlgl.SetTexture(_table.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, v); Rlgl.Vertex3f(-half.X, 0, -half.Y);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(half.X, 0, -half.Y);
        Rlgl.TexCoord2f(u, 0); Rlgl.Vertex3f(half.X, 0, half.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-half.X, 0, half.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A flat quad from its corners (bottom left, bottom right, top right, top left), the texture upright.</summary>
    private static void Quad(uint texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The image of each print from the trackables of the active datasets (the first of a name wins).</summary>
    private void FindImages()
    {
        var tracks = _tracker.Tracks;
        if (_imagesFor == (_tracker.DeskVersion, tracks.Count)) return;
        _imagesFor = (_tracker.DeskVersion, tracks.Count);
        _imageOf.Clear();
        foreach (var t in tracks)
            if (t.Trackable.Image is { } image) _imageOf.TryAdd(t.Trackable.Name, image);
    }

    private unsafe Texture2D? Gpu(PTexture image)
    {
        if (_prints.TryGetValue(image, out var have)) return have;
        Texture2D gpu = default;
        if (image.Rgba is { } rgba)
        {
            var blank = RL.GenImageColor(image.Width, image.Height, Raylib_cs.Color.Blank);
            gpu = RL.LoadTextureFromImage(blank);
            RL.UnloadImage(blank);
            fixed (byte* p = rgba) RL.UpdateTexture(gpu, p);
        }
        else if (image.Png is { } png)
        {
            var decoded = RL.LoadImageFromMemory(".png", png);
            if (decoded.Width > 0)
            {
                gpu = RL.LoadTextureFromImage(decoded);
                RL.UnloadImage(decoded);
            }
        }
        if (gpu.Id != 0)
        {
            // Mipmaps and anisotropic filtering keep a far or steep print from shimmering.
            RL.GenTextureMipmaps(ref gpu);
            RL.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Anisotropic8X);
            RL.SetTextureWrap(gpu, Raylib_cs.TextureWrap.Clamp);
        }
        else _engine.Log.Warning($"The image of print '{image.Name}' could not be decoded; it shows blank");
        _prints[image] = gpu;
        return gpu;
    }

    /// <summary>World to view space: to the camera's axes (x right, y up, z ahead), then the z flip the projection expects.</summary>
    internal static Matrix4x4 WorldToView(in CameraView view) =>
        Matrix4x4.CreateTranslation(-view.Position) * Matrix4x4.CreateFromQuaternion(view.InverseRotation) * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>View to clip space with the camera's own fields of view, so that the picture is what the tracker measured.</summary>
    internal static Matrix4x4 Projection(in CameraView view) => new(
        1f / view.TanHalfH, 0, 0, 0,
        0, 1f / view.TanHalfV, 0, 0,
        0, 0, (Far + Near) / (Near - Far), -1,
        0, 0, 2 * Far * Near / (Near - Far), 0);

    public void Dispose()
    {
        foreach (var t in _prints.Values) if (t.Id != 0) RL.UnloadTexture(t);
        _prints.Clear();
        if (_table.Id != 0) RL.UnloadTexture(_table);
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
    }
}
