using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Backend.Functions;

#pragma warning disable CA1051 // reply records are plain public fields, named as the server writes them

/// <summary>A player's public profile document.</summary>
public class Player
{
    public string? name;
    public int level;
    public List<PendingGift>? pendingGifts;
    public List<Referral>? referrals;
    public BuildControllerSaveData? settlementInfo;
    public SoldiersControllerSaveData? soldiersInfo;
}

/// <summary>A gift from a friend waiting to be collected; <see cref="giftType"/> is a friend-reward kind.</summary>
public class PendingGift
{
    public int giftType;
    public long ts;
    public string? senderName;
    public string? senderId;
}

/// <summary>A player who redeemed this player's referral code.</summary>
public class Referral
{
    public string? uid;
}

/// <summary>One chat message with the players who asked to hide it.</summary>
public class ChatMessage
{
    /// <summary>Hide counts from this many players hide a message for everyone.</summary>
    public const int HideForAllCount = 5;

    public string? senderName;
    public string? senderId;
    public string? message;
    public long ts;
    public List<string>? removeIds;

    /// <summary>The hides that count towards hiding the message for everyone (the service leaves out those of new
    /// accounts); when the service sends none, every hide counts.</summary>
    public int? hideVotes;

    /// <summary>Whether the local player (<paramref name="localPlayerId"/>) should not see this message.</summary>
    public bool ShouldHide(string? localPlayerId)
    {
        if (removeIds == null) return false;
        if ((hideVotes ?? removeIds.Count) >= HideForAllCount) return true;
        return !string.IsNullOrEmpty(localPlayerId) && removeIds.Contains(localPlayerId);
    }
}

/// <summary>A guild's chat.</summary>
public class GuildChat
{
    public List<ChatMessage>? chatMessages;
    public int version;
}

/// <summary>A chat channel's name as the server writes it and its newest message time.</summary>
public class GlobalChatLatestTS
{
    public string? channelId;
    public long ts;
}

/// <summary>One global chat channel.</summary>
public class GlobalChat
{
    public List<ChatMessage>? chatMessages;
    public GlobalChatLatestTS? latestMessageTS;
    public int version;
}

/// <summary>A guild flare on the map.</summary>
public class GuildPortal
{
    public string? ownerId;
    public string? ownerName;
    public double lat;
    public double lon;
    public long expireTs;
    public string? name;
    public string? uuid;
}

/// <summary>A guild's open portals.</summary>
public class GuildPortals
{
    public List<GuildPortal>? activePortals;
    public int version;
}

/// <summary>A guild's general data.</summary>
public class GuildGeneral
{
    public int extraMemberSlots;
    public int version;
}

/// <summary>One member's contribution to a guild challenge.</summary>
public class GuildChallengeContributor
{
    public int score;
    public string? name;
    public string? userId;
}

/// <summary>One challenge of a guild's board; progress is matched on <see cref="type"/> and <see cref="kind"/>.</summary>
public class GuildChallenge
{
    public int type;
    public int kind;
    public int goal;
    public int amount;
    public bool soloMission;
    public List<GuildChallengeContributor>? contributors;
}

/// <summary>A guild's challenge board.</summary>
public class GuildChallenges
{
    public List<GuildChallenge>? challenges;
    public int boardIdx;
    public int seasonIdx;
    public int version;
    public int lastSeasonBoardIdx;

    /// <summary>The board data version this client understands.</summary>
    public static int GetClientSaveGameVersion() => 0;
}

/// <summary>The guild ranking.</summary>
public class GuildLeaderboard
{
    public List<GuildLeaderboardGuild>? guilds;
    public int seasonIdx;
}

/// <summary>One guild of the ranking.</summary>
public class GuildLeaderboardGuild
{
    public string? id;
    public string? name;
    public float score;
    public int badgeIdx;
    public int bgIdx;
    public int fgIdx;
    public int activity;
}

/// <summary>A player leaderboard.</summary>
public class PlayerLeaderboard
{
    public List<PlayerLeaderboardPlayer>? players;
    public string? boardId;
    public string? timeframeId;
    public long nextReset;
}

/// <summary>One row of a player leaderboard; <see cref="idx"/> is the 0-based rank.</summary>
public class PlayerLeaderboardPlayer
{
    public string? id;
    public int idx;
    public string? name;
    public float score;
}

/// <summary>An invitation to a boss fight.</summary>
public class BossFightInvite
{
    public string? roomId;
    public long ts;
    public string? senderName;
    public string? senderId;
}
