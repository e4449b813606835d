using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Moravel.Engine.Audio;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Plays engine clips through MonoGame's sound effects (OpenAL). Each clip becomes one SoundEffect on first
/// use; each play is an instance. Any failure of the device — none present, too many voices, a clip it
/// refuses — is logged once and that sound stays silent; the game never stops for it.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();
    private readonly List<Voice> _voices = new();
    private readonly SilentAudioBackend _silent = new(() => Environment.TickCount64 / 1000.0);
    private bool _warned;

    private MonoGameAudioBackend() { }

    /// <summary>The backend, or null (with a warning) when there is no usable audio device.</summary>
    public static MonoGameAudioBackend? TryCreate()
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return new MonoGameAudioBackend();
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device; sound is off ({e.GetType().Name}: {e.Message}).");
            return null;
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        _voices.RemoveAll(v => v.Finished);
        try
        {
            if (!_effects.TryGetValue(clip, out var effect))
            {
                effect = new SoundEffect(clip.ToPcmBytes(), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                _effects.Add(clip, effect);
            }
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Pitch = ToOctaves(pitch);
            instance.Play();
            var voice = new Voice(instance);
            _voices.Add(voice);
            return voice;
        }
        catch (Exception e)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Sound {clip.Name} not played ({e.GetType().Name}: {e.Message}); later failures stay quiet.");
            }
            return _silent.Play(clip, volume, pitch, loop);
        }
    }

    /// <summary>A speed factor (2 = an octave up) as MonoGame's pitch, -1 to 1 octaves.</summary>
    internal static float ToOctaves(float factor) =>
        factor > 0 && float.IsFinite(factor) ? Math.Clamp(MathF.Log2(factor), -1f, 1f) : 0f;

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        private bool _disposed;

        public bool Finished
        {
            get
            {
                if (_disposed) return true;
                if (Safe(() => instance.State) == SoundState.Stopped) Dispose();
                return _disposed;
            }
        }

        public bool IsPlaying => !_disposed && Safe(() => instance.State) == SoundState.Playing;

        public float Volume { set => Do(() => instance.Volume = Math.Clamp(value, 0f, 1f)); }

        public float Pitch { set => Do(() => instance.Pitch = ToOctaves(value)); }

        public bool Loop { set => Do(() => instance.IsLooped = value); }

        public void Stop()
        {
            Do(() => instance.Stop());
            Dispose();
        }

        private void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            try { instance.Dispose(); } catch (Exception) { /* the device is gone; nothing to free */ }
        }

        private void Do(Action action)
        {
            if (_disposed) return;
            try { action(); } catch (Exception) { /* a lost device leaves the voice silent */ }
        }

        private static SoundState Safe(Func<SoundState> read)
        {
            try { return read(); } catch (Exception) { return SoundState.Stopped; }
        }
    }
}
