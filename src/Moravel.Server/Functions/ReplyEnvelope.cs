using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CommunityToolkit.HighPerformance;
using CommunityToolkit.HighPerformance.Buffers;

namespace Moravel.Server.Functions;

/// <summary>Why a second-backend function refused or failed, as the game numbers it.</summary>
public enum FunctionError
{
    InvalidParameters = 0,
    UpdateFailed = 1,
    SessionExpired = 2,
    TooManyFriends = 1000,
    FriendHasTooManyFriends = 1001,
    AlreadyFriends = 1002,
    FriendAddFailed = 1003,
    FriendTagSetFailed = 1004,
    FriendRemoveFailed = 1005,
    PlayerProfileNotFound = 2000,
    GuildListMembershipsFailed = 5000,
    GuildAddFailed = 5003,
    GuildAddFailedNoChangeNeeded = 5006,

    /// <summary>The batch of guild progress went past what one account may add in an hour or in one batch.</summary>
    GuildProgressLimitExceeded = 5010,
    GlobalChatAddFailed = 6000,
}

/// <summary>Document kinds of a reply's items.</summary>
public enum ItemType
{
    Player = 0,
    GuildChat = 1,
    GuildPortals = 2,
    GuildGeneral = 4,
    GuildChallenges = 5,
    GlobalChat = 6,
    GuildLeaderboard = 7,
    PlayerLeaderboard = 8,
    GuildChallengeAdditions = 9,
}

/// <summary>A function's refusal: answered as an envelope with <c>success</c> false, its error type and a readable message.</summary>
public sealed class FunctionRefusal(FunctionError error, string message, params JsonObject[] items) : Exception(message)
{
    /// <summary>The error type sent to the game.</summary>
    public FunctionError Error { get; } = error;

    /// <summary>Documents the refusal carries (the stored state that a stale request missed).</summary>
    public JsonObject[] Items { get; } = items;
}

/// <summary>
/// The reply envelope of the second backend's functions: {items, success, errorType, ts, seasonId, seasonEndTs, url},
/// sent as plain JSON text or in the compressed-text form (Base64 of a 4-byte little-endian length of the UTF-8 text and its gzip stream).
/// </summary>
public static class ReplyEnvelope
{
    /// <summary>A successful envelope for the server time <paramref name="nowSeconds"/>, with the season of that time.</summary>
    public static JsonObject Success(long nowSeconds, params JsonObject[] items)
    {
        var season = Seasons.At(nowSeconds);
        var list = new JsonArray();
        foreach (var item in items)
        {
            list.Add(item);
        }
        return new JsonObject
        {
            ["items"] = list,
            ["success"] = true,
            ["errorType"] = 0,
            ["ts"] = nowSeconds,
            ["seasonId"] = season.Index,
            ["seasonEndTs"] = season.EndTs,
        };
    }

    /// <summary>A refusal envelope; it carries the server time too, and documents only where the refusal gives the stored state.</summary>
    public static JsonObject Failure(long nowSeconds, FunctionError error, string message, params JsonObject[] items)
    {
        var reply = Success(nowSeconds, items);
        reply["success"] = false;
        reply["errorType"] = (int)error;
        reply["errorMessage"] = message;
        return reply;
    }

    /// <summary>One document of type <paramref name="type"/> whose content sits under <paramref name="member"/>.</summary>
    public static JsonObject Item(ItemType type, string member, JsonNode content, string? id = null) => new()
    {
        ["id"] = id ?? "",
        ["type"] = (int)type,
        [member] = content,
    };

    /// <summary>The compressed-text form of <paramref name="text"/>.</summary>
    public static string Compress(string text) => CompressUtf8(Encoding.UTF8.GetBytes(text));

