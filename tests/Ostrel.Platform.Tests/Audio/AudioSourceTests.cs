/*
 * Checks audio sources, mixer levels and generated clips without listening to anything: levels are
 * read as numbers after stepping the world's clock, and rendered samples are compared as arrays.
 */
using Ostrel.Platform.Audio;

namespace Ostrel.Platform.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static AudioMixerSnapshot Snapshot(float sea) => new() { volumes = [new() { group = "sea", volume = sea }] };

    [Fact]
    public void Source_PlaysWhileEnabled_AtItsVolumeTimesItsGroupsLevel()
    {
        var o = _w.Object("waves");
        var source = o.AddComponent<AudioSource>(s => { s.clip = new AudioClip(); s.group = "sea"; s.volume = 0.5f; });
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.EffectiveVolume);

        // With no earlier transition "sea" starts at 1, so halfway to 0.2 it is 0.6 and the source
        // gives 0.5 * 0.6 = 0.3; at the end it gives 0.5 * 0.2 = 0.1.
        AudioMixer.Of(_w.Engine).TransitionTo(Snapshot(0.2f), 1f);
        _w.StepFor(0.5);
        Assert.Equal(0.5f * 0.6f, source.EffectiveVolume, 4);
        _w.StepFor(0.5);
        Assert.Equal(0.1f, source.EffectiveVolume, 4);

        o.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Mixer_NewTransitionMidway_StartsFromWhereTheLevelIs()
    {
        var mixer = AudioMixer.Of(_w.Engine);
        mixer.TransitionTo(Snapshot(0f), 1f);
        _w.StepFor(0.5);
        // The level is 0.5 here, halfway from 1 to 0. The new transition must run from 0.5 to 1,
        // which makes 0.75 after half its time; a jump to either end would show in the next two
        // checks.
        mixer.TransitionTo(Snapshot(1f), 1f);
        Assert.Equal(0.5f, mixer.Volume("sea"), 4);
        _w.StepFor(0.5);
        Assert.Equal(0.75f, mixer.Volume("sea"), 4);
        Assert.Equal(1f, mixer.Volume("unnamed"));
    }

    [Theory]
    [InlineData(AudioClipKind.Tone)]
    [InlineData(AudioClipKind.Chord)]
    [InlineData(AudioClipKind.Noise)]
    public void Clip_RendersItsLength_TheSameEachTime(AudioClipKind kind)
    {
        var clip = new AudioClip { kind = kind, seconds = 0.5f, frequency = 220f, seed = 4 };
        var a = clip.Render();
        Assert.Equal(AudioClip.SampleRate / 2, a.Length);
        Assert.Equal(a, clip.Render());
        // Guards against a silent buffer, which would pass both checks above. The cast to int
        // comes before Math.Abs, which throws on the lowest value of a narrower signed type.
        Assert.Contains(a, s => Math.Abs((int)s) > 1000);
    }
}
