using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// The newest messages of each chat channel, kept as finished JSON, and the compressed reply last built from them. Every
/// caller of a channel gets the same list, so many posts answered after one commit (and every read between posts) share
/// one reading of the tables and one compression instead of each making its own.
/// </summary>
/// <remarks>
/// A channel's version rises on the writer once a change to its messages is committed, before that write is answered;
/// a reading is tagged with the version seen before it began, so a reading that may have missed a change is never
/// handed out as current.
/// </remarks>
internal sealed class ChatReplies
{
    private static readonly ConditionalWeakTable<Database, ChatReplies> s_byDatabase = new();

    private readonly ConcurrentDictionary<string, ChannelState> _channels = new(StringComparer.Ordinal);

    /// <summary>The replies kept for <paramref name="database"/>.</summary>
    public static ChatReplies Of(Database database) => s_byDatabase.GetValue(database, _ => new ChatReplies());

    /// <summary>Marks <paramref name="channel"/>'s kept list stale; called on the writer once a change to it is committed.</summary>
    public void Changed(string channel) => Interlocked.Increment(ref State(channel).Version);

    /// <summary>The channel's newest messages: the kept reading while no change came after it, else a fresh one read by <paramref name="read"/>.</summary>
    public Reading Latest(string channel, Func<(JsonArray Messages, long NewestTs)> read)
    {
        var state = State(channel);
        var reading = Volatile.Read(ref state.Reading);
        if (reading is not null && reading.Version == Volatile.Read(ref state.Version))
        {
            return reading;
        }
        // One caller reads; those arriving meanwhile wait for its reading rather than make their own.
        lock (state)
        {
            var version = Volatile.Read(ref state.Version);
            reading = state.Reading;
            if (reading is not null && reading.Version == version)
            {
                return reading;
            }
            var (messages, newest) = read();
            reading = new Reading(version, RawJson.Serialize(messages), newest);
            Volatile.Write(ref state.Reading, reading);
            return reading;
        }
    }

    private ChannelState State(string channel) => _channels.GetOrAdd(channel, _ => new ChannelState());

    private sealed class ChannelState
    {
        public long Version;
        public Reading? Reading;
    }

    /// <summary>One reading of a channel: its messages as a finished JSON array (oldest first) and the newest message's time (0 when empty).</summary>
    internal sealed class Reading(long version, byte[] messages, long newestTs)
    {
        private CompressedReply? _reply;

        public long Version { get; } = version;

        public byte[] Messages { get; } = messages;

        public long NewestTs { get; } = newestTs;

        /// <summary>
        /// The function result (a JSON string in the compressed-text form) of the envelope <paramref name="build"/> makes
        /// for the server time <paramref name="nowSeconds"/>; built once per second and season, the same for every caller.
        /// </summary>
        public JsonNode Reply(long nowSeconds, Func<Reading, JsonObject> build)
        {
            var season = Seasons.At(nowSeconds);
            var reply = Volatile.Read(ref _reply);
            if (reply is null || !reply.Matches(nowSeconds, season))
            {
                lock (this)
                {
                    reply = _reply;
                    if (reply is null || !reply.Matches(nowSeconds, season))
                    {
                        reply = new CompressedReply(nowSeconds, season, JsonSerializer.SerializeToUtf8Bytes(ReplyEnvelope.Compress(build(this))));
                        Volatile.Write(ref _reply, reply);
                    }
                }
            }
            return RawJson.Node(reply.Result);
        }
    }

    private sealed record CompressedReply(long NowSeconds, (int Index, long EndTs) Season, byte[] Result)
    {
        public bool Matches(long nowSeconds, (int Index, long EndTs) season) => NowSeconds == nowSeconds && Season == season;
    }
}
