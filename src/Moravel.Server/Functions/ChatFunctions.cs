using System.Text.Json;
using System.Text.Json.Nodes;
using CommunityToolkit.HighPerformance.Buffers;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.PubSub;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>Global, local and guild chat: reading, posting, hiding and the newest message times. The sender is always the caller.</summary>
public static class ChatFunctions
{
    /// <summary>Longest chat message.</summary>
    public const int MaxMessageLength = 200;

    /// <summary>Messages a reply carries (the newest).</summary>
    public const int MessagesPerReply = 100;

    /// <summary>Messages kept per channel (older ones are deleted as new ones arrive).</summary>
    public const int MessagesKept = 2000;

    /// <summary>How old an account must be before its hides count towards hiding a message for everyone.</summary>
    public static readonly TimeSpan HideCountsAfter = TimeSpan.FromDays(1);

    /// <summary>The guild chat's channel name as the game knows it.</summary>
    public const string GuildChannelName = "active_guild_chat";

    /// <summary>The channels a message may be read from and posted to: the three global ones and one per language code the game knows
    /// ("local_chat_" alone is the channel of languages without a code).</summary>
    public static readonly IReadOnlySet<string> KnownChannels = new HashSet<string>(
        new[] { "global_chat_general", "global_chat_help", "global_chat_guilds" }
            .Concat(new[] { "", "en", "es", "fr", "it", "pt", "de", "nl", "pl", "ru", "tu", "ch", "ko", "ar", "sw", "ja" }.Select(code => "local_chat_" + code)),
        StringComparer.Ordinal);

    /// <summary>The stored channel of a guild's chat.</summary>
    public static string GuildChannel(string guildId) => "guild_chat_" + guildId;

    internal static ValueTask<JsonNode> GetGlobalChatData(FunctionCall call) => GlobalChatReplyAsync(call, Channel(call, "ChannelId"));

    internal static async ValueTask<JsonNode> AddGlobalChatMessage(FunctionCall call)
    {
        var channel = Channel(call, "ChannelId");
        var text = CleanText(call.Args.OptionalString("Message", 16 * MaxMessageLength));
        var (name, playerId, now) = (call.CallerName, call.Caller.PlayerId, call.Now);
        if (!call.Backend.ChatLimit.TryTake(call.Caller.Id, call.Context.Service.NowMs))
        {
            throw new FunctionRefusal(FunctionError.GlobalChatAddFailed, "Too many messages: wait a moment before writing again.");
        }
        var replies = ChatReplies.Of(call.Db);
        await call.Db.WriteAsync((c, tx) =>
        {
            Insert(c, tx, channel, playerId, name, text, now);
            return 0;
        }, _ => replies.Changed(channel));
        call.Backend.Push(PubSubAudience.Everyone(except: call.Caller.Id), PushAction.GlobalChatUpdated, now, LatestTsContent(channel, now));
        // Read after the commit, off the single writer: the list holds the new message and whatever was posted meanwhile.
        return await GlobalChatReplyAsync(call, channel);
    }

    internal static async ValueTask<JsonObject> RemoveGlobalChatMessage(FunctionCall call)
    {
        var channel = Channel(call, "ChannelId");
        var ts = call.Args.OptionalInt64("ts") ?? throw new FunctionRefusal(FunctionError.InvalidParameters, "ts is required.");
        var senderId = call.Args.RequiredString("SenderId", FunctionCall.MaxIdLength);
        var asked = (call.Args.OptionalString("Force", 8) ?? "false") == "true";
        var (callerId, accountId) = (call.Caller.PlayerId, call.Caller.Id);
        // Everyone's hide hides the message for that player; only an account older than a day adds to hiding it for all.
        var counts = call.Context.Service.NowMs - call.Caller.CreatedMs >= (long)HideCountsAfter.TotalMilliseconds ? 1 : 0;
        var replies = ChatReplies.Of(call.Db);
        var found = await call.Db.WriteAsync((c, tx) =>
        {
            // A forced removal from anyone but a moderator counts as that player's own hide.
            var force = asked && (call.Backend.Moderators.Contains(callerId) || ModeratorStore.IsMarked(c, tx, accountId));
            var ids = Sql.Query(c, tx, "SELECT id FROM chat_messages WHERE channel = $c AND ts = $t AND sender_player_id = $s;",
                r => r.GetInt64(0), ("$c", channel), ("$t", ts), ("$s", senderId));
            foreach (var id in ids)
            {
                if (force)
                {
                    Sql.Execute(c, tx, "DELETE FROM chat_messages WHERE id = $id;", ("$id", id));
                }
                else
                {
                    Sql.Execute(c, tx, "INSERT OR IGNORE INTO chat_hides (message_id, player_id, counts) VALUES ($id, $p, $k);",
                        ("$id", id), ("$p", callerId), ("$k", counts));
                }
            }
            return ids.Count;
        }, count =>
        {
            if (count > 0) replies.Changed(channel);
        });
        if (found == 0)
        {
            throw new FunctionRefusal(FunctionError.UpdateFailed, "No such message.");
        }
        return ReplyEnvelope.Success(call.Now);
    }

