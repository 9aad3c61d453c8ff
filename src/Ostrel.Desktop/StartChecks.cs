using System.Runtime.InteropServices;

namespace Ostrel.Desktop;

/// <summary>The viewer cannot start here (its data folder, its display); the message is the one line the user sees.</summary>
public sealed class ViewerStartException(string message) : Exception(message);

/// <summary>
/// What the viewer needs from the machine before it starts, checked up front so that a user gets one line saying
/// what is wrong instead of a stack trace or a crash of the window library.
/// </summary>
public static partial class StartChecks
{
    /// <summary>How to run without a display, as the no-display lines say it.</summary>
    public const string NoDisplayHint = "run it under Xvfb (xvfb-run -a ostrel ...) or " + WithoutWindow;

    /// <summary>
    /// Makes the data folder if it is missing and proves that files can be made in it (the store, the log and the
    /// cloud's device side all are). Returns its full path.
    /// </summary>
    public static string DataFolder(string path)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full))
            throw new ViewerStartException($"the data folder {full} is a file; --data names a folder for the store, the log and the downloads");
        try
        {
            Directory.CreateDirectory(full);
            // A file made and dropped again: the folder's own permission decides, not that of any file in it.
            using (new FileStream(Path.Combine(full, $".write-check-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write,
                       FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ViewerStartException($"the data folder {full} cannot be written ({e.Message}); give one that can with --data DIR");
        }
        return full;
    }

    /// <summary>
    /// Checks that a window can be opened: on Linux the window library wants an X display it can reach and the X
    /// and OpenGL client libraries, and it crashes the process when any is missing. Throws
    /// <see cref="ViewerStartException"/> saying which. Returns a connection to the display, to be kept until the
    /// window has its own: an X server resets itself when its last client leaves, and refuses the window meanwhile.
    /// Null on a system without X.
    /// </summary>
    public static IDisposable? ReachDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (environment("DISPLAY") is not { Length: > 0 } display)
            throw new ViewerStartException($"there is no display to open the window on (DISPLAY is not set): {NoDisplayHint}");
        if (!NativeLibrary.TryLoad(OpenGl, out var gl))
            throw new ViewerStartException($"the window needs OpenGL ({OpenGl}), which is missing: install libgl1 and libgl1-mesa-dri (scripts/setup.sh does) or {WithoutWindow}");
        NativeLibrary.Free(gl);
        if (!NativeLibrary.TryLoad(X11, out var x11))
            throw new ViewerStartException($"the window needs the X client library {X11}, which is missing: install it (scripts/setup.sh does) or {WithoutWindow}");
        NativeLibrary.Free(x11);
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
            throw new ViewerStartException($"the display {display} cannot be opened (is an X server running there?): {NoDisplayHint}");
        return new DisplayConnection(connection);
    }

    private sealed class DisplayConnection(IntPtr connection) : IDisposable
    {
        private IntPtr _connection = connection;

        public void Dispose()
        {
            if (_connection == IntPtr.Zero) return;
            _ = XCloseDisplay(_connection);
            _connection = IntPtr.Zero;
        }
    }

    /// <summary>The line to stop with when the window library could not open its window all the same.</summary>
    public const string WindowFailed = $"the window could not be opened: {NoDisplayHint}";

    private const string WithoutWindow = "run without a window (--headless --run-seconds N)";
    private const string X11 = "libX11.so.6";
    private const string OpenGl = "libGL.so.1";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
