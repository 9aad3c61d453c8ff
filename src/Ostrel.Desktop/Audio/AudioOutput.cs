using Ostrel.Platform.Audio;
using Ostrel.Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Audio;

/// <summary>
/// Plays the engine's sound sources through the window library's audio, each at its level in the mixer. Opened
/// only where a sound device can be seen and only for a person at the window; everywhere else (under Xvfb, in
/// scripted runs) it stays silent, and the sources and the mixer run just the same.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(2);

    private readonly Engine _engine;
    private readonly Dictionary<AudioSource, Sound> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, short[]> _samples = new(ReferenceEqualityComparer.Instance);

    private AudioOutput(Engine engine, bool open)
    {
        _engine = engine;
        IsOpen = open;
    }

    /// <summary>Whether sound is heard; false for the silent output.</summary>
    public bool IsOpen { get; }

    public static AudioOutput Silent(Engine engine) => new(engine, false);

    /// <summary>The device's output, or the silent one when there is no device or it does not open in time.</summary>
    public static AudioOutput Open(Engine engine)
    {
        if (!SoundDevice.Present(Environment.GetEnvironmentVariable, File.Exists, Directory.Exists))
        {
            engine.Log.Info("Audio: no sound device, playing silently");
            return Silent(engine);
        }
        // A sound server that does not answer must not hold up the window.
        bool ready = false;
        var opening = new Thread(() =>
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
        }) { IsBackground = true, Name = "audio open" };
        opening.Start();
        if (!opening.Join(OpenTimeout) || !ready)
        {
            engine.Log.Warning("Audio: the sound device did not open, playing silently");
            return Silent(engine);
        }
        return new AudioOutput(engine, true);
    }

    /// <summary>Starts, stops and sets the level of each source as the engine has them now.</summary>
    public void Update()
    {
        if (!IsOpen) return;
        var live = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        foreach (var source in _engine.FindAll<AudioSource>())
        {
            if (!source.IsPlaying || source.clip is not { } clip) continue;
            live.Add(source);
            if (!_playing.TryGetValue(source, out var sound))
            {
                sound = Load(clip);
                _playing[source] = sound;
                RL.PlaySound(sound);
            }
            RL.SetSoundVolume(sound, source.EffectiveVolume);
            if (source.loop && !RL.IsSoundPlaying(sound)) RL.PlaySound(sound);
        }
        foreach (var (source, sound) in _playing.ToArray())
        {
            if (live.Contains(source)) continue;
            RL.StopSound(sound);
            RL.UnloadSound(sound);
            _playing.Remove(source);
        }
    }

    private unsafe Sound Load(AudioClip clip)
    {
        if (!_samples.TryGetValue(clip, out var samples)) _samples[clip] = samples = clip.Render();
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames: one sample each in mono
                SampleRate = AudioClip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        foreach (var sound in _playing.Values)
        {
            RL.StopSound(sound);
            RL.UnloadSound(sound);
        }
        _playing.Clear();
        RL.CloseAudioDevice();
    }
}
