using System.Diagnostics;

namespace Ostrel.Desktop;

/// <summary>
/// Keeps the window's frames at the engine's target rate whether or not they are drawn: each frame ends at its
/// deadline, one period after the last, sleeping (not spinning) until then. A frame that ran late starts the
/// count anew rather than rushing the next ones. Between deadlines a frame may come early: woken, when work a
/// Routine waits for has come or a timed wait ends, and after such a frame while a chain of one-frame steps
/// goes on (<see cref="Wait(int, double?, bool, WaitHandle[])"/>), so that a chain of waits does not lose a
/// period at each link. The regular frame still comes at its deadline; early frames keep a little apart and are
/// at most <see cref="EarlyPerPeriod"/> a period however fast work comes.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Early frames allowed between two deadlines.</summary>
    public const int EarlyPerPeriod = 24;

    private readonly Func<double> _now;
    private readonly Action<int> _sleep;
    private readonly Func<WaitHandle[], int, int> _waitAny;
    private double _deadline;
    private double _lastFrame = double.NegativeInfinity;
    private int _early;
    // The first frames are a start-up's chain: the first scene loads the next, and so on.
    private bool _chain = true;

    public FramePacer() : this(Stopwatch.StartNew()) { }

    private FramePacer(Stopwatch clock) : this(() => clock.Elapsed.TotalSeconds, Thread.Sleep, WaitHandle.WaitAny) { }

    /// <summary>A pacer on another clock: seconds now, a sleep and a wait on handles of whole milliseconds (tests).</summary>
    internal FramePacer(Func<double> now, Action<int> sleep, Func<WaitHandle[], int, int> waitAny)
    {
        _now = now;
        _sleep = sleep;
        _waitAny = waitAny;
    }

    /// <summary>Whether the frame now starting came before its deadline.</summary>
    public bool Early { get; private set; }

    public void Wait(int fps) => Wait(fps, null, false);

    /// <summary>Sleeps to the frame's deadline, or less: until <paramref name="dueIn"/> seconds from now, until one of
    /// <paramref name="wakes"/> is set, or only a moment while <paramref name="chain"/> (a Routine steps on in the next
    /// frame) holds after a frame that was woken or timed.</summary>
    public void Wait(int fps, double? dueIn, bool chain, params WaitHandle[] wakes)
    {
        double period = 1.0 / (fps > 0 ? fps : 60);
        double now = Now;
        if (!Early)
        {
            _deadline += period;
            if (_deadline < now - period) _deadline = now;
            _early = 0;
        }
        // A chain is set off by a frame that was woken or came at a timed wait's end; it goes on, across regular
        // frames too, while the engine says a Routine steps on in the next frame.
        _chain &= chain;
        double until = _deadline;
        bool mayWake = _early < EarlyPerPeriod;
        bool timed = false;
        if (mayWake)
        {
            double earliest = _lastFrame + period / 64;
            if (_chain) until = Math.Min(until, earliest);
            if (dueIn is { } due && Math.Max(now + due, earliest) < until)
            {
                until = Math.Max(now + due, earliest);
                timed = true;
            }
            if (wakes.Length > 0 && earliest > now && earliest < until)
            {
                _sleep(Ms(earliest - now));
                now = Now;
            }
        }
        bool woken = false;
        double left = until - now;
        if (left > 0)
        {
            if (wakes.Length == 0 || !mayWake) _sleep(Ms(left));
            else woken = _waitAny(wakes, Ms(left)) != WaitHandle.WaitTimeout;
        }
        // A frame that starts at or past its deadline is a regular one, however it was let go: counted early it
        // would hold the deadline back and go undrawn while frames run late.
        Early = mayWake && (woken || until < _deadline) && Now < _deadline;
        if (Early) _early++;
        if (woken || timed) _chain = true;
        _lastFrame = Now;
    }

    // Whole milliseconds, rounded up: a wait that ends short of the deadline would take a frame for a woken one.
    private static int Ms(double seconds) => (int)Math.Ceiling(seconds * 1000);

    private double Now => _now();
}
