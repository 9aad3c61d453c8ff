/*
 * Turns the caller's clock into a frame index, renders the desk from the path's pose at that time,
 * and keeps the result so that a test can compare the tracker's answer with the truth behind the
 * same image.
 */
using OpenCvSharp;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Sources;
using Ostrel.Vision.Truth;

namespace Ostrel.Vision.Tests;

/// <summary>A frame source that renders the desk from a camera path at 30 frames a second of the engine's clock.</summary>
public sealed class RenderedFrames(DeskFrameRenderer renderer, Func<double, CameraPose> path, Func<long, RenderConditions>? conditions = null) : IFrameSource
{
    private TruthFrame? _last;
    private long _shown = -1;

    public string Description => "rendered desk";
    public VideoMode Mode => new(CameraPixelFormat.Rgb24, renderer.Width, renderer.Height, 30f);
    public TruthFrame? Last => _last;

    public bool Open(out string? error)
    {
        error = null;
        return true;
    }

    public void Close() { }

    public Mat? Read(double time)
    {
        // The small addition stops a time such as frame / 30.0 from rounding down to the previous
        // index; 0.05 s gives 1.5 and so index 1.
        long index = (long)Math.Floor(time * 30 + 1e-6);
        if (index == _shown) return null;
        _shown = index;
        // The returned image belongs to the kept frame, so use it and Last before reading a new
        // index.
        _last?.Dispose();
        _last = renderer.Render(path(time), conditions?.Invoke(index));
        return _last.Image;
    }

    public void Dispose() => _last?.Dispose();
}
