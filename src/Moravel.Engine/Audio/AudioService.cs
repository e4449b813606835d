namespace Moravel.Engine.Audio;

/// <summary>The engine's sound output: the backend in use, a master volume and the playing sources.</summary>
public sealed class AudioService
{
    private readonly List<AudioSource> _sources = new();
    private IAudioBackend _backend;
    private float _masterVolume = 1f;

    internal AudioService(Engine engine) =>
        _backend = new SilentAudioBackend(() => engine.Time.RealtimeSinceStartup);

    /// <summary>The device; silent until a host sets one. Sources started later use the new one.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>0..1, multiplied into every source's volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            foreach (var s in _sources) s.ApplyVolume();
        }
    }

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>Starts a voice; a failing device logs and yields null (the sound is skipped).</summary>
    internal IAudioVoice? Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        try
        {
            return _backend.Play(clip, volume * _masterVolume, pitch, loop);
        }
        catch (Exception e)
        {
            Log.Warning($"Sound {clip.Name} not played: {e.Message}");
            return null;
        }
    }
}
