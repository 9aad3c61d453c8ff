using System.Globalization;
using System.Numerics;
using Ostrel.Platform.Input;

namespace Ostrel.Platform.Tests.Input;

/// <summary>
/// An engine with the recognisers set up as the app sets them up (single tap waiting for the double tap,
/// swipe at 0.5 units, pan at 0, pan running with scale, tap and swipe), fed by a frame-by-frame script.
/// The screen has 254 dpi, so 100 pixels are one unit (1 cm).
/// </summary>
internal sealed class GestureRig : IDisposable
{
    public const double Frame = 1.0 / 60;

    public GestureRig(bool longPress = false)
    {
        World.Engine.Device.Dpi = 254f;
        Input = InputSystem.Of(World.Engine);
        var g = Input.Gestures;
        Tap = new TapGestureRecognizer();
        DoubleTap = new TapGestureRecognizer { NumberOfTapsRequired = 2 };
        Tap.RequireGestureRecognizerToFail = DoubleTap;
        Swipe = new SwipeGestureRecognizer { MinimumDistanceUnits = 0.5f };
        Scale = new ScaleGestureRecognizer();
        Pan = new PanGestureRecognizer { ThresholdUnits = 0 };
        foreach (var r in new GestureRecognizer[] { Tap, DoubleTap, Swipe, Scale, Pan }) g.AddGesture(r);
        g.AllowSimultaneousExecution(Pan, Scale);
        g.AllowSimultaneousExecution(Pan, Tap);
        g.AllowSimultaneousExecution(Pan, Swipe);
        if (longPress)
        {
            LongPress = new LongPressGestureRecognizer { MinimumDurationSeconds = 1f };
            g.AddGesture(LongPress);
            LongPress.StateUpdated += r => Note($"long {r.State}");
        }

        Tap.StateUpdated += r => { if (r.State == GestureState.Ended) Note("tap"); };
        DoubleTap.StateUpdated += r => { if (r.State == GestureState.Ended) Note("double"); };
        Swipe.StateUpdated += r => { if (r.State == GestureState.Ended) Note($"swipe {Swipe.Direction?.ToString() ?? "diagonal"}"); };
        Pan.StateUpdated += r =>
        {
            switch (r.State)
            {
                case GestureState.Began: Note("pan+"); break;
                case GestureState.Executing: Note(string.Create(CultureInfo.InvariantCulture, $"pan {r.DeltaX:0.#},{r.DeltaY:0.#}")); break;
                case GestureState.Ended: Note("pan-"); break;
            }
        };
        Scale.StateUpdated += r =>
        {
            if (r.State == GestureState.Executing) Note(string.Create(CultureInfo.InvariantCulture, $"scale {Scale.ScaleMultiplier:0.###}"));
            if (r.State == GestureState.Ended) Note("scale-");
        };
    }

    public TestWorld World { get; } = new();
    public InputSystem Input { get; }
    public TapGestureRecognizer Tap { get; }
    public TapGestureRecognizer DoubleTap { get; }
    public SwipeGestureRecognizer Swipe { get; }
    public ScaleGestureRecognizer Scale { get; }
    public PanGestureRecognizer Pan { get; }
    public LongPressGestureRecognizer? LongPress { get; }

    /// <summary>What the gestures reported, each with the clock time of the frame it happened in.</summary>
    public List<(double Time, string What)> Log { get; } = new();
    public List<string> Events => Log.Select(e => e.What).ToList();

    public double Now => World.Clock.Now;

    private void Note(string what) => Log.Add((Now, what));

    public void Step(double dt = Frame)
    {
        World.Clock.Advance(dt);
        Input.Process();
        World.Engine.Step();
    }

    /// <summary>
    /// Runs a script (times on the clock, the pointer kept from earlier scripts) until <paramref name="until"/> seconds: "d@T" presses, "u@T" releases, "m@T=X,Y" moves the
    /// pointer, "w@T=N" turns the wheel N notches. Presses start at 500,500. Each action is fed before the
    /// first frame at or after its time.
    /// </summary>
    public void Run(string script, double until)
    {
        var actions = script.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).OrderBy(a => a.Time).ToList();
        while (Now < until - 1e-9)
        {
            double next = Now + Frame;
            while (actions.Count > 0 && actions[0].Time <= next + 1e-9)
            {
                var a = actions[0];
                actions.RemoveAt(0);
                switch (a.Kind)
                {
                    case 'd': _down = true; break;
                    case 'u': _down = false; break;
                    case 'm': _pos = a.Point; break;
                    case 'w': Input.State.AddWheel(a.Point.X); break;
                }
                Input.State.SetPointer(_pos, _down);
            }
            Step();
        }
    }

    private Vector2 _pos = new(500, 500);
    private bool _down;

    private static (char Kind, double Time, Vector2 Point) Parse(string token)
    {
        char kind = token[0];
        var rest = token[2..];
        var parts = rest.Split('=');
        double t = double.Parse(parts[0], CultureInfo.InvariantCulture);
        var p = Vector2.Zero;
        if (parts.Length > 1)
        {
            var xy = parts[1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            p = xy.Length == 2 ? new Vector2(xy[0], xy[1]) : new Vector2(xy[0], 0);
        }
        return (kind, t, p);
    }

    public void Dispose() => World.Dispose();
}
