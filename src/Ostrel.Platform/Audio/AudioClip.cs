namespace Ostrel.Platform.Audio;

public enum AudioClipKind
{
    /// <summary>A sine at <c>frequency</c>, with a slow swell.</summary>
    Tone,
    /// <summary>Soft noise, like wind or surf.</summary>
    Noise,
    /// <summary>Three sines a major chord apart from <c>frequency</c>.</summary>
    Chord,
}

/// <summary>
/// A sound drawn from a few numbers rather than read from a file, so that content stays text. The player turns
/// it into samples with <see cref="Render"/>.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 22050;

    public string name = "clip";
    public AudioClipKind kind = AudioClipKind.Tone;
    public float frequency = 220f;
    /// <summary>Length of one loop in seconds (0.1 to 30).</summary>
    public float seconds = 2f;
    public int seed = 1;

    /// <summary>Mono 16-bit samples of one loop; the loop's ends meet without a click.</summary>
    public short[] Render()
    {
        int n = (int)(Math.Clamp(seconds, 0.1f, 30f) * SampleRate);
        var samples = new short[n];
        var random = new Random(seed);
        float f = Math.Clamp(frequency, 20f, 8000f);
        // Whole cycles per loop, so the loop is seamless.
        float cycles = MathF.Max(1f, MathF.Round(f * n / SampleRate));
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * t);
            float s = kind switch
            {
                AudioClipKind.Noise => low = low * 0.97f + ((float)random.NextDouble() * 2f - 1f) * 0.03f * 6f,
                AudioClipKind.Chord => (MathF.Sin(MathF.Tau * cycles * t) + MathF.Sin(MathF.Tau * MathF.Round(cycles * 1.25f) * t)
                    + MathF.Sin(MathF.Tau * MathF.Round(cycles * 1.5f) * t)) / 3f,
                _ => MathF.Sin(MathF.Tau * cycles * t),
            };
            samples[i] = (short)(Math.Clamp(s * swell * 0.5f, -1f, 1f) * short.MaxValue);
        }
        return samples;
    }
}
