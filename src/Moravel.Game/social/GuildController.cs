using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Ui;

namespace Moravel.Game.Social;

/// <summary>A member's role in a guild.</summary>
public enum GuildMemberRole
{
    Leader = 0,
    CoLeader = 1,
    Member = 2,
}

/// <summary>One finished board from the player's side: how many of its challenge rewards were taken, and whether its own reward was.</summary>
public sealed class BoardClaim
{
    public int id;
    public int challengesClaimed;
    public bool claimed;
}

/// <summary>One challenge of a board from the player's side: whether its reward was taken.</summary>
public sealed class BoardChallenge
{
    public int board;
    public int id;
    public bool claimed;
}

/// <summary>
/// The player's guild: which guild and how it looks, the player's role, and the player's own bookkeeping of the
/// guild's challenge boards and seasons (the first claimable board, the season it belongs to, the last board of the
/// season before, and which challenge and board rewards were taken). It owns the badge colours, the member capacity
/// and the coin reward of a challenge. It survives travel restarts and is made anew by the others.
/// </summary>
public sealed class GuildController : HubLinkedController, IGuildSeasonState
{
    /// <summary>Members a guild holds before bought slots.</summary>
    public const int MaxGuildMembers = 15;

    /// <summary>Challenges on one board.</summary>
    public const int ChallengeBoardCount = 10;

    /// <summary>Diamonds a new guild costs.</summary>
    public const int GuildJoinCost = 100;

    /// <summary>The badge colours; foreground and background both index this table.</summary>
    public static readonly IReadOnlyList<string> BadgeColors =
    [
        "#808080", "#B7410E", "#7FFF00", "#F2F2F2", "#36454F", "#C3B091", "#996515", "#FF0000", "#4682B4", "#8A9A5B",
        "#8C7853", "#B39B76", "#E6D403", "#FFA500", "#5A7D9A", "#6E7B8B", "#AFA9C1", "#5E7D7E", "#827A40", "#804040",
        "#FCE883", "#981E32", "#5D3A1D", "#607C8E", "#B08D57", "#8C7853", "#6E7F80", "#4B0082", "#9F4576", "#7EC8E3",
    ];

    /// <summary>The server's current season, 0-based.</summary>
    public int currentSeasonIdx { get; set; }

    /// <summary>When the current season ends (server Unix seconds); the largest value until the server said.</summary>
    public long currentSeasonEndTs = long.MaxValue;

    /// <summary>The badge pictures (drawn on first use: the game starts without waiting for them).</summary>
    public IReadOnlyList<Sprite> guidIcons { get => _guildIcons ??= GuildBadgeArt.Pictures; set => _guildIcons = value; }

    private IReadOnlyList<Sprite>? _guildIcons;

    /// <summary>The player's guild id, empty without a guild.</summary>
    public string activeGuildId = "";

    public string activeGuildDescription = "";
    public string activeGuildName = "";
    public int activeGuildBadgeIdx, activeGuildBadgeForegroundIdx, activeGuildBadgeBackgroundIdx;

    /// <summary>The guild takes new members by application only.</summary>
    public bool activeGuildLocked;

    public GuildMemberRole activeGuildRole = GuildMemberRole.Member;

    /// <summary>The first board whose reward the player may claim; -1 until known.</summary>
    public int activeGuildJoinedBoardIdx { get; set; } = -1;

    /// <summary>The season the claims and the joined board belong to.</summary>
    public int activeGuildSeasonIdx { get; set; }

    /// <summary>The last board of the finished season while its reward waits; 0 otherwise.</summary>
    public int lastSeasonBoardIdx { get; set; }

    public List<BoardClaim> boardClaims = [];
    public List<BoardChallenge> activeBoardContribution = [];

    /// <summary>The guild id of the loaded record: a start-up that finds another guild resets the bookkeeping first.</summary>
    public string savedGuildId = "";

