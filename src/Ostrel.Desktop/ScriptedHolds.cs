using System.Globalization;
using Ostrel.Cloud;
using Ostrel.Platform.Cloud;

namespace Ostrel.Desktop;

/// <summary>
/// The pauses of a scripted run (--hold T:FILE): at T seconds of frame time the clock stops until FILE exists, so
/// that a script can change the world outside (publish to the cloud) at a known frame. Once the file is there the
/// embedded cloud looks for outside changes at once, not at its next poll, so the run hears them at that frame.
/// </summary>
public sealed class ScriptedHolds(IEnumerable<ScriptedHold> holds)
{
    private readonly List<ScriptedHold> _pending = holds.OrderBy(h => h.AtSeconds).ToList();

    /// <summary>The hold due at this frame time, if any; each is due once.</summary>
    public ScriptedHold? Due(double time)
    {
        if (_pending.Count == 0 || _pending[0].AtSeconds > time) return null;
        var hold = _pending[0];
        _pending.RemoveAt(0);
        return hold;
    }

    /// <summary>
    /// Says on standard output that the run holds (the line a driving script waits for), then waits for the file,
    /// calling <paramref name="stillWanted"/> between looks (a window keeps its events flowing there; false gives up).
    /// Returns whether the file came.
    /// </summary>
    public static bool Wait(ScriptedHold hold, double time, ICloudBackend? cloud, Func<bool> stillWanted)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hold: at {time:0.###} s until {Path.GetFullPath(hold.Path)} exists"));
        Console.Out.Flush();
        while (!File.Exists(hold.Path))
        {
            if (!stillWanted()) return false;
            // Waiting on someone else's file: nothing to compute meanwhile.
            Thread.Sleep(10);
        }
        (cloud as EmbeddedCloud)?.LookForChanges();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hold: released at {time:0.###} s"));
        return true;
    }
}
