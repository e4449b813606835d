/*
 * Checks WAV reading and writing, how an audio source drives its backend, and the generated clips.
 * The source tests run on a headless host: one swaps in a recording backend and inspects the
 * voices it handed out, the other keeps the host's silent device and advances time with Step. The
 * clip tests need no host and patch bytes of a written WAV to reach the reader's other branches.
 */
using System.Buffers.Binary;
using Moravel.Engine.Audio;
using Moravel.Engine.Hosting;

namespace Moravel.Engine.Tests.Audio;

public class AudioTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// One entry per Play call, in call order. It keeps the voice too, so a test can still
        /// inspect it after the source has moved on to a new one.
        /// </summary>
        public readonly List<(string clip, float volume, float pitch, bool loop, Voice voice)> Started = new();

        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var v = new Voice { Volume = volume };
            Started.Add((clip.Name, volume, pitch, loop, v));
            return v;
        }

        public sealed class Voice : IAudioVoice
        {
            public bool Stopped;
            public float LastVolume;
            /// <summary>
            /// Only Stop ends a recorded voice; it does not run out with the clip, so a stop seen
            /// by a test came from the source.
            /// </summary>
            public bool IsPlaying => !Stopped;
            public float Volume { set => LastVolume = value; }
            public float Pitch { set { } }
            public bool Loop { set { } }
            public void Stop() => Stopped = true;
        }
    }

    [Fact]
    public void Wav_files_round_trip_and_bad_ones_say_why()
    {
        // Six interleaved samples in two channels make three frames; the values include both ends
        // of the 16-bit range.
        var clip = new AudioClip("beep", [0, 1000, -1000, short.MaxValue, short.MinValue, 7], 22050, channels: 2);
        var back = AudioClip.FromWav(clip.ToWav(), "beep");
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(2, back.Channels);
        Assert.Equal(3, back.FrameCount);

        var wav = clip.ToWav();
        Assert.Contains("not a WAV", Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("RIFX"u8.ToArray(), "x")).Message);
        // The header still announces 12 data bytes, but only 8 are left.
        var truncated = wav[..^4];
        Assert.Contains("past the end", Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(truncated, "x")).Message);
        var float32 = clip.ToWav();
        // Offset 20 holds the WAV format tag: 1 is PCM, 3 is floating point.
        BinaryPrimitives.WriteInt16LittleEndian(float32.AsSpan(20), 3);
        Assert.Contains("PCM", Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(float32, "x")).Message);
    }

    [Fact]
    public void Eight_bit_wav_is_widened_to_sixteen_bits()
    {
        // Two 16-bit samples fill four bytes, so the same buffer can be relabelled as four 8-bit
        // samples without resizing.
        var wav = new AudioClip("a", [0, 0], 8000).ToWav();
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 8);   // bits per sample
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 4);   // data size: four 8-bit samples
        wav[44] = 128; wav[45] = 255; wav[46] = 0; wav[47] = 128;
        // 8-bit WAV is unsigned around 128, so a byte becomes (b - 128) << 8: 255 gives 32512 and
        // 0 gives -32768.
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8, 0 }, AudioClip.FromWav(wav, "a").Samples);
    }

    [Fact]
    public void A_source_restarts_stops_and_goes_quiet_with_its_object()
    {
        var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Engine.Audio.Backend = backend;
        var src = host.Scene.CreateObject("sfx").AddComponent<AudioSource>();
        src.Clip = GeneratedClips.Tone("click", 880, 0.1f);
        src.Volume = 0.5f;
        src.Pitch = 1.2f;
        src.Loop = true;

        src.Play();
        src.Play(); // restart: the first voice stops
        Assert.Equal(2, backend.Started.Count);
        Assert.True(backend.Started[0].voice.Stopped);
        Assert.Equal(("click", 0.5f, 1.2f, true), (backend.Started[1].clip, backend.Started[1].volume, backend.Started[1].pitch, backend.Started[1].loop));

        host.Engine.Audio.MasterVolume = 0.5f;
        // 0.5 of the source times 0.5 of the master, pushed to the playing voice without a Step in
        // between.
        Assert.Equal(0.25f, backend.Started[1].voice.LastVolume);

        src.SceneObject.SetActive(false);
        Assert.True(backend.Started[1].voice.Stopped);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_silent_device_keeps_time_so_is_playing_ends_with_the_clip()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var src = host.Scene.CreateObject("music").AddComponent<AudioSource>();
        src.Clip = GeneratedClips.NoiseBurst("hit", 0.25f);
        src.Play();
        Assert.True(src.IsPlaying);
        // Two frames make 0.2 s, short of the 0.25 s clip; the third reaches 0.3 s and ends it.
        host.Step(2);
        Assert.True(src.IsPlaying);
        host.Step(1);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // One second is four lengths of the clip, so only looping can keep it playing.
        host.Step(10);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Generated_clips_have_the_asked_length_and_loudness()
    {
        var tone = GeneratedClips.Tone("t", 440, 0.5f, volume: 0.5f, sampleRate: 8000);
        Assert.Equal(4000, tone.FrameCount);
        // Half of full scale is about 16384. The cast to int keeps Math.Abs from overflowing on
        // short.MinValue.
        Assert.InRange(tone.Samples.Max(s => Math.Abs((int)s)), 16000, 16384);
        Assert.Equal(0, tone.Samples[0]); // fades in: no click
        Assert.Equal(GeneratedClips.NoiseBurst("n", 0.1f, seed: 3).Samples, GeneratedClips.NoiseBurst("n", 0.1f, seed: 3).Samples);
    }
}
