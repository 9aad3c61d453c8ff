using Ostrel.Platform.Tracker;
using Ostrel.Vision.Sources;
using Ostrel.Vision.Truth;
using OpenCvSharp;

namespace Ostrel.Vision.Tests;

/// <summary>Drives a camera tracker frame by frame on rendered frames, without a frame source's clock.</summary>
public sealed class NoFrames : IFrameSource
{
    public string Description => "none";
    public VideoMode Mode => new(CameraPixelFormat.Rgb24, 640, 480, 30f);
    public bool Open(out string? error) { error = null; return true; }
    public void Close() { }
    public Mat? Read(double time) => null;
    public void Dispose() { }
}
