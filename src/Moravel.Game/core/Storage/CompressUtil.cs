using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Moravel.Game.Core.Storage;

/// <summary>
/// The compressed-text form of the cloud save and of most server replies: Base64 of a 4-byte
/// little-endian length of the UTF-8 text followed by its gzip stream.
/// </summary>
public static class CompressUtil
{
    /// <summary>Largest text length a compressed text may announce; longer prefixes are refused.</summary>
    public const int MaxDecompressedBytes = 64 * 1024 * 1024;

    // A complete gzip member holding nothing: header, an empty final deflate block, CRC-32 and size of zero.
    private static ReadOnlySpan<byte> EmptyGzip =>
        [0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>Base64 of the length prefix and the gzip stream of <paramref name="text"/>.</summary>
    public static string CompressString(string text) => Convert.ToBase64String(CompressStringRaw(text));

    /// <summary>The length prefix and gzip stream of <paramref name="text"/>, without Base64.</summary>
    public static byte[] CompressStringRaw(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var utf8 = Encoding.UTF8.GetBytes(text);
        using var ms = new MemoryStream(utf8.Length / 2 + 32);
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, utf8.Length);
        ms.Write(prefix);
        if (utf8.Length == 0)
        {
            // The class library writes no bytes at all for an empty input; other readers expect a whole stream.
            ms.Write(EmptyGzip);
            return ms.ToArray();
        }
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(utf8);
        return ms.ToArray();
    }

    /// <summary>The compressed bytes decoded as UTF-8 (lossy: it cannot be read back).</summary>
    public static string CompressString2(string text) => Encoding.UTF8.GetString(CompressStringRaw(text));

    /// <summary>
    /// The text that was compressed. Throws <see cref="FormatException"/> for text that is not Base64,
    /// <see cref="InvalidDataException"/> for a negative or oversized length prefix, a damaged stream or one
    /// that holds fewer bytes than the prefix says.
    /// </summary>
    public static string DecompressString(string compressedText)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        return DecompressStringRaw(Convert.FromBase64String(compressedText));
    }

    /// <summary><see cref="DecompressString"/> without the Base64 step.</summary>
    public static string DecompressStringRaw(byte[] gZipBuffer)
    {
        ArgumentNullException.ThrowIfNull(gZipBuffer);
        if (gZipBuffer.Length < 4) throw new InvalidDataException("Compressed text is shorter than its length prefix.");
        var length = BinaryPrimitives.ReadInt32LittleEndian(gZipBuffer);
        if (length < 0) throw new InvalidDataException($"Compressed text announces a negative length ({length}).");
        if (length > MaxDecompressedBytes)
            throw new InvalidDataException($"Compressed text announces {length} bytes, more than the {MaxDecompressedBytes} allowed.");
        var buffer = new byte[length];
        var read = 0;
        using (var gz = new GZipStream(new MemoryStream(gZipBuffer, 4, gZipBuffer.Length - 4), CompressionMode.Decompress))
        {
            while (read < length)
            {
                var n = gz.Read(buffer, read, length - read);
                if (n == 0) break;
                read += n;
            }
        }
        if (read < length)
            throw new InvalidDataException($"Compressed text holds {read} bytes, fewer than the {length} its prefix says.");
        return Encoding.UTF8.GetString(buffer);
    }
}
