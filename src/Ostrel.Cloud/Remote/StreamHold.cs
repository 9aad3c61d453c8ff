using Ostrel.Cloud.Embedded;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// A value stream's share of the backend's activity: held while the stream finds what to hand its listeners, let go
/// where it parks. Every hold and every park starts a new turn, so a waker or a bound set up for one turn does
/// nothing once the stream has moved past it; once ended it holds no more, so nothing is left held after a stop.
/// </summary>
internal sealed class StreamHold(CloudActivity activity)
{
    private readonly object _gate = new();
    private bool _held;
    private bool _ended;
    private long _turn;

    public long Turn
    {
        get { lock (_gate) return _turn; }
    }

    /// <summary>Counts the stream as activity (again); with <paramref name="turn"/>, only while that turn lasts.</summary>
    public void Hold(long? turn = null)
    {
        lock (_gate)
        {
            if (_ended || (turn is { } t && t != _turn)) return;
            _turn++;
            if (_held) return;
            _held = true;
            activity.Enter();
        }
    }

    /// <summary>Stops counting the stream, if it counts; with <paramref name="turn"/>, only while that turn lasts.</summary>
    public void Release(long? turn = null)
    {
        lock (_gate)
        {
            if (!_held || (turn is { } t && t != _turn)) return;
            _turn++;
            _held = false;
            activity.Exit();
        }
    }

    /// <summary>The stream waits for time, the network or the server: it stops counting; returns the turn it waits in.</summary>
    public long Park()
    {
        lock (_gate)
        {
            Release();
            return ++_turn;
        }
    }

    /// <summary>The stream is over: it stops counting and holds no more.</summary>
    public void End()
    {
        lock (_gate)
        {
            Release();
            _ended = true;
        }
    }
}
