using Moravel.Engine;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Backend;

/// <summary>The chat channels: fetching and posting messages, the newest known and newest seen time per channel, and the unread marks.</summary>
public sealed partial class AzureController
{
    /// <summary>Data version of the last global chat reply; -1 when unknown.</summary>
    public int latestReceivedGlobalDataVersion = -1;

    /// <summary>Read state per chat channel, at most one record per channel; saved.</summary>
    public List<GlobalChatChannelReadInfo> globalChatChannelReadInfo = new();

    /// <summary>The guild chat as the last guild-chat reply gave it; never null.</summary>
    public List<ChatMessage> latestReceivedChatMessages = new();

    /// <summary>Prefix of the sync reply's channel ids.</summary>
    public const string SyncChannelPrefix = "global_chat_";

    /// <summary>Prefix of a guild chat's id in the sync reply.</summary>
    public const string GuildChatPrefix = "guild_chat_";

    /// <summary>Reads a channel's enumeration name exactly (letter case included).</summary>
    public static bool TryParseChannel(string? text, out GlobalChatChannel channel)
    {
        foreach (var value in Enum.GetValues<GlobalChatChannel>())
        {
            if (value.ToString() == text)
            {
                channel = value;
                return true;
            }
        }
        channel = default;
        return false;
    }

    /// <summary>The channel's text towards the server: its name, and for the local channel "_" and the language code.</summary>
    public string ChannelText(GlobalChatChannel channel) =>
        channel == GlobalChatChannel.local_chat ? LocalChatChannel.Prefix + (Host?.LocalChatLanguageCode ?? "") : channel.ToString();

    public void ReloadGlobalChatMessages(GlobalChatChannel channelId, SendReloadGlobalChatMessagesEventHandler? handler)
    {
        if (!Flags.Chat) return;
        CallCompressed("GetGlobalChatData", new JsonObject { ["ChannelId"] = ChannelText(channelId) }, response =>
        {
            var chat = response.GetFirstItem()?.globalChat;
            if (chat != null) latestReceivedGlobalDataVersion = chat.version;
            var messages = chat?.chatMessages ?? new List<ChatMessage>();
            NewGlobalChatChannelMessagesReceived(channelId, new GlobalChatLatestTS { channelId = channelId.ToString(), ts = NewestTs(messages) });
            handler?.Invoke(true, channelId, messages);
        }, (_, _) => handler?.Invoke(false, channelId, new List<ChatMessage>()));
    }

    public void SendGlobalChatMessage(GlobalChatChannel channelId, string message, SendGlobalChatMessageEventHandler? handler)
    {
        if (!Flags.Chat) return;
        var arguments = new JsonObject { ["ChannelId"] = ChannelText(channelId), ["Message"] = message, ["SenderName"] = PlayerName };
        CallCompressed("AddGlobalChatMessage", arguments,
            response => handler?.Invoke(true, response.GetFirstItem()?.globalChat?.chatMessages ?? new List<ChatMessage>()),
            (_, _) => handler?.Invoke(false, new List<ChatMessage>()));
    }

    /// <summary>Asks to hide a message; sent as forced while the developer mode is on (the service takes that only from moderators).</summary>
    public void SendGlobalChatRemoveRequest(GlobalChatChannel channelId, long ts, string senderId)
    {
        if (!Flags.Chat) return;
        var arguments = new JsonObject
        {
            ["ChannelId"] = ChannelText(channelId),
            ["ts"] = ts,
            ["SenderId"] = senderId,
            ["Force"] = Host?.DeveloperMode == true ? "true" : "false",
        };
        CallCompressed("RemoveGlobalChatMessage", arguments, _ => { }, (outcome, problem) =>
        {
            if (outcome == CallOutcome.Error) Log.Error("Remove chat message request failed: " + problem);
            else Log.Error("Remove chat message request failed");
        });
    }

    /// <summary>Fetches the newest message time of every channel the player reads.</summary>
    public void SyncLatestGlobalChatMessageIds()
    {
        var channels = new List<GlobalChatChannel> { GlobalChatChannel.global_chat_general, GlobalChatChannel.global_chat_guilds, GlobalChatChannel.global_chat_help };
        if (Host?.LanguageIsEnglish != true) channels.Add(GlobalChatChannel.local_chat);
        if (GuildId.Length > 0) channels.Add(GlobalChatChannel.active_guild_chat);
        SyncLatestGlobalChatMessageIds(channels);
    }

    public void SyncLatestGlobalChatMessageIds(List<GlobalChatChannel> channels)
    {
        if (!Flags.Chat) return;
        var ids = new JsonArray();
        foreach (var channel in channels)
        {
            if (channel != GlobalChatChannel.active_guild_chat) ids.Add(ChannelText(channel));
        }
        CallCompressed("GetLatestGlobalChatData", new JsonObject { ["ChannelIds"] = ids, ["GuildId"] = GuildId }, response =>
        {
            foreach (var item in response.items ?? new List<CosmosItem>())
            {
                if (item?.globalChat?.latestMessageTS is not { } latest) continue;
                var text = latest.channelId ?? "";
                if (text.StartsWith(SyncChannelPrefix, StringComparison.Ordinal)) text = text[SyncChannelPrefix.Length..];
                var channel = MapSyncChannel(text);
                NewGlobalChatChannelMessagesReceived(channel, new GlobalChatLatestTS { channelId = text, ts = latest.ts });
            }
        }, (_, _) => { });
    }

