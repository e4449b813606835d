using Moravel.Game.Core.Save;

namespace Moravel.Game.Social;

/// <summary>The player's guild, season and board progress.</summary>
public class GuildControllerSaveData
{
    public string? activeGuildId;

    /// <summary>Board index at which the player joined (the controller's own default is -1).</summary>
    public int activeGuildJoinedBoardIdx;

    public int currentSeasonIdx;

    /// <summary>Written with the same value as <see cref="currentSeasonIdx"/>.</summary>
    public int activeGuildSeasonIdx;

    public int lastSeasonBoardIdx;

    /// <summary>Never set by this build.</summary>
    public int activeGuildBoardIdx;

    [OmitWhenEmpty]
    public List<BoardChallengeSaveData>? activeBoardContribution;

    [OmitWhenEmpty]
    public List<BoardClaimSaveData>? boardClaims;
}

/// <summary>A board challenge the player contributed to.</summary>
public class BoardChallengeSaveData
{
    public int board;
    public int id;
    public bool claimed;
}

/// <summary>A board's claim state.</summary>
public class BoardClaimSaveData
{
    public int id;
    public int challengesClaimed;
    public bool claimed;
}
