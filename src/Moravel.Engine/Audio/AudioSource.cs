namespace Moravel.Engine.Audio;

/// <summary>
/// Plays a clip from its object: <see cref="Play"/> starts from the beginning (restarting a clip that is
/// playing), <see cref="Stop"/> ends it. Switching the object off or disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private List<IAudioVoice> _oneShots = new();
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed factor (1 = normal), kept between 0.01 and 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.01f, 3f);
            if (_voice != null) _voice.Pitch = _pitch;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts the clip when the source becomes active.</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>True while the main clip is playing.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Plays <see cref="Clip"/> from the start; a clip already playing restarts.</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: cannot play a sound on an inactive or disabled source.");
            return;
        }
        _voice?.Stop();
        _voice = Engine.Audio.Start(Clip, EffectiveVolume, _pitch, _loop);
    }

    /// <summary>Plays a clip once alongside the main one, at <paramref name="volumeScale"/> of this source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _oneShots.RemoveAll(static v => !v.IsPlaying);
        if (Engine.Audio.Start(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), _pitch, false) is { } v) _oneShots.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    internal void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = EffectiveVolume;
    }

    private float EffectiveVolume => _mute ? 0f : _volume * Engine.Audio.MasterVolume;

    protected internal override void OnActivated()
    {
        Engine.Audio.Add(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivated()
    {
        Stop();
        Engine.Audio.Remove(this);
    }

    internal override void ResetCopiedState()
    {
        // A copy gets its own voices: the field copy shared the list and the voice with the source.
        _oneShots = new List<IAudioVoice>();
        _voice = null;
    }
}
