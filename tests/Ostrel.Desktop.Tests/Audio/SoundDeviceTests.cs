/*
 * Checks how SoundDevice.Present decides whether sound can be played, with the environment, file
 * and sound card lookups replaced by delegates.
 */
using Ostrel.Desktop.Audio;

namespace Ostrel.Desktop.Tests.Audio;

public class SoundDeviceTests
{
    /// <summary>
    /// A set PULSE_SERVER suffices without a socket; otherwise a known socket must exist under the
    /// runtime folder, and the "bus" socket does not count.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", false)]
    [InlineData("tcp:10.0.0.2", null, "", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/pulse/native", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/pipewire-0", true)]
    [InlineData(null, "/run/user/1000", "/run/user/1000/bus", false)]
    public void Present_LooksForASoundServer(string? pulse, string? runtime, string socket, bool present)
    {
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse, ["XDG_RUNTIME_DIR"] = runtime };
        // No sound cards: only the server decides.
        Assert.Equal(present, SoundDevice.Present(n => env.GetValueOrDefault(n), f => f == socket, _ => false));
    }
}
