/*
 * Encodes pixels in memory and writes the PNG as a signature followed by three chunks: header,
 * compressed rows, end marker. Write drives the sequence, and Chunk frames each part with its
 * length and a checksum that Crc computes from the table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Moravel.Engine.Rendering;

/// <summary>Writes RGBA pixels (row 0 at the top) as an 8-bit RGBA PNG file, through a temporary file moved into place.</summary>
public static class PngFile
{
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Checked before any file is touched; a 2 × 3 image needs exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel buffer does not match the image size.", nameof(rgba));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var file = File.Create(tmp))
        {
            file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8;  // bit depth
            header[9] = 6;  // colour type: RGBA
            Chunk(file, "IHDR", header);
            using var raw = new MemoryStream();
            // Disposing the compressor flushes its last bytes into raw, so this block must end
            // before raw.ToArray() runs.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    // Each row carries its own filter byte, so a row of 2 pixels feeds 9 bytes to
                    // the compressor.
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
            Chunk(file, "IEND", []);
        }
        // Runs only after the stream is closed; if writing throws, whatever was at path stays as
        // it was.
        File.Move(tmp, path, overwrite: true);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The length counts data alone, but the checksum covers type and data, chained as one run;
        // the inversions at start and end happen here, not in Crc.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
