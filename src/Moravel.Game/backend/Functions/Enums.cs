namespace Moravel.Game.Backend.Functions;

/// <summary>Which member of a <see cref="CosmosItem"/> carries its content.</summary>
public enum CosmosItemType
{
    Player = 0,
    GuildChat = 1,
    GuildPortals = 2,
    GuildTrade = 3,
    GuildGeneral = 4,
    GuildChallenges = 5,
    GlobalChat = 6,
    GuildLeaderboard = 7,
    PlayerLeaderboard = 8,
    GuildChallengeAdditions = 9,
}

/// <summary>Why a hosted function failed.</summary>
public enum ErrorType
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
    GuildProfileFetchFailed = 5001,
    GuildProfileCreateFailed = 5002,
    GuildAddFailed = 5003,
    GuildRemoveFailed = 5004,
    GuildRemoveItemNotEnough = 5005,
    GuildAddFailedNoChangeNeeded = 5006,

    /// <summary>The service's own: guild progress past what one account may add in an hour or a batch; what fitted was counted.</summary>
    GuildProgressLimitExceeded = 5010,
    GlobalChatAddFailed = 6000,
}

/// <summary>What a pushed message reports.</summary>
public enum ActionType
{
    UpdateProfile = 0,
    IncomingBossFightInvite = 100,
    GuildChatUpdated = 200,
    GuildNewPortalOpened = 201,
    GuildNewTradeItemAdded = 202,
    GuildNewTradeItemRemoved = 203,
    GuildChallengeCompleted = 204,
    GuildBoardCompleted = 205,
    GuildChallengeBoardUpdates = 206,
    GlobalChatUpdated = 300,
}