    /// <summary>The channel of a sync item's id after its prefix: a channel name, a guild chat, else the local channel.</summary>
    public static GlobalChatChannel MapSyncChannel(string text)
    {
        if (TryParseChannel(text, out var channel)) return channel;
        return text.StartsWith(GuildChatPrefix, StringComparison.Ordinal) ? GlobalChatChannel.active_guild_chat : GlobalChatChannel.local_chat;
    }

    public void ReloadChatMessages(SendReloadChatMessagesEventHandler? handler)
    {
        if (!Flags.Guilds) return;
        CallGuild("GetGuildChatData", new JsonObject { ["GuildId"] = GuildId }, response =>
        {
            var chat = response.GetFirstItem()?.guildChat;
            if (chat != null) latestReceivedDataVersion = chat.version;
            latestReceivedChatMessages = chat?.chatMessages ?? new List<ChatMessage>();
            NewGlobalChatChannelMessagesReceived(GlobalChatChannel.active_guild_chat,
                new GlobalChatLatestTS { channelId = nameof(GlobalChatChannel.active_guild_chat), ts = NewestTs(latestReceivedChatMessages) });
        }, ok => handler?.Invoke(ok));
    }

    public void SendChatMessage(string message, SendChatMessageEventHandler? handler)
    {
        if (!Flags.Guilds) return;
        CallGuild("AddChatMessage", new JsonObject { ["Message"] = message, ["GuildId"] = GuildId, ["SenderName"] = PlayerName },
            response => latestReceivedChatMessages = response.GetFirstItem()?.guildChat?.chatMessages ?? new List<ChatMessage>(),
            ok => handler?.Invoke(ok));
    }

    /// <summary>Records the channel's newest known message time (newer or older than before) and saves.</summary>
    public void NewGlobalChatChannelMessagesReceived(GlobalChatChannel channelId, GlobalChatLatestTS globalChatLatestTS)
    {
        if (!Flags.Chat || globalChatLatestTS == null) return;
        var record = ReadInfo(channelId);
        if (record == null)
        {
            globalChatChannelReadInfo.Add(new GlobalChatChannelReadInfo { channelId = channelId, lastReceivedMessageTS = globalChatLatestTS.ts });
        }
        else
        {
            record.lastReceivedMessageTS = globalChatLatestTS.ts;
        }
        Host?.Save();
    }

    /// <summary>Records that the player has seen the channel up to <paramref name="ts"/> and saves.</summary>
    public void MarkGlobalChatChannelRead(GlobalChatChannel channelId, long ts)
    {
        var record = ReadInfo(channelId);
        if (record == null)
        {
            globalChatChannelReadInfo.Add(new GlobalChatChannelReadInfo { channelId = channelId, lastReadMessageTS = ts });
        }
        else
        {
            record.lastReadMessageTS = ts;
        }
        Host?.Save();
    }

    /// <summary>
    /// Marks a channel read up to the newest message of a list just shown, hidden messages included (a list whose
    /// every message is hidden still counts as seen). An empty list changes nothing. Returns whether it marked.
    /// </summary>
    public bool MarkShownMessagesRead(GlobalChatChannel channelId, IReadOnlyList<ChatMessage?> shown)
    {
        var newest = NewestShownTs(shown);
        if (newest < 0) return false;
        MarkGlobalChatChannelRead(channelId, newest);
        return true;
    }

    /// <summary>The newest message time of a list, -1 when it holds none.</summary>
    public static long NewestShownTs(IReadOnlyList<ChatMessage?> messages)
    {
        var newest = -1L;
        foreach (var message in messages)
        {
            if (message != null && message.ts > newest) newest = message.ts;
        }
        return newest;
    }

    /// <summary>True without a record, else when the newest seen time is below the newest known one.</summary>
    public bool IsChannelUnread(GlobalChatChannel channelId) => ReadInfo(channelId) is not { } record || record.IsUnread;

    /// <summary>Whether any channel the player reads is unread (the guild chat only in a guild, the local channel not in English).</summary>
    public bool HasUnreadChannels()
    {
        foreach (var channel in Enum.GetValues<GlobalChatChannel>())
        {
            if (channel == GlobalChatChannel.active_guild_chat && GuildId.Length == 0) continue;
            if (channel == GlobalChatChannel.local_chat && Host?.LanguageIsEnglish == true) continue;
            if (IsChannelUnread(channel)) return true;
        }
        return false;
    }

    /// <summary>After a change of language the local channel shows unread until viewed.</summary>
    public void OnLanguageChanged()
    {
        if (ReadInfo(GlobalChatChannel.local_chat) is { } record)
        {
            record.lastReceivedMessageTS = 1;
            record.lastReadMessageTS = 0;
        }
    }

    public void ClearGlobalCachedChatData() => latestReceivedGlobalDataVersion = -1;

    public void ClearCachedChatData() => latestReceivedChatMessages = new List<ChatMessage>();

    private GlobalChatChannelReadInfo? ReadInfo(GlobalChatChannel channel) => globalChatChannelReadInfo.Find(r => r.channelId == channel);

    private static long NewestTs(List<ChatMessage> messages) => messages.Count == 0 ? 0 : messages.Max(m => m?.ts ?? 0);
}