    /// <summary>The compressed-text form of <paramref name="reply"/>'s JSON text, written in pooled memory (no text copy of it is made).</summary>
    public static string Compress(JsonNode reply)
    {
        using var utf8 = new ArrayPoolBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(utf8))
        {
            reply.WriteTo(writer);
        }
        return CompressUtf8(utf8.WrittenSpan);
    }

    private static string CompressUtf8(ReadOnlySpan<byte> utf8)
    {
        using var buffer = new ArrayPoolBufferWriter<byte>(utf8.Length / 2 + 32);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), utf8.Length);
        buffer.Advance(4);
        using (var gzip = new GZipStream(buffer.AsStream(), CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(utf8);
        }
        return Convert.ToBase64String(buffer.WrittenSpan);
    }

    /// <summary>Reads the compressed-text form back, refusing lengths above <paramref name="maxBytes"/>; throws <see cref="InvalidDataException"/> or <see cref="FormatException"/> on damage.</summary>
    public static string Decompress(string compressed, int maxBytes)
    {
        var bytes = Convert.FromBase64String(compressed);
        if (bytes.Length < 4)
        {
            throw new InvalidDataException("The compressed text is shorter than its length prefix.");
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (length < 0 || length > maxBytes)
        {
            throw new InvalidDataException($"The compressed text announces {length} bytes; at most {maxBytes} are read.");
        }
        var text = new byte[length];
        var read = 0;
        using (var gzip = new GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress))
        {
            while (read < length)
            {
                var n = gzip.Read(text, read, length - read);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
        }
        if (read < length)
        {
            throw new InvalidDataException("The compressed text holds fewer bytes than its prefix says.");
        }
        return Encoding.UTF8.GetString(text);
    }
}

/// <summary>
/// The guild seasons: season 0 starts at <see cref="SeasonCalendar.EpochTs"/> and each lasts the service's configured
/// length. The calendar of the request being served is the one its second backend set (<see cref="Use"/>); without
/// one the default length applies. The calendar follows the request's own flow, not the database's writer: read the
/// season before handing work to <c>Database.WriteAsync</c>.
/// </summary>
public static class Seasons
{
    /// <summary>Start of season 0 (2024-01-01 00:00 UTC).</summary>
    public const long EpochTs = SeasonCalendar.EpochTs;

    /// <summary>The default length of a season in seconds (28 days).</summary>
    public const long LengthSeconds = SeasonCalendar.DefaultLengthSeconds;

    private static readonly AsyncLocal<SeasonCalendar?> s_current = new();
    private static readonly SeasonCalendar s_default = new(LengthSeconds);

    /// <summary>The calendar of the request being served.</summary>
    public static SeasonCalendar Current => s_current.Value ?? s_default;

    /// <summary>Serves the rest of the current request with <paramref name="calendar"/>.</summary>
    public static void Use(SeasonCalendar calendar) => s_current.Value = calendar;

    /// <summary>The season running at <paramref name="nowSeconds"/>: its index and the second it ends.</summary>
    public static (int Index, long EndTs) At(long nowSeconds) => Current.At(nowSeconds);
}

/// <summary>
/// One service's seasons: a length from its settings, and a shift an operator may add to end the running season at
/// once (kept while the service runs).
/// </summary>
public sealed class SeasonCalendar(long lengthSeconds)
{
    /// <summary>Start of season 0 (2024-01-01 00:00 UTC).</summary>
    public const long EpochTs = 1_704_067_200;

    /// <summary>28 days.</summary>
    public const long DefaultLengthSeconds = 28L * 86_400;

    private long _shift;

    /// <summary>Length of a season in seconds.</summary>
    public long LengthSeconds { get; } = Math.Max(60, lengthSeconds);

    /// <summary>The season running at <paramref name="nowSeconds"/>: its index and the second it ends.</summary>
    public (int Index, long EndTs) At(long nowSeconds)
    {
        var shifted = nowSeconds + Interlocked.Read(ref _shift);
        var index = (int)Math.Max(0, (shifted - EpochTs) / LengthSeconds);
        return (index, EpochTs + (index + 1) * LengthSeconds - Interlocked.Read(ref _shift));
    }

    /// <summary>Ends the season running at <paramref name="nowSeconds"/>: from now on the next one runs. Returns its index.</summary>
    public int EndSeason(long nowSeconds)
    {
        var (_, end) = At(nowSeconds);
        Interlocked.Add(ref _shift, end - nowSeconds);
        return At(nowSeconds).Index;
    }
}
