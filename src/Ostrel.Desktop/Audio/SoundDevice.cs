namespace Ostrel.Desktop.Audio;

/// <summary>Whether this machine shows a way to play sound: a sound server's socket, or sound cards' playback devices.</summary>
internal static class SoundDevice
{
    public static bool Present(Func<string, string?> environment, Func<string, bool> fileExists, Func<string, bool> folderExists)
    {
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } run
            && (fileExists(Path.Combine(run, "pulse", "native")) || fileExists(Path.Combine(run, "pipewire-0"))))
            return true;
        if (!folderExists("/dev/snd")) return false;
        try { return Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
