namespace Moravel.Engine.Audio;

/// <summary>The wave shapes a <see cref="SynthBuffer"/> voice can take.</summary>
public enum SynthWave
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// A mono mixing buffer for sounds made in code: tones with pitch glides, noise with a simple low-pass filter, and
/// envelopes (attack, exponential or linear release). Voices are added on top of each other and the result is
/// normalised to a peak when turned into a clip, so parts never clip each other.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] _mix;

    public SynthBuffer(float seconds, int sampleRate = GeneratedClips.DefaultSampleRate)
    {
        if (!(seconds > 0) || seconds > 120) throw new ArgumentOutOfRangeException(nameof(seconds), "A generated sound lasts up to two minutes.");
        SampleRate = sampleRate;
        _mix = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)_mix.Length / SampleRate;

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="seconds"/>, gliding exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>; <paramref name="decay"/> &gt; 0 makes it die away
    /// (that many e-foldings over its length), 0 keeps it level until the release.
    /// </summary>
    public SynthBuffer Tone(float start, float seconds, float fromHz, float toHz, float volume, SynthWave wave = SynthWave.Sine,
        float attack = 0.005f, float decay = 0f, float release = 0.01f)
    {
        var (i0, n) = Span(start, seconds);
        if (n == 0) return this;
        var phase = 0.0;
        var ratio = toHz / fromHz;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var hz = fromHz * MathF.Pow(ratio, t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            _mix[i0 + i] += Shape(wave, (float)phase) * volume * Envelope(i, n, attack, decay, release);
        }
        return this;
    }

    /// <summary>
    /// Adds noise; <paramref name="brightness"/> 0..1 is a one-pole low-pass (1 = white, small = rumble). The same
    /// seed gives the same sound.
    /// </summary>
    public SynthBuffer Noise(float start, float seconds, float volume, float brightness = 1f, float attack = 0.002f, float decay = 5f,
        float release = 0.01f, int seed = 1)
    {
        var (i0, n) = Span(start, seconds);
        var rng = new Random(seed);
        var a = Math.Clamp(brightness, 0.001f, 1f);
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            y += a * (rng.NextSingle() * 2f - 1f - y);
            // Filtering takes energy; scale it back so dark noise is not much quieter than bright noise.
            _mix[i0 + i] += y * volume * Envelope(i, n, attack, decay, release) / MathF.Sqrt(a);
        }
        return this;
    }

    /// <summary>The mix scaled so its loudest sample is <paramref name="peak"/> of full scale (silence stays silent).</summary>
    public AudioClip ToClip(string name, float peak = 0.8f)
    {
        var max = 0f;
        foreach (var s in _mix) max = Math.Max(max, Math.Abs(s));
        var scale = max > 0 ? Math.Clamp(peak, 0f, 1f) * short.MaxValue / max : 0f;
        var samples = new short[_mix.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)Math.Clamp(_mix[i] * scale, short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, SampleRate);
    }

    private (int start, int count) Span(float start, float seconds)
    {
        var i0 = Math.Clamp((int)(start * SampleRate), 0, _mix.Length);
        var n = Math.Clamp((int)(seconds * SampleRate), 0, _mix.Length - i0);
        return (i0, n);
    }

    private float Envelope(int i, int n, float attack, float decay, float release)
    {
        var t = (float)i / SampleRate;
        var left = (float)(n - 1 - i) / SampleRate;
        var env = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        if (release > 0) env *= Math.Min(1f, left / release);
        if (decay > 0) env *= MathF.Exp(-decay * i / n);
        return env;
    }

    private static float Shape(SynthWave wave, float phase) => wave switch
    {
        SynthWave.Triangle => 1f - 4f * Math.Abs(phase - 0.5f),
        SynthWave.Square => phase < 0.5f ? 0.7f : -0.7f,
        SynthWave.Saw => (2f * phase - 1f) * 0.8f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };
}
