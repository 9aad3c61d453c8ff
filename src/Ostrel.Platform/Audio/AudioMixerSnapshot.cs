namespace Ostrel.Platform.Audio;

/// <summary>A set of sound-group volumes the mixer can move to; written in scene data as a plain object.</summary>
public sealed class AudioMixerSnapshot
{
    public string name = "";
    public List<AudioGroupVolume> volumes = new();

    public override string ToString() => $"Snapshot '{name}'";
}

/// <summary>One group's level in a snapshot, 0 (silent) to 1 (full).</summary>
public sealed class AudioGroupVolume
{
    public string group = "";
    public float volume = 1f;
}
