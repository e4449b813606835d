namespace Moravel.Game.Backend.Azure;

/// <summary>The chat channels; a value's name is also its channel text towards the server (the local one gets the language code).</summary>
#pragma warning disable CA1707 // the names are the server's channel texts
public enum GlobalChatChannel
{
    global_chat_general = 0,
    global_chat_help = 1,
    global_chat_guilds = 2,
    active_guild_chat = 3,
    local_chat = 4,
}
#pragma warning restore CA1707

/// <summary>How far one chat channel has been received and seen.</summary>
public sealed class GlobalChatChannelReadInfo
{
    public GlobalChatChannel channelId;

    /// <summary>Time of the newest message known on the channel (server Unix seconds).</summary>
    public long lastReceivedMessageTS;

    /// <summary>Time of the newest message the player has seen.</summary>
    public long lastReadMessageTS;

    /// <summary>Whether the channel holds a message newer than the last one seen.</summary>
    public bool IsUnread => lastReadMessageTS < lastReceivedMessageTS;
}

/// <summary>One queued entry of guild-challenge progress: the amount added up so far for a type and kind.</summary>
public sealed class PendingGuildChallengeUpdate
{
    public Moravel.Game.Core.Masking.SafeInt challengeType;
    public Moravel.Game.Core.Masking.SafeInt challengeKind;
    public Moravel.Game.Core.Masking.SafeInt amount;
}
