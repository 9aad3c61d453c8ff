using Ostrel.Platform.Core;

namespace Ostrel.Platform.Audio;

/// <summary>
/// Plays a clip in a sound group while it is enabled. What is heard is <see cref="volume"/> times the group's
/// level in the <see cref="AudioMixer"/>; the host plays it where it has an audio device, and nothing is lost
/// where it has none.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>The mixer group it plays in; "" is outside every group (always full level).</summary>
    public string group = "";
    public float volume = 1f;
    public bool loop = true;
    public bool play_on_enable = true;

    /// <summary>Whether it is meant to be heard now.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The level it is to be heard at now, 0 to 1.</summary>
    public float EffectiveVolume =>
        Math.Clamp(volume, 0f, 1f) * (group.Length == 0 ? 1f : AudioMixer.Of(Engine).Volume(group));

    public void Play() => IsPlaying = clip is not null;
    public void Stop() => IsPlaying = false;

    protected override void OnEnabled()
    {
        if (play_on_enable) Play();
    }

    protected override void OnDisabled() => Stop();
}
