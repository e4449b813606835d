/*
 * Turns a PNG file back into its size and raw pixels so that a test can compare them with what was
 * written. Read walks the chunks once, collecting the size and the compressed data, and only then
 * inflates them and unpacks the rows. A wrong signature, checksum, bit depth, colour type or row
 * filter fails the calling test through an xUnit assertion.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Moravel.Desktop.Tests;

/// <summary>Reads the unfiltered 8-bit RGBA PNG files our writer makes, checking every chunk's CRC.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, data[..8]);
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            // The checksum covers the four type bytes and the body but not the length field, hence
            // len + 4 bytes from pos + 4.
            Assert.Equal(Crc32(data.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT") idat.Write(body);
            // Length, type and CRC take four bytes each around the body.
            pos += 12 + len;
        }
        // The IDAT bodies together form one zlib stream, so inflating waits until they are all
        // joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var stride = width * 4;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // A filter byte precedes each row: at width 2 a row takes 9 bytes, and row 1 starts at
            // offset 9.
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, rgba, y * stride, stride);
        }
        return (width, height, rgba);
    }

    // Bitwise CRC-32 (the PNG polynomial), independent of the writer's table.
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
