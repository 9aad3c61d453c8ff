/*
 * Delivers frames by two paths behind one Read: a file is decoded on the caller's thread, while a
 * webcam's reader thread fills one buffer as the caller holds the other. Read returns null when
 * there is no new frame. The Mat it returns still belongs to this object and may be overwritten
 * once Read is called again, so callers must neither dispose nor keep it.
 */
using OpenCvSharp;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Sources;

/// <summary>
/// A webcam or a video file, read through OpenCV's capture. A webcam is read on a thread of its own, so a slow
/// camera never holds up the engine's frame; a video file is played at its own rate against the engine's clock,
/// from the first <see cref="Read"/> on, over and over.
/// </summary>
public sealed class CaptureFrameSource : IFrameSource
{
    private readonly int? _camera;
    private readonly string? _file;
    private readonly object _gate = new();
    private VideoCapture? _capture;
    private Thread? _reader;
    private volatile bool _stop;
    /// <summary>
    /// The reader thread writes to _latest under the lock; _handed is the caller's until ReadLatest
    /// swaps the two.
    /// </summary>
    private Mat _latest = new();
    private Mat _handed = new();
    private long _latestNumber, _handedNumber;
    private double _start = double.NaN;
    private long _position = -1;

    private CaptureFrameSource(int? camera, string? file)
    {
        _camera = camera;
        _file = file;
    }

    public static CaptureFrameSource Webcam(int index) => new(index, null);
    public static CaptureFrameSource VideoFile(string path) => new(null, path);

    public string Description => _camera is { } n ? $"webcam {n}" : $"video {_file}";
    public VideoMode Mode { get; private set; }

    public bool Open(out string? error)
    {
        error = null;
        Close();
        if (_file is not null && !File.Exists(_file)) { error = $"{_file}: no such file"; return false; }
        var capture = _camera is { } n ? new VideoCapture(n) : new VideoCapture(_file!);
        using var first = new Mat();
        // Reading one frame proves that the source delivers and gives the real frame size.
        if (!capture.IsOpened() || !capture.Read(first) || first.Empty())
        {
            capture.Dispose();
            error = _camera is { } c ? $"webcam {c} cannot be opened" : $"{_file}: not a video this build can read";
            return false;
        }
        double fps = capture.Fps;
        // A rate that is zero, negative, NaN or 1000 and above becomes 30, since ReadFile
        // multiplies by it.
        Mode = new VideoMode(CameraPixelFormat.Rgb24, first.Width, first.Height, fps is > 0 and < 1000 ? (float)fps : 30f);
        _capture = capture;
        _start = double.NaN;
        if (_camera is not null)
        {
            _stop = false;
            _reader = new Thread(ReadCamera) { IsBackground = true, Name = "webcam reader" };
            _reader.Start();
        }
        else
        {
            // The trial read used up frame 0, so go back to it.
            capture.Set(VideoCaptureProperties.PosFrames, 0);
            _position = -1;
        }
        return true;
    }

    public Mat? Read(double time) => _camera is null ? ReadFile(time) : ReadLatest();

    private Mat? ReadFile(double time)
    {
        if (_capture is null) return null;
        if (double.IsNaN(_start)) _start = time;
        // At 30 frames a second, 0.1 s after the start wants frame 3; if frame 0 was last, 1 and 2
        // are grabbed undecoded and 3 is read. The small addend keeps rounding just below a whole
        // number from losing a frame.
        long wanted = (long)Math.Floor((time - _start) * Mode.FrameRate + 1e-6);
        if (wanted <= _position) return null;
        // Frames the engine was too slow for are skipped, not played late.
        while (_position < wanted - 1 && _capture.Grab()) _position++;
        if (!_capture.Read(_handed) || _handed.Empty())
        {
            _capture.Set(VideoCaptureProperties.PosFrames, 0); // the end: from the start again
            _start = time;
            _position = 0;
            return _capture.Read(_handed) && !_handed.Empty() ? _handed : null;
        }
        _position = wanted;
        return _handed;
    }

    /// <summary>
    /// Swapping avoids a copy. Frames that arrived between two calls are dropped except the newest.
    /// </summary>
    private Mat? ReadLatest()
    {
        lock (_gate)
        {
            if (_latestNumber == _handedNumber) return null;
            (_latest, _handed) = (_handed, _latest);
            _handedNumber = _latestNumber;
            return _handed;
        }
    }

    private void ReadCamera()
    {
        using var frame = new Mat();
        while (!_stop)
        {
            // The blocking read stays outside the lock, so the caller waits for a copy at most. A
            // failed read is retried until Close.
            if (_capture is not { } capture || !capture.Read(frame) || frame.Empty())
            {
                Thread.Sleep(5);
                continue;
            }
            lock (_gate)
            {
                frame.CopyTo(_latest);
                _latestNumber++;
            }
        }
    }

    /// <summary>
    /// The thread must have ended before the capture it reads from is disposed. Does nothing when
    /// nothing is open, so Open can call it first.
    /// </summary>
    public void Close()
    {
        _stop = true;
        _reader?.Join();
        _reader = null;
        _capture?.Dispose();
        _capture = null;
    }

    public void Dispose()
    {
        Close();
        _latest.Dispose();
        _handed.Dispose();
    }
}
