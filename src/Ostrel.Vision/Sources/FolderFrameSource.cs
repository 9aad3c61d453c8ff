/*
 * Plays still images from disk as a camera feed. Open lists the files and decodes the first to fix
 * the size in Mode; Read turns the clock time into a frame index and decodes that file on demand.
 * The returned Mat stays owned here and is disposed when the next good frame replaces it, or by
 * Close.
 */
using System.Text.RegularExpressions;
using OpenCvSharp;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Sources;

/// <summary>
/// A folder of numbered frames (PNG or JPEG, ordered by the number in their names) played at a fixed rate from
/// the first <see cref="Read"/> on, over and over.
/// </summary>
public sealed partial class FolderFrameSource(string folder, float frameRate = 30f) : IFrameSource
{
    private string[] _files = [];
    private Mat? _frame;
    private long _shown = -1;
    /// <summary>
    /// NaN means the clock has not started; the first Read after Open sets it.
    /// </summary>
    private double _start = double.NaN;

    public string Description => $"frames in {folder}";
    public VideoMode Mode { get; private set; }
    public IReadOnlyList<string> Files => _files;

    public bool Open(out string? error)
    {
        error = null;
        if (!Directory.Exists(folder)) { error = $"{folder}: no such folder"; return false; }
        _files = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            .Select(f => (File: f, Number: Number(Path.GetFileNameWithoutExtension(f))))
            .Where(f => f.Number >= 0)
            .OrderBy(f => f.Number).ThenBy(f => f.File, StringComparer.Ordinal)
            .Select(f => f.File).ToArray();
        if (_files.Length == 0) { error = $"{folder}: no numbered frames (.png or .jpg)"; return false; }
        using var first = Cv2.ImRead(_files[0], ImreadModes.Color);
        if (first.Empty()) { error = $"{_files[0]}: not an image"; return false; }
        Mode = new VideoMode(CameraPixelFormat.Rgb24, first.Width, first.Height, frameRate);
        _start = double.NaN;
        _shown = -1;
        return true;
    }

    public void Close()
    {
        _frame?.Dispose();
        _frame = null;
    }

    public Mat? Read(double time)
    {
        if (_files.Length == 0) return null;
        if (double.IsNaN(_start)) _start = time;
        // The small addend absorbs rounding: 10.1 - 10 at 30 fps gives 2.99999999999999, which
        // must count as frame 3.
        long index = (long)Math.Floor((time - _start) * frameRate + 1e-6);
        if (index == _shown) return null;
        // Stored before decoding, so an unreadable file is tried once, not on each call within its
        // interval.
        _shown = index;
        var image = Cv2.ImRead(_files[index % _files.Length], ImreadModes.Color);
        // Mode promises one size, so a frame that differs is skipped.
        if (image.Empty() || image.Width != Mode.Width || image.Height != Mode.Height) { image.Dispose(); return null; }
        _frame?.Dispose();
        _frame = image;
        return image;
    }

    private static long Number(string name)
    {
        // The last run of digits counts: cam2_0015 gives 15.
        var m = Digits().Match(name);
        // Without digits, or beyond long, -1 makes Open drop the file.
        return m.Success && long.TryParse(m.Value, out long n) ? n : -1;
    }

    [GeneratedRegex(@"\d+(?=\D*$)")]
    private static partial Regex Digits();

    public void Dispose() => Close();
}
