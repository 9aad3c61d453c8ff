using System.Runtime.InteropServices;

namespace Ostrel.App.Data;

/// <summary>
/// Writes a folder's entries to disk. On Linux a rename lives in the folder, not in the file: without this a
/// power cut soon after a save can bring back the old file, or none. .NET has no call for it, hence the system's.
/// </summary>
internal static class FolderFlush
{
    private const int ReadOnly = 0;

    /// <summary>True when the folder's entries are on disk; false when the folder could not be flushed.</summary>
    public static bool Flush(string folder)
    {
        // Windows writes a rename through with the file's own flush and cannot open a folder for this.
        if (OperatingSystem.IsWindows()) return Directory.Exists(folder);
        int fd = open(folder, ReadOnly);
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { _ = close(fd); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
