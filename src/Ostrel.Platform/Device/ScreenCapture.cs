using Ostrel.Platform.Core;

namespace Ostrel.Platform.Device;

/// <summary>
/// Screenshots of the engine's screen, as <c>engine.ScreenCapture()</c>. The host that draws the screen sets
/// <see cref="Handler"/>, which saves the frame's picture as a PNG at the path asked for (once the frame is
/// drawn); without one (headless, tests) the requests are only recorded.
/// </summary>
public sealed class ScreenCapture
{
    private readonly List<string> _requests = new();

    public Action<string>? Handler { get; set; }

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public void Capture(string path)
    {
        _requests.Add(path);
        Handler?.Invoke(path);
    }
}

public static class EngineScreenCapture
{
    extension(Engine engine)
    {
        /// <summary>The engine's screenshots.</summary>
        public ScreenCapture ScreenCapture() => engine.Part(static _ => new ScreenCapture());
    }
}
