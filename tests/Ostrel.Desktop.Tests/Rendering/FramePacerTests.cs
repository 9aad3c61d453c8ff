using System.Globalization;
namespace Ostrel.Desktop.Tests.Rendering;

/// <summary>When the window's frames come on the real clock: at their deadlines, early when woken or at a timed
/// wait's end, and while a chain set off by such a frame goes on; never more early frames a period than the cap.</summary>
public class FramePacerTests
{
    /// <summary>A host whose frames take <see cref="Work"/> seconds, on a clock that moves only by the pacer's sleeps
    /// and waits; wakes come at set times and, as on an auto-reset event, those that came meanwhile count once.</summary>
    private sealed class Host
    {
        public double T;
        public double Work;
        public readonly List<double> WakeAt = new();
        public readonly FramePacer Pacer;
        private readonly WaitHandle[] _wakes = [new ManualResetEvent(false)];

        public Host() => Pacer = new FramePacer(() => T, ms => T += ms / 1000.0, WaitAny);

        private int WaitAny(WaitHandle[] _, int ms)
        {
            double end = T + ms / 1000.0;
            double next = WakeAt.Where(w => w <= end).DefaultIfEmpty(double.NaN).Min();
            if (double.IsNaN(next)) { T = end; return WaitHandle.WaitTimeout; }
            T = Math.Max(T, next);
            WakeAt.RemoveAll(w => w <= T);
            return 0;
        }

        /// <summary>Each frame's start and whether it came early; <paramref name="ask"/> is the engine's answer at the
        /// end of a frame (seconds to the next timed wait, whether a chain goes on).</summary>
        public List<(double At, bool Early)> Run(int fps, double seconds, Func<double, (double? Due, bool Chain)> ask)
        {
            var frames = new List<(double, bool)>();
            while (T < seconds)
            {
                T += Work;
                var (due, chain) = ask(T);
                Pacer.Wait(fps, due, chain, _wakes);
                frames.Add((T, Pacer.Early));
            }
            return frames;
        }
    }

    // Expected frames are milliseconds, "*" for an early one, give or take the whole milliseconds waits are rounded to;
    // every frame from the first to the last listed must be listed.
    [Theory]
    [InlineData("steady", 60, 0, "83 100 117 133 150")]
    [InlineData("steady", 0, 0, "83 100 117 133 150")]
    [InlineData("wake", 60, 0, "83 100 105* 117 133")]
    [InlineData("wake-during-frame", 60, 2, "100 102* 117 133")]
    [InlineData("timed", 60, 0, "183 200 205* 206* 207* 208* 217 233")]
    [InlineData("chain-not-set-off", 60, 0, "83 100 117 133 150 167 183 200 217")]
    [InlineData("startup-chain", 60, 0, "0* 1* 2* 3* 4* 5* 17 33")]
    [InlineData("late", 60, 30, "30 60 90 120 150 180 210")]
    [InlineData("late-chain", 60, 30, "30 60 90 120 150 180 210")]
    [InlineData("ten-fps-wake", 10, 0, "100 200 250* 300 400")]
    public void Frames_ComeAtDeadlinesAndEarlyOnlyWhenLetGo(string what, int fps, double workMs, string expected)
    {
        var h = new Host { Work = workMs / 1000 };
        Func<double, (double?, bool)> ask = _ => (null, false);
        switch (what)
        {
            case "wake": h.WakeAt.Add(0.105); break;
            case "wake-during-frame": h.WakeAt.Add(0.101); break;
            case "timed": ask = t => t < 0.205 ? (0.205 - t, false) : (null, t < 0.208); break;
            // A Routine waiting frame after frame is no reason to come early until something sets a chain off.
            case "chain-not-set-off": ask = t => (null, t > 0.05); break;
            case "startup-chain": ask = t => (null, t < 0.005); break;
            case "late-chain": h.WakeAt.Add(0.1); ask = _ => (null, true); break;
            case "ten-fps-wake": h.WakeAt.Add(0.25); break;
        }
        var frames = h.Run(fps, 0.5, ask);

        var want = expected.Split(' ').Select(s => (At: double.Parse(s.TrimEnd('*'), CultureInfo.InvariantCulture), Early: s.EndsWith('*'))).ToList();
        var got = frames.Where(f => f.At * 1000 >= want[0].At - 1.5 && f.At * 1000 <= want[^1].At + 1.5).ToList();
        string Show(IEnumerable<(double At, bool Early)> fs, double scale) =>
            string.Join(" ", fs.Select(f => $"{f.At * scale:0.#}{(f.Early ? "*" : "")}"));
        Assert.True(got.Count == want.Count && got.Zip(want).All(p => Math.Abs(p.First.At * 1000 - p.Second.At) <= 1.5 && p.First.Early == p.Second.Early),
            $"expected {expected}, got {Show(got, 1000)}");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    public void EarlyFrames_AreCappedBetweenTwoDeadlinesAndTheRegularOneKeepsItsTime(int fps)
    {
        // Work arrives every tenth of a millisecond for a second.
        var h = new Host();
        for (int i = 0; i < 10_000; i++) h.WakeAt.Add(1 + i * 1e-4);
        double period = 1.0 / fps;
        var frames = h.Run(fps, 2, _ => (null, false));

        var regular = frames.Where(f => !f.Early).Select(f => f.At).ToList();
        for (int i = 1; i < regular.Count; i++)
        {
            Assert.InRange(regular[i] - regular[i - 1], period - 1.5e-3, period + 1.5e-3);
            int early = frames.Count(f => f.Early && f.At > regular[i - 1] && f.At < regular[i]);
            Assert.InRange(early, 0, FramePacer.EarlyPerPeriod);
        }
        // Within the storm every period takes as many early frames as it may, each a little after the last.
        var inStorm = regular.Where(t => t > 1 + period && t < 2 - period).ToList();
        Assert.NotEmpty(inStorm);
        for (int i = 1; i < inStorm.Count; i++)
            Assert.Equal(FramePacer.EarlyPerPeriod, frames.Count(f => f.Early && f.At > inStorm[i - 1] && f.At < inStorm[i]));
        for (int i = 1; i < frames.Count; i++)
            Assert.True(frames[i].At - frames[i - 1].At >= period / 64, $"frames {i - 1} and {i} only {(frames[i].At - frames[i - 1].At) * 1000:0.###} ms apart");
    }
}
