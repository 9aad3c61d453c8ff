using System.Globalization;

namespace Ostrel.Vision.Sources;

/// <summary>Reads a camera source option: <c>webcam</c>, <c>webcam:N</c>, a video file or a folder of numbered frames.</summary>
public static class CameraSource
{
    public const string Usage = "webcam[:N]|FILE|FOLDER";

    /// <summary>The source the text names; null with the mistake when it names none.</summary>
    public static IFrameSource? Parse(string text, out string? error)
    {
        error = null;
        if (text == "webcam") return CaptureFrameSource.Webcam(0);
        if (text.StartsWith("webcam:", StringComparison.Ordinal))
        {
            if (int.TryParse(text.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < 64)
                return CaptureFrameSource.Webcam(n);
            error = $"camera source \"{text}\": the webcam number must be 0 to 63";
            return null;
        }
        if (Directory.Exists(text)) return new FolderFrameSource(Path.GetFullPath(text));
        if (File.Exists(text)) return CaptureFrameSource.VideoFile(Path.GetFullPath(text));
        error = $"camera source \"{text}\": no such file or folder (expected {Usage})";
        return null;
    }
}
