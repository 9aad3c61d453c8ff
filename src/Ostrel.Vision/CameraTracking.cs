using OpenCvSharp;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Tracking;

namespace Ostrel.Vision;

/// <summary>
/// A camera frame's whole work for a set of tracks: the frame in grey, the targets found and followed in it,
/// then each track's status and pose.
/// </summary>
public sealed class CameraTracking(VisionTrackerSettings? settings = null) : IDisposable
{
    private readonly Mat _gray = new();
    private TargetTrack[] _tracks = [];

    public FrameTracker Frames { get; } = new(settings);
    public IReadOnlyList<TargetTrack> Tracks => _tracks;

    public void SetTracks(IReadOnlyList<TargetTrack> tracks)
    {
        _tracks = tracks.ToArray();
        Frames.SetTargets(_tracks.Select(t => t.Model).ToArray());
    }

    /// <summary>One frame (8-bit BGR or grey) at <paramref name="time"/> seconds, seen through a camera of that
    /// vertical field of view in degrees.</summary>
    public void Step(Mat frame, double time, float verticalFieldOfView)
    {
        if (frame.Channels() == 1) frame.CopyTo(_gray);
        else Cv2.CvtColor(frame, _gray, ColorConversionCodes.BGR2GRAY);
        // The frame's parallel work is ours and ends within this call: it must not carry the caller's flow, whose
        // pool work a stepped host holds until its frame ends (it would wait for the frame that waits for it).
        using (ExecutionContext.SuppressFlow()) Frames.Process(_gray);
        var camera = CameraIntrinsics.FromVerticalFieldOfView(_gray.Width, _gray.Height, verticalFieldOfView);
        for (int i = 0; i < _tracks.Length; i++) _tracks[i].Step(Frames.States[i], camera, time);
    }

    /// <summary>Forgets every target: the frames that follow are not of the same scene.</summary>
    public void Forget()
    {
        Frames.Reset();
        foreach (var t in _tracks) if (t.Status != TrackableStatus.NO_POSE) t.Lose();
    }

    public void Dispose()
    {
        Frames.Dispose();
        _gray.Dispose();
    }
}
