using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Sources;

/// <summary>
/// The camera tracker for a camera source option, when that source delivers frames; otherwise the one line that
/// says why the viewer stays with the virtual desk.
/// </summary>
public static class CameraStart
{
    /// <summary>A started camera tracker on the source, or null with <paramref name="line"/> saying why not.</summary>
    public static VisionTracker? Open(string option, VisionTrackerSettings? settings, out string line)
    {
        var source = CameraSource.Parse(option, out string? error);
        if (source is null)
        {
            line = $"{error}; showing the virtual desk";
            return null;
        }
        var tracker = new VisionTracker(source, settings);
        if (!tracker.Initialize(out error))
        {
            tracker.Dispose();
            line = $"no camera: {error}; showing the virtual desk";
            return null;
        }
        // Opened once here to know it delivers; the tracker platform opens it again when the AR camera starts.
        if (!source.Open(out error))
        {
            tracker.Dispose();
            line = $"no camera: {error}; showing the virtual desk";
            return null;
        }
        source.Close();
        line = $"camera: {source.Description}, {source.Mode.Width}x{source.Mode.Height}";
        return tracker;
    }

    /// <summary>Whether the option's text names a source at all (its shape; whether it opens is found at start).</summary>
    public static string? Mistake(string option)
    {
        if (option.Length == 0) return $"camera source: expected {CameraSource.Usage}";
        if (!option.StartsWith("webcam", StringComparison.Ordinal)) return null;
        using var source = CameraSource.Parse(option, out string? error);
        return error;
    }
}
