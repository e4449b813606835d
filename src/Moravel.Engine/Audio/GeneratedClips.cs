namespace Moravel.Engine.Audio;

/// <summary>Small sounds made by code: tones and noise bursts for effects that need no recording.</summary>
public static class GeneratedClips
{
    public const int DefaultSampleRate = 22050;

    /// <summary>A sine tone with 5 ms fades at both ends; <paramref name="volume"/> 0..1 of full scale.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new short[n];
        var fade = Math.Max(1, Math.Min(n / 2, sampleRate / 200));
        var amp = Math.Clamp(volume, 0f, 1f) * short.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            samples[i] = (short)(MathF.Sin(2f * MathF.PI * frequency * i / sampleRate) * amp * env);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>White noise that dies away exponentially (a hit, a shot); the same seed gives the same sound.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float volume = 0.5f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new short[n];
        var rng = new Random(seed);
        var amp = Math.Clamp(volume, 0f, 1f) * short.MaxValue;
        var decay = 5f / n;
        for (var i = 0; i < n; i++)
            samples[i] = (short)((rng.NextSingle() * 2f - 1f) * amp * MathF.Exp(-decay * i));
        return new AudioClip(name, samples, sampleRate);
    }
}
