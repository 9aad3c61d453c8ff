using System.Collections.Concurrent;

namespace Ostrel.Server.Api;

/// <summary>How many remote configuration fetches each user made lately; past the limit a fetch is refused until the window moves.</summary>
public sealed class FetchThrottle(TimeProvider time, int limit, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _fetches = new(StringComparer.Ordinal);

    /// <summary>Counts a fetch; returns null when it may go, else when the user may fetch again.</summary>
    public DateTimeOffset? Take(string user)
    {
        var now = time.GetUtcNow();
        var log = _fetches.GetOrAdd(user, _ => new Queue<DateTimeOffset>());
        lock (log)
        {
            while (log.Count > 0 && now - log.Peek() >= window) log.Dequeue();
            if (log.Count >= limit) return log.Peek() + window;
            log.Enqueue(now);
            return null;
        }
    }
}
