namespace Moravel.Engine.Audio;

/// <summary>The sound device as the engine uses it; the desktop plugs in a real one, everything else stays silent.</summary>
public interface IAudioBackend
{
    /// <summary>Starts playing a clip; volume 0..1, pitch as a speed factor (1 = normal).</summary>
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
}

/// <summary>One clip being played.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    float Volume { set; }

    float Pitch { set; }

    bool Loop { set; }

    void Stop();
}

/// <summary>
/// Plays nothing, but keeps time: a voice counts as playing for the clip's length (divided by the pitch),
/// or until stopped when it loops. Used without an audio device and in tests.
/// </summary>
public sealed class SilentAudioBackend(Func<double> clock) : IAudioBackend
{
    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) =>
        new Voice(clock, clip.Length, pitch, loop);

    private sealed class Voice(Func<double> clock, float length, float pitch, bool loop) : IAudioVoice
    {
        private readonly double _start = clock();
        private bool _stopped;
        private bool _loop = loop;
        private float _pitch = pitch;

        public bool IsPlaying =>
            !_stopped && (_loop || (clock() - _start) * Math.Max(_pitch, 1e-3f) < length - 1e-9);

        public float Volume { set { } }

        public float Pitch { set => _pitch = value; }

        public bool Loop { set => _loop = value; }

        public void Stop() => _stopped = true;
    }
}
