using Ostrel.Platform.Core;

namespace Ostrel.Platform.Audio;

/// <summary>
/// Volume levels of named sound groups, moved by snapshots. A transition is worked out from the frame time
/// whenever a level is read, so it needs no update of its own and runs the same on the manual clock. A group
/// no snapshot names stays at full volume. One per engine, reached through <see cref="Of"/>.
/// </summary>
public sealed class AudioMixer : SharedDataObject
{
    private readonly Dictionary<string, float> _from = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _to = new(StringComparer.Ordinal);
    private double _start;
    private float _seconds;

    public static AudioMixer Of(Engine engine) => engine.SharedData.FindOrCreate<AudioMixer>();

    /// <summary>The snapshot last asked for, or null before any.</summary>
    public AudioMixerSnapshot? Current { get; private set; }

    /// <summary>Moves every group the snapshot names from its level now to the snapshot's over the seconds given.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        double now = Engine.Time.Time;
        // Every group starts from where it is now; groups the snapshot leaves out stay there.
        var levels = _to.Keys.ToDictionary(g => g, g => LevelAt(g, now), StringComparer.Ordinal);
        foreach (var (g, level) in levels) { _from[g] = level; _to[g] = level; }
        foreach (var v in snapshot.volumes)
        {
            _from[v.group] = levels.GetValueOrDefault(v.group, 1f);
            _to[v.group] = Math.Clamp(v.volume, 0f, 1f);
        }
        _start = now;
        _seconds = Math.Max(0f, seconds);
        Current = snapshot;
    }

    /// <summary>The group's volume now, 0 to 1.</summary>
    public float Volume(string group) => LevelAt(group, Engine.Time.Time);

    private float LevelAt(string group, double now)
    {
        if (!_to.TryGetValue(group, out float to)) return 1f;
        float from = _from.GetValueOrDefault(group, 1f);
        if (_seconds <= 0f) return to;
        float k = (float)Math.Clamp((now - _start) / _seconds, 0.0, 1.0);
        return from + (to - from) * k;
    }
}