    internal static readonly KeptAliveSingleton<GuildController> Singleton = new();

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>This instance is on its way out and is no longer accepted as the singleton.</summary>
    public bool isDeleting;

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        if (isDeleting) return false;
        gameController = controller;
        return Singleton.Setup(this, onFirst: () => isActiveInstance = true, beforeDestroy: () => isDeleting = true);
    }

    /// <summary>Drops the kept instance before a restart that makes a new one.</summary>
    internal static void DestroyKeptInstance()
    {
        if (Singleton.Clear() is not { } old) return;
        old.isDeleting = true;
        old.isActiveInstance = false;
        old.SceneObject.Destroy();
    }

    /// <summary>The role of a backend role id: "admins" lead, "coleaders" co-lead, anything else is a member.</summary>
    public static GuildMemberRole RoleOf(string? roleId) => roleId switch
    {
        "admins" => GuildMemberRole.Leader,
        "coleaders" => GuildMemberRole.CoLeader,
        _ => GuildMemberRole.Member,
    };

    /// <summary>The backend role id of a role.</summary>
    public static string RoleId(GuildMemberRole role) => role switch
    {
        GuildMemberRole.Leader => "admins",
        GuildMemberRole.CoLeader => "coleaders",
        _ => "members",
    };

    // ---- save ----

    public GuildControllerSaveData GetSaveData() => new()
    {
        activeGuildId = activeGuildId,
        activeGuildJoinedBoardIdx = activeGuildJoinedBoardIdx,
        currentSeasonIdx = currentSeasonIdx,
        activeGuildSeasonIdx = activeGuildSeasonIdx,
        lastSeasonBoardIdx = lastSeasonBoardIdx,
        activeBoardContribution = activeBoardContribution.Select(c => new BoardChallengeSaveData { board = c.board, id = c.id, claimed = c.claimed }).ToList(),
        boardClaims = boardClaims.Select(c => new BoardClaimSaveData { id = c.id, challengesClaimed = c.challengesClaimed, claimed = c.claimed }).ToList(),
    };

    /// <summary>Restores the bookkeeping; the guild id itself comes from the start-up's membership query.</summary>
    public void LoadSaveGame(GuildControllerSaveData? data)
    {
        currentSeasonIdx = 0;
        activeGuildJoinedBoardIdx = -1;
        activeGuildSeasonIdx = 0;
        lastSeasonBoardIdx = 0;
        boardClaims = [];
        activeBoardContribution = [];
        savedGuildId = "";
        if (data == null) return;
        activeGuildJoinedBoardIdx = data.activeGuildJoinedBoardIdx;
        currentSeasonIdx = Math.Max(0, data.currentSeasonIdx);
        activeGuildSeasonIdx = Math.Max(0, data.activeGuildSeasonIdx);
        lastSeasonBoardIdx = Math.Max(0, data.lastSeasonBoardIdx);
        savedGuildId = data.activeGuildId ?? "";
        foreach (var c in data.activeBoardContribution ?? [])
            if (c != null) activeBoardContribution.Add(new BoardChallenge { board = c.board, id = c.id, claimed = c.claimed });
        foreach (var c in data.boardClaims ?? [])
            if (c != null) boardClaims.Add(new BoardClaim { id = c.id, challengesClaimed = c.challengesClaimed, claimed = c.claimed });
    }

    // ---- membership changes ----

    /// <summary>
    /// The start-up's membership: the first group's id, or null for none. A guild other than the one the saved
    /// bookkeeping belongs to starts that bookkeeping anew, so an old guild's claims never unlock the new guild's boards.
    /// </summary>
    public void SetMembershipAtStartup(string? guildId)
    {
        if (string.IsNullOrEmpty(guildId))
        {
            OnGuildLeft();
            savedGuildId = "";
            return;
        }
        if (guildId != savedGuildId) ResetBookkeeping();
        activeGuildId = guildId;
        savedGuildId = guildId;
    }

    /// <summary>The claims and the board bookkeeping start anew (a join, a lost membership, another guild found).</summary>
    public void ResetBookkeeping()
    {
        activeBoardContribution = [];
        boardClaims = [];
        lastSeasonBoardIdx = 0;
        activeGuildJoinedBoardIdx = -1;
        activeGuildSeasonIdx = currentSeasonIdx;
    }

    /// <summary>Joined <paramref name="guildId"/>: the bookkeeping starts at the first board seen.</summary>
    public void OnGuildJoined(string guildId)
    {
        ResetBookkeeping();
        activeGuildId = guildId;
        savedGuildId = guildId;
        activeGuildRole = GuildMemberRole.Member;
    }

    /// <summary>Created a guild with the profile given: the player leads it and may claim from board 1.</summary>
    public void OnGuildCreated(string guildId, GuildProfile profile)
    {
        ResetBookkeeping();
        activeGuildJoinedBoardIdx = 1;
        activeGuildId = guildId;
        savedGuildId = guildId;
        activeGuildRole = GuildMemberRole.Leader;
        ApplyProfile(profile);
    }

    /// <summary>The server no longer lists the player in this guild: the id and the bookkeeping go, the looks stay.</summary>
    public void OnMembershipLost()
    {
        ResetBookkeeping();
        activeGuildId = "";
    }

    /// <summary>The player left: as a lost membership, and the guild's looks and the role go too.</summary>
    public void OnGuildLeft()
    {
        OnMembershipLost();
        activeGuildLocked = false;
        activeGuildRole = GuildMemberRole.Member;
        activeGuildName = "";
        activeGuildDescription = "";
    }

    /// <summary>Takes the guild's name, description, lock and badge from its profile.</summary>
    public void ApplyProfile(GuildProfile profile)
    {
        activeGuildName = profile.name;
        activeGuildDescription = profile.description;
        activeGuildLocked = profile.locked;
        activeGuildBadgeIdx = profile.badgeIdx;
        activeGuildBadgeForegroundIdx = profile.badgeFgIdx;
        activeGuildBadgeBackgroundIdx = profile.badgeBgIdx;
    }

    /// <summary>The player's guild as a profile record.</summary>
    public GuildProfile ActiveProfile => new()
    {
        name = activeGuildName,
        description = activeGuildDescription,
        locked = activeGuildLocked,
        badgeIdx = activeGuildBadgeIdx,
        badgeFgIdx = activeGuildBadgeForegroundIdx,
        badgeBgIdx = activeGuildBadgeBackgroundIdx,
    };

    // ---- boards and claims ----

    /// <summary>The cached board of the second backend, or null.</summary>
    public GuildChallenges? CachedBoard => gameController?.azureController?.latestReceivedChallengeData;

    public static bool IsChallengeCompleted(GuildChallenge challenge) => challenge.amount >= challenge.goal;

    /// <summary>Coins for one claimed challenge of board <paramref name="boardIdx"/>: half the board index, rounded to even, plus 10.</summary>
    public static int GetChallengeCoinReward(int boardIdx) => (int)MathF.Round(boardIdx * 0.5f, MidpointRounding.ToEven) + 10;

    public bool IsChallengeClaimed(int boardIdx, int challengeId) => GetContribitionInfo(boardIdx, challengeId).claimed;

    /// <summary>The record of one challenge, made when missing; records of earlier boards are dropped.</summary>
    public BoardChallenge GetContribitionInfo(int boardIdx, int challengeId)
    {
        activeBoardContribution.RemoveAll(c => c.board < boardIdx);
        var found = activeBoardContribution.FirstOrDefault(c => c.board == boardIdx && c.id == challengeId);
        if (found != null) return found;
        found = new BoardChallenge { board = boardIdx, id = challengeId };
        activeBoardContribution.Add(found);
        return found;
    }

    /// <summary>Records that the player took one challenge's reward.</summary>
    public void RegisterChallengeClaim(int boardIdx, int challengeId)
    {
        GetContribitionInfo(boardIdx, challengeId).claimed = true;
        var board = boardClaims.FirstOrDefault(b => b.id == boardIdx);
        if (board != null) board.challengesClaimed++;
        else boardClaims.Add(new BoardClaim { id = boardIdx, challengesClaimed = 1 });
    }

    /// <summary>Records that the player took a finished board's reward; returns how many of its challenge rewards had been taken.</summary>
    public int RegisterBoardClaim(int boardIdx)
    {
        var board = boardClaims.FirstOrDefault(b => b.id == boardIdx);
        if (board != null)
        {
            board.claimed = true;
            return board.challengesClaimed;
        }
        boardClaims.Add(new BoardClaim { id = boardIdx, claimed = true });
        return 0;
    }

    public bool IsBoardClaimed(int boardIdx, int challengeId) => boardClaims.Any(b => b.id == boardIdx && b.claimed);

    /// <summary>Whether a finished board among the five before the current one (from the joined board, never board 0) waits for its reward.</summary>
    public bool HasUnclaimedBoards()
    {
        var cur = CachedBoard?.boardIdx ?? 0;
        for (var i = Math.Max(Math.Max(cur - 5, activeGuildJoinedBoardIdx), 1); i < cur; i++)
        {
            var claim = boardClaims.FirstOrDefault(b => b.id == i);
            if (claim is not { claimed: true }) return true;
        }
        return false;
    }

    /// <summary>The finished boards whose reward waits, oldest first; prunes records of boards out of reach.</summary>
    public List<BoardClaim> GetUnclaimedBoards()
    {
        var result = new List<BoardClaim>();
        if (CachedBoard is not { } board) return result;
        var cur = board.boardIdx;
        boardClaims.RemoveAll(b => b.id >= cur);
        boardClaims.RemoveAll(b => b.id + 6 < cur);
        for (var i = Math.Max(Math.Max(cur - 5, activeGuildJoinedBoardIdx), 0); i < cur; i++)
        {
            var claim = boardClaims.FirstOrDefault(b => b.id == i);
            if (claim == null) result.Add(new BoardClaim { id = i });
            else if (!claim.claimed) result.Add(claim);
        }
        return result;
    }

    /// <summary>Whether a finished challenge of the current board waits for its reward.</summary>
    public bool HasUnclaimedChallenges()
    {
        if (CachedBoard is not { challenges: { } challenges } board) return false;
        for (var i = 0; i < challenges.Count; i++)
            if (challenges[i] is { } c && IsChallengeCompleted(c) && !IsChallengeClaimed(board.boardIdx, i)) return true;
        return false;
    }

    /// <summary>
    /// The first board seen after joining: what the guild finished before counts as taken, without coins, and in the
    /// board's count of taken challenges, so a rejoin or a hop between guilds never pays a challenge twice.
    /// </summary>
    public void OnFirstBoardSeen(GuildChallenges board)
    {
        if (board.challenges is not { } challenges) return;
        for (var i = 0; i < challenges.Count; i++)
            if (challenges[i] is { } c && IsChallengeCompleted(c) && !IsChallengeClaimed(board.boardIdx, i))
                RegisterChallengeClaim(board.boardIdx, i);
    }

    public void ClearBoardClaims() => boardClaims = [];

    // ---- badge ----

    /// <summary>Colour <paramref name="idx"/> of the table; entry 0 for an index outside it.</summary>
    public static Color GetIconColor(int idx) => ColorUtil.ColorFromHex(BadgeColors[idx >= 0 && idx < BadgeColors.Count ? idx : 0], 1);

    public Color GetIconFgColor(int idx) => GetIconColor(idx);

    public Color GetIconBgColor(int idx) => GetIconColor(idx);

    /// <summary>Picture <paramref name="idx"/>; the first for an index outside the list.</summary>
    public Sprite GetGuildIcon(int idx) => guidIcons[idx >= 0 && idx < guidIcons.Count ? idx : 0];

    /// <summary>Members the guild holds: 15 plus the bought slots the second backend last reported.</summary>
    public int GetGuildMembersCapacity() => MaxGuildMembers + Math.Max(0, gameController?.azureController?.latestReceivedExtraMemberSlots ?? 0);

    /// <summary>Trader slots of guild trading (2 plus the outpost's extra ones).</summary>
    public int GetMaxTradableItemCount() => 2;

    /// <summary>Asks the server to refresh the guild's listing (it counts members and capacity itself).</summary>
    public void GuildMembersChanged(string guildIdentifier, int membersCount)
    {
        if (gameController?.playfabController is not { } playFab || string.IsNullOrEmpty(guildIdentifier)) return;
        var calls = new GuildServerCalls(playFab);
        calls.GetProfile(guildIdentifier, profile =>
        {
            if (profile == null) return;
            calls.GuildInfoChanged(GuildListingRecord.Of(guildIdentifier, profile, membersCount, GetGuildMembersCapacity()));
        }, _ => { });
    }

    /// <summary>Logs a guild message with this controller's tag.</summary>
    internal static void LogWarning(string message) => Log.Warning("[GuildController] " + message);
}
