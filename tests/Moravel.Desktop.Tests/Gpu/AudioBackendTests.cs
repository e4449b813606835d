/*
 * Plays short generated clips through MonoGameAudioBackend and checks that its voices start and
 * stop, then checks the conversion of pitch factors by itself, which needs no device.
 */
using Moravel.Engine.Audio;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Gpu;

// Runs beside the window: MonoGame's audio lives with the game's platform.
[Collection(GpuCollection.Name)]
public class AudioBackendTests(GpuFixture gpu)
{
    [SkippableFact]
    public void Clips_play_loop_and_stop_on_the_device()
    {
        var played = gpu.Invoke(() =>
        {
            var backend = MonoGameAudioBackend.TryCreate();
            if (backend == null) return false; // no device at all: the engine keeps its silent backend
            var tone = GeneratedClips.Tone("beep", 440, 0.5f);
            // Looping keeps the half-second tone from ending by itself, so IsPlaying depends on
            // Stop alone.
            var voice = backend.Play(tone, 0.2f, 1f, loop: true);
            Assert.True(voice.IsPlaying);
            voice.Volume = 0.1f;
            voice.Pitch = 1.5f;
            voice.Stop();
            Assert.False(voice.IsPlaying);
            voice.Stop(); // twice is harmless

            // 2000 samples over two channels are 1000 frames, about 45 ms at 22050 Hz. The clip
            // may have ended before Stop, which must cope with either case.
            var stereo = new AudioClip("stereo", new short[2000], 22050, channels: 2);
            var second = backend.Play(stereo, 1f, 1f, loop: false);
            second.Stop();
            Assert.False(second.IsPlaying);
            return true;
        });
        Skip.IfNot(played, "No sound device here (not even OpenAL's null driver), so there is nothing to play on.");
    }

    /// <summary>
    /// Octaves are the base-2 logarithm of the factor, held between -1 and 1: 0.5 gives -1, and 8
    /// would give 3 but stops at 1. Zero and NaN have no usable logarithm and become 0, the
    /// unchanged pitch.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Pitch_factors_become_octaves_within_the_device_range(float factor, float octaves) =>
        Assert.Equal(octaves, MonoGameAudioBackend.ToOctaves(factor), 4);
}
