/*
 * Pins down the packed text format: four bytes with the UTF-8 length, lowest byte first, then a
 * gzip stream, all wrapped in Base64 by CompressString. The Raw methods work on the bytes before
 * Base64, which lets tests alter the prefix or the stream and check how decoding answers.
 */
using System.Text;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Core.Storage;

public class CompressUtilTests
{
    /// <summary>
    /// The third row shows that bytes are counted, not characters: "é" is one character but two
    /// UTF-8 bytes. The last three bytes are the gzip signature and its deflate method.
    /// </summary>
    [Theory]
    [InlineData("abc", new byte[] { 3, 0, 0, 0, 0x1F, 0x8B, 0x08 })]
    [InlineData("", new byte[] { 0, 0, 0, 0, 0x1F, 0x8B, 0x08 })]
    [InlineData("é", new byte[] { 2, 0, 0, 0, 0x1F, 0x8B, 0x08 })]
    public void Prefix_counts_utf8_bytes_then_gzip(string text, byte[] head)
    {
        var raw = CompressUtil.CompressStringRaw(text);
        Assert.Equal(head, raw[..head.Length]);
        Assert.Equal(Convert.ToBase64String(raw).Length, CompressUtil.CompressString(text).Length);
        Assert.Equal(text, CompressUtil.DecompressString(CompressUtil.CompressString(text)));
    }

    [Fact]
    public void Empty_text_is_a_whole_gzip_stream()
    {
        var raw = CompressUtil.CompressStringRaw("");
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(raw, 4, raw.Length - 4), System.IO.Compression.CompressionMode.Decompress);
        Assert.Equal(-1, gz.ReadByte());
        // 4 prefix bytes plus a 10-byte gzip header, a 2-byte empty block and an 8-byte trailer.
        // The -1 above would also come from no stream at all, so the length is the real proof.
        Assert.Equal(24, raw.Length);
    }

    [Fact]
    public void Large_text_round_trips()
    {
        var text = string.Concat(Enumerable.Range(0, 20_000).Select(i => $"{{\"id\":{i},\"n\":\"s{i}\"}},"));
        Assert.Equal(text, CompressUtil.DecompressString(CompressUtil.CompressString(text)));
    }

    [Fact]
    public void Output_beyond_the_prefix_is_dropped()
    {
        var raw = CompressUtil.CompressStringRaw("abcdef");
        // Lowers the length from 6 to 3 while the stream still holds six bytes.
        raw[0] = 3;
        Assert.Equal("abc", CompressUtil.DecompressStringRaw(raw));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(CompressUtil.MaxDecompressedBytes + 1)]
    [InlineData(int.MaxValue)]
    public void Bad_length_prefix_is_refused_without_allocating(int prefix)
    {
        var raw = CompressUtil.CompressStringRaw("abc");
        BitConverter.GetBytes(prefix).CopyTo(raw, 0);
        Assert.Throws<InvalidDataException>(() => CompressUtil.DecompressStringRaw(raw));
    }

    [Fact]
    public void Stream_shorter_than_its_prefix_is_an_error_not_nul_padding()
    {
        var raw = CompressUtil.CompressStringRaw("abc");
        // Claims 10 bytes where the stream yields 3.
        raw[0] = 10;
        var ex = Assert.Throws<InvalidDataException>(() => CompressUtil.DecompressStringRaw(raw));
        Assert.Contains("fewer", ex.Message);
    }

    [Fact]
    public void Random_and_truncated_input_always_ends_in_a_clear_error()
    {
        // The fixed seed repeats the same inputs, so the case number in a failure message is
        // enough to find one again.
        var rng = new Random(99);
        var sample = CompressUtil.CompressStringRaw(new string('x', 500) + "{\"k\":[1,2,3]}");
        for (var i = 0; i < 3000; i++)
        {
            byte[] input;
            if (i % 3 == 0)
            {
                input = new byte[rng.Next(0, 64)];
                rng.NextBytes(input);
            }
            else if (i % 3 == 1)
            {
                input = sample[..rng.Next(0, sample.Length)];
            }
            else
            {
                input = (byte[])sample.Clone();
                // Starts at 4 to leave the prefix alone; XOR with a nonzero value always changes
                // the byte.
                input[rng.Next(4, input.Length)] ^= (byte)rng.Next(1, 256);
            }
            var ex = Record.Exception(() => CompressUtil.DecompressString(Convert.ToBase64String(input)));
            // No exception is accepted too, since a changed byte can be harmless, such as one in
            // the gzip header's time field.
            Assert.True(ex is null or InvalidDataException, $"case {i}: {ex?.GetType().Name}");
        }
        Assert.Throws<FormatException>(() => CompressUtil.DecompressString("***"));
    }

    [Fact]
    public void Lossy_text_variant_decodes_the_same_bytes()
    {
        // Bytes that are not valid UTF-8, such as 0x8B in the gzip signature, turn into
        // replacement characters, so this text cannot be unpacked again.
        Assert.Equal(Encoding.UTF8.GetString(CompressUtil.CompressStringRaw("abc")), CompressUtil.CompressString2("abc"));
    }
}
