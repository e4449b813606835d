using Moravel.Game.Core.Save;

namespace Moravel.Game.Social;

/// <summary>The player's guild, season and board progress.</summary>
public class GuildControllerSaveData
{
    public string? activeGuildId;

    /// <summary>The first board whose reward the player may claim; -1 until known (also for a record that lacks it).</summary>
    public int activeGuildJoinedBoardIdx = -1;

    public int currentSeasonIdx;

    /// <summary>The season the claims and the joined board belong to.</summary>
    public int activeGuildSeasonIdx;

    public int lastSeasonBoardIdx;

    /// <summary>Never set by this build.</summary>
    public int activeGuildBoardIdx;

    [OmitWhenEmpty]
    public List<BoardChallengeSaveData>? activeBoardContribution;

    [OmitWhenEmpty]
    public List<BoardClaimSaveData>? boardClaims;
}

/// <summary>A board challenge and whether its reward was taken.</summary>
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
