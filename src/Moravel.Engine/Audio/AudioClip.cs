/*
 * Holds a sound in memory as 16-bit samples and converts it to and from WAV bytes. The constructor
 * checks channel count, sample rate and sample pairing, and the frame count and duration are
 * computed from the stored values on that basis. Writing goes through the raw PCM bytes, which get
 * a fixed 44-byte header in front. Reading walks the chunks in file order, needs the format before
 * the data, and ends in the same constructor; one entry point throws on bad input, the other logs
 * and returns null.
 */
using System.Buffers.Binary;

namespace Moravel.Engine.Audio;

/// <summary>A sound held as 16-bit PCM samples, mono or stereo (interleaved left, right).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate out of range.");
        // A stereo array of 5 samples would leave a left sample without its right one, so it is
        // rejected.
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        Name = name;
        // The array is kept, not copied: a caller that writes to it afterwards changes this clip.
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples as little-endian bytes (what audio devices take).</summary>
    public byte[] ToPcmBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        // The byte order is fixed here, so the result is the same whatever the machine's own
        // order.
        for (var i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), Samples[i]);
        return bytes;
    }

    /// <summary>The clip as a WAV file (16-bit PCM).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcmBytes();
        var wav = new byte[44 + pcm.Length];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header: 44 + pcm - 8 = 36 + pcm.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + pcm.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: 22050 Hz in stereo gives 22050 × 2 × 2 = 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length);
        pcm.CopyTo(s[44..]);
        return wav;
    }

    /// <summary>Reads a PCM WAV file (8 or 16 bits, mono or stereo).</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file; the message says why.</exception>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file.");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            // The sum is made in long because a size near int.MaxValue would wrap to a negative
            // int and pass the check.
            if (size < 0 || body + (long)size > wav.Length)
                throw new InvalidDataException($"{name}: WAV chunk runs past the end of the file.");
            var chunk = wav.Slice(body, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read below, the bit depth, occupies bytes 14 and 15; bytes past
                // 16 are ignored.
                if (size < 16) throw new InvalidDataException($"{name}: WAV format chunk is too short.");
                var format = BinaryPrimitives.ReadInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
                if (format != 1) throw new InvalidDataException($"{name}: only uncompressed PCM WAV is supported.");
                if (bits is not (8 or 16)) throw new InvalidDataException($"{name}: {bits}-bit WAV is not supported (8 or 16).");
                if (channels is not (1 or 2)) throw new InvalidDataException($"{name}: {channels} channels (mono or stereo only).");
                if (rate is < 1000 or > 384_000) throw new InvalidDataException($"{name}: sample rate {rate} is out of range.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted format has 1 or 2 channels, so 0 means none has been read; going on
                // would divide by zero below.
                if (channels == 0) throw new InvalidDataException($"{name}: WAV data comes before its format.");
                var bytesPerFrame = channels * bits / 8;
                // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo (4 per
                // frame) give 2 frames, so 4 samples.
                var frames = size / bytesPerFrame;
                var samples = new short[frames * channels];
                // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
                // becomes 32512.
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = bits == 16
                        ? BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..])
                        : (short)((chunk[i] - 128) << 8);
                return new AudioClip(name, samples, rate, channels);
            }
            // Chunks with other ids are skipped this way too; a 5-byte body moves the position on
            // by 6.
            pos = body + size + (size & 1); // chunks are padded to even sizes
        }
        throw new InvalidDataException($"{name}: WAV file has no {(channels == 0 ? "format" : "data")} chunk.");
    }

    /// <summary>Like <see cref="FromWav"/>, but logs a warning and returns null for a bad file.</summary>
    public static AudioClip? TryFromWav(ReadOnlySpan<byte> wav, string name)
    {
        try
        {
            return FromWav(wav, name);
        }
        catch (InvalidDataException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