    internal static ValueTask<JsonObject> GetLatestGlobalChatData(FunctionCall call)
    {
        var channels = call.Args.OptionalStringList("ChannelIds", 8, 64);
        foreach (var channel in channels)
        {
            if (!KnownChannels.Contains(channel))
            {
                throw new FunctionRefusal(FunctionError.InvalidParameters, $"There is no chat channel '{channel}'.");
            }
        }
        var guildId = call.Args.OptionalString("GuildId", FunctionCall.MaxIdLength) ?? "";
        var accountId = call.Caller.Id;
        var items = call.Db.Read(c =>
        {
            var list = new List<JsonObject>();
            foreach (var channel in channels.Distinct())
            {
                list.Add(LatestItem("global_chat_" + channel, NewestTs(c, channel)));
            }
            // The guild's newest time only for its members; a guild the caller is not in is left out, not refused.
            if (guildId.Length > 0 && GroupStore.RoleOf(c, null, guildId, accountId) is not null)
            {
                list.Add(LatestItem(GuildChannel(guildId), NewestTs(c, GuildChannel(guildId))));
            }
            return list;
        });
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, [.. items]));
    }

    internal static ValueTask<JsonNode> GetGuildChatData(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        return GuildChatReplyAsync(call, GuildChannel(guildId));
    }

    /// <summary>
    /// Posts to the caller's guild chat: the sender's id and name come from the account (a sent SenderName is ignored), the
    /// text is cleaned as the global chat's, and each account may post only so fast.
    /// </summary>
    internal static async ValueTask<JsonNode> AddChatMessage(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var text = CleanText(call.Args.OptionalString("Message", 16 * MaxMessageLength));
        if (!call.Backend.GuildChatLimit.TryTake(call.Caller.Id, call.Context.Service.NowMs))
        {
            throw new FunctionRefusal(FunctionError.UpdateFailed, "Too many messages: wait a moment before writing again.");
        }
        var (name, playerId, now) = (call.CallerName, call.Caller.PlayerId, call.Now);
        var channel = GuildChannel(guildId);
        var replies = ChatReplies.Of(call.Db);
        var members = await call.Db.WriteAsync((c, tx) =>
        {
            Insert(c, tx, channel, playerId, name, text, now);
            return GuildFunctions.MemberAccounts(c, tx, guildId);
        }, _ => replies.Changed(channel));
        call.Backend.Push(new PubSubAudience(members, call.Caller.Id), PushAction.GuildChatUpdated, now, LatestTsContent(GuildChannelName, now));
        return await GuildChatReplyAsync(call, channel);
    }

    /// <summary>
    /// A message as it is stored: control characters (line breaks included) dropped, trimmed, and cut to
    /// <see cref="MaxMessageLength"/> characters without splitting a character pair; refused when nothing is left.
    /// </summary>
    public static string CleanText(string? text)
    {
        var kept = new string((text ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (kept.Length > MaxMessageLength)
        {
            var cut = char.IsHighSurrogate(kept[MaxMessageLength - 1]) ? MaxMessageLength - 1 : MaxMessageLength;
            kept = kept[..cut].TrimEnd();
        }
        if (kept.Length == 0)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, "Message is required.");
        }
        return kept;
    }

    private static string Channel(FunctionCall call, string name)
    {
        var channel = call.Args.RequiredString(name, 64);
        if (!KnownChannels.Contains(channel))
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"There is no chat channel '{channel}'.");
        }
        return channel;
    }

    private static void Insert(SqliteConnection c, SqliteTransaction tx, string channel, string playerId, string name, string text, long now)
    {
        Sql.Execute(c, tx, "INSERT INTO chat_messages (channel, sender_player_id, sender_name, message, ts) VALUES ($c, $p, $n, $m, $t);",
            ("$c", channel), ("$p", playerId), ("$n", name), ("$m", text), ("$t", now));
        // The channel's count is kept beside it, so the oldest beyond the kept ones (one, as a rule) are found at the start
        // of its index instead of by counting back through every message kept.
        Sql.Execute(c, tx,
            "DELETE FROM chat_messages WHERE id IN (SELECT id FROM chat_messages WHERE channel = $c ORDER BY id " +
            "LIMIT MAX(0, COALESCE((SELECT n FROM chat_channel_sizes WHERE channel = $c), 0) - $k));",
            ("$c", channel), ("$k", MessagesKept));
    }

    /// <summary>The newest messages of a channel, oldest first, written straight as a finished JSON array, and the newest one's time (0 when empty).</summary>
    private static (byte[] Messages, long NewestTs) Messages(SqliteConnection c, string channel)
    {
        using var buffer = new ArrayPoolBufferWriter<byte>(16 * 1024);
        var newest = 0L;
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            Sql.Each(c, null,
                "SELECT m.sender_player_id, m.sender_name, m.message, m.ts, " +
                "(SELECT group_concat(h.player_id, ',') FROM chat_hides h WHERE h.message_id = m.id), " +
                "(SELECT SUM(h.counts) FROM chat_hides h WHERE h.message_id = m.id) " +
                "FROM (SELECT * FROM chat_messages WHERE channel = $c ORDER BY id DESC LIMIT $n) m ORDER BY m.id;",
                r =>
                {
                    newest = r.GetInt64(3);
                    json.WriteStartObject();
                    json.WriteString("senderName", r.GetString(1));
                    json.WriteString("senderId", r.GetString(0));
                    json.WriteString("message", r.GetString(2));
                    json.WriteNumber("ts", newest);
                    if (!r.IsDBNull(4))
                    {
                        json.WriteStartArray("removeIds");
                        foreach (var id in r.GetString(4).Split(','))
                        {
                            json.WriteStringValue(id);
                        }
                        json.WriteEndArray();
                        json.WriteNumber("hideVotes", r.GetInt64(5));
                    }
                    json.WriteEndObject();
                },
                ("$c", channel), ("$n", MessagesPerReply));
            json.WriteEndArray();
        }
        return (buffer.WrittenSpan.ToArray(), newest);
    }

    private static long NewestTs(SqliteConnection c, string channel) =>
        Sql.Scalar(c, null, "SELECT MAX(ts) FROM chat_messages WHERE channel = $c;", ("$c", channel)) as long? ?? 0;

    /// <summary>The newest messages of a channel, shared by every caller until the channel changes.</summary>
    private static ValueTask<ChatReplies.Reading> LatestAsync(FunctionCall call, string channel)
    {
        var db = call.Db;
        return ChatReplies.Of(db).LatestAsync(channel, () => db.Read(c => Messages(c, channel)));
    }

    private static async ValueTask<JsonNode> GlobalChatReplyAsync(FunctionCall call, string channel) =>
        await (await LatestAsync(call, channel)).ReplyAsync(call.Now, reading => ReplyEnvelope.Success(call.Now, ReplyEnvelope.Item(ItemType.GlobalChat, "globalChat", new JsonObject
        {
            ["chatMessages"] = RawJson.Node(reading.Messages),
            ["latestMessageTS"] = new JsonObject { ["channelId"] = channel, ["ts"] = reading.NewestTs },
            ["version"] = 0,
        }, channel)));

    private static async ValueTask<JsonNode> GuildChatReplyAsync(FunctionCall call, string channel) =>
        await (await LatestAsync(call, channel)).ReplyAsync(call.Now, reading => ReplyEnvelope.Success(call.Now,
            ReplyEnvelope.Item(ItemType.GuildChat, "guildChat", new JsonObject { ["chatMessages"] = RawJson.Node(reading.Messages), ["version"] = 0 })));

    private static JsonObject LatestItem(string id, long ts) =>
        ReplyEnvelope.Item(ItemType.GlobalChat, "globalChat", new JsonObject
        {
            ["latestMessageTS"] = new JsonObject { ["channelId"] = id, ["ts"] = ts },
            ["version"] = 0,
        }, id);

    private static JsonObject LatestTsContent(string channel, long ts) =>
        new() { ["globalChatMessageTs"] = new JsonObject { ["channelId"] = channel, ["ts"] = ts } };
}
