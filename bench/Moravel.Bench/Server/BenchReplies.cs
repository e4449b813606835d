using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.IO.Compression;
using System.Text.Json;

namespace Moravel.Bench;

/// <summary>
/// A load bench client's reading of what the service sends, in pooled memory: the clients share the process with the
/// service they measure, so a reply or a pushed message is read where it lies (no text copy, no document, no fresh
/// buffer per reply), and what is checked is read from the bytes the service sent.
/// </summary>
internal static class BenchReplies
{
    private static ReadOnlySpan<byte> FunctionResult => "FunctionResult"u8;

    private static ReadOnlySpan<byte> Success => "success"u8;

    private static ReadOnlySpan<byte> ActionType => "actionType"u8;

    private static ReadOnlySpan<byte> ChannelId => "channelId"u8;

    /// <summary>
    /// Whether a hosted function's reply (the API envelope around a result in the compressed-text form: Base64 of a
    /// 4-byte little-endian length and the gzip stream of the envelope's UTF-8 text) says <c>success</c> true.
    /// </summary>
    public static bool CompressedSucceeded(ReadOnlySpan<byte> reply)
    {
        var reader = new Utf8JsonReader(reply);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 2 && reader.ValueTextEquals(FunctionResult))
            {
                reader.Read();
                return reader.TokenType == JsonTokenType.String && CompressedResultSucceeded(ref reader);
            }
        }
        return false;
    }

    /// <summary>
    /// The <c>actionType</c> of a pushed message (-1 when it has none), and whether the channel it names (a chat notice's
    /// <c>globalChatMessageTs.channelId</c>) is <paramref name="channel"/>.
    /// </summary>
    public static (int Action, bool OnChannel) PushNotice(ReadOnlySpan<byte> message, ReadOnlySpan<byte> channel)
    {
        var (action, onChannel) = (-1, false);
        var reader = new Utf8JsonReader(message);
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName) continue;
            if (reader.CurrentDepth == 1 && reader.ValueTextEquals(ActionType))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var read)) action = read;
            }
            else if (reader.CurrentDepth == 2 && reader.ValueTextEquals(ChannelId))
            {
                reader.Read();
                onChannel = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(channel);
            }
        }
        return (action, onChannel);
    }

    private static bool CompressedResultSucceeded(ref Utf8JsonReader reader)
    {
        var escaped = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        var packed = ArrayPool<byte>.Shared.Rent(escaped);
        byte[]? text = null;
        try
        {
            var base64 = reader.CopyString(packed);
            if (Base64.DecodeFromUtf8InPlace(packed.AsSpan(0, base64), out var length) != OperationStatus.Done || length < 4) return false;
            var textLength = BinaryPrimitives.ReadInt32LittleEndian(packed);
            if (textLength <= 0 || textLength > 64 * 1024 * 1024) return false;
            text = ArrayPool<byte>.Shared.Rent(textLength);
            var read = 0;
            using (var gzip = new GZipStream(new MemoryStream(packed, 4, length - 4, writable: false), CompressionMode.Decompress))
            {
                int n;
                while (read < textLength && (n = gzip.Read(text, read, textLength - read)) > 0) read += n;
            }
            return read == textLength && TopLevelTrue(text.AsSpan(0, textLength), Success);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
            if (text is not null) ArrayPool<byte>.Shared.Return(text);
        }
    }

    private static bool TopLevelTrue(ReadOnlySpan<byte> json, ReadOnlySpan<byte> name)
    {
        var reader = new Utf8JsonReader(json);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals(name))
            {
                reader.Read();
                return reader.TokenType == JsonTokenType.True;
            }
            // Members of the top object that hold objects or arrays (the items) are passed over whole.
            if (reader.CurrentDepth == 1 && reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
        }
        return false;
    }
}
