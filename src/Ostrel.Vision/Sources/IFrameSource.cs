using OpenCvSharp;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Sources;

/// <summary>Where the camera tracker's frames come from: a webcam, a video file, a folder of numbered frames.</summary>
public interface IFrameSource : IDisposable
{
    /// <summary>What the source is, for log lines ("webcam 0", "video clip.avi").</summary>
    string Description { get; }
    /// <summary>Opens the source; false with the reason when it cannot deliver frames.</summary>
    bool Open(out string? error);
    void Close();
    /// <summary>The frame size and rate once open.</summary>
    VideoMode Mode { get; }
    /// <summary>The frame at <paramref name="time"/> seconds of the engine's clock (8-bit BGR, owned by the source
    /// and valid until the next call), or null when no new frame has come since the last call.</summary>
    Mat? Read(double time);
}
