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

    /// <summary>
    /// The channel's newest messages: the kept reading while no change came after it, else a fresh one read by
    /// <paramref name="read"/> (the messages as a finished JSON array, oldest first, and the newest one's time). One caller
    /// reads; those arriving meanwhile await its reading (no thread is held waiting).
    /// </summary>
    public ValueTask<Reading> LatestAsync(string channel, Func<(byte[] Messages, long NewestTs)> read)
    {
        var state = State(channel);
        while (true)
        {
            var version = Volatile.Read(ref state.Version);
            var kept = Volatile.Read(ref state.Reading);
            if (kept is not null && kept.Key == version)
            {
                return kept.Task.IsCompletedSuccessfully ? ValueTask.FromResult(kept.Task.Result) : new ValueTask<Reading>(kept.Task);
            }
            var mine = new Pending<Reading>(version);
            if (Interlocked.CompareExchange(ref state.Reading, mine, kept) != kept)
            {
                continue;
            }
            try
            {
                var (messages, newest) = read();
                mine.Source.SetResult(new Reading(messages, newest));
            }
            catch (Exception e)
            {
                // The next caller reads again; those awaiting this reading fail as the read did.
                Interlocked.CompareExchange(ref state.Reading, null, mine);
                mine.Source.SetException(e);
            }
            return new ValueTask<Reading>(mine.Task);
        }
    }

    private ChannelState State(string channel) => _channels.GetOrAdd(channel, _ => new ChannelState());

    private sealed class ChannelState
    {
        public long Version;
        public Pending<Reading>? Reading;
    }

    /// <summary>A result under way or made, for one key (a channel version, a second of server time).</summary>
    private sealed class Pending<T>(long key)
    {
        public long Key { get; } = key;

        public TaskCompletionSource<T> Source { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => Source.Task;
    }

    /// <summary>One reading of a channel: its messages as a finished JSON array (oldest first) and the newest message's time (0 when empty).</summary>
    internal sealed class Reading(byte[] messages, long newestTs)
    {
        private Pending<CompressedReply>? _reply;

        public byte[] Messages { get; } = messages;

        public long NewestTs { get; } = newestTs;

        /// <summary>
        /// The function result (a JSON string in the compressed-text form) of the envelope <paramref name="build"/> makes
        /// for the server time <paramref name="nowSeconds"/>; built once per second and season, the same for every caller.
        /// </summary>
        public async ValueTask<JsonNode> ReplyAsync(long nowSeconds, Func<Reading, JsonObject> build)
        {
            var season = Seasons.At(nowSeconds);
            while (true)
            {
                var kept = Volatile.Read(ref _reply);
                if (kept is not null && kept.Key == nowSeconds)
                {
                    var made = await kept.Task;
                    // An operator ended the season within this second: this caller's envelope is built apart.
                    return RawJson.Node(made.Season == season ? made.Result : Compress(build(this)));
                }
                var mine = new Pending<CompressedReply>(nowSeconds);
                if (Interlocked.CompareExchange(ref _reply, mine, kept) != kept)
                {
                    continue;
                }
                try
                {
                    mine.Source.SetResult(new CompressedReply(season, Compress(build(this))));
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _reply, null, mine);
                    mine.Source.SetException(e);
                }
                return RawJson.Node((await mine.Task).Result);
            }
        }

        private static byte[] Compress(JsonObject envelope) => JsonSerializer.SerializeToUtf8Bytes(ReplyEnvelope.Compress(envelope));
    }

    private sealed record CompressedReply((int Index, long EndTs) Season, byte[] Result);
}
