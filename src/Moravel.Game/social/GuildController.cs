using Moravel.Game.Backend.Azure;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Social;

/// <summary>A member's role in a guild.</summary>
public enum GuildMemberRole
{
    Leader = 0,
    CoLeader = 1,
    Member = 2,
}

/// <summary>
/// The guild state, kept alive across travel restarts and made anew by the others. For now it holds the least the
/// game's spine needs: the kept-alive rule with its deleting flag and the save record.
/// </summary>
public sealed class GuildController : SavedStateController<GuildControllerSaveData>, IGuildSeasonState
{
    private GuildControllerSaveData Record => State ??= new GuildControllerSaveData { activeGuildJoinedBoardIdx = -1 };

    /// <summary>The player's guild id, empty without a guild.</summary>
    public string activeGuildId
    {
        get => State?.activeGuildId ?? "";
        set => Record.activeGuildId = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The player's role in the guild, from the membership read at start-up (not saved).</summary>
    public GuildMemberRole activeGuildRole = GuildMemberRole.Member;

    /// <summary>The role of a backend role id: "admins" lead, "coleaders" co-lead, anything else is a member.</summary>
    public static GuildMemberRole RoleOf(string? roleId) => roleId switch
    {
        "admins" => GuildMemberRole.Leader,
        "coleaders" => GuildMemberRole.CoLeader,
        _ => GuildMemberRole.Member,
    };

    /// <summary>The player's guild name, from its profile (not saved).</summary>
    public string activeGuildName = "";

    /// <summary>When the current season ends (server Unix seconds; not saved).</summary>
    public long currentSeasonEndTs;

    public int currentSeasonIdx
    {
        get => State?.currentSeasonIdx ?? 0;
        set => Record.currentSeasonIdx = value;
    }

    public int activeGuildSeasonIdx
    {
        get => State?.activeGuildSeasonIdx ?? 0;
        set => Record.activeGuildSeasonIdx = value;
    }

    public int activeGuildJoinedBoardIdx
    {
        get => State?.activeGuildJoinedBoardIdx ?? -1;
        set => Record.activeGuildJoinedBoardIdx = value;
    }

    public int lastSeasonBoardIdx
    {
        get => State?.lastSeasonBoardIdx ?? 0;
        set => Record.lastSeasonBoardIdx = value;
    }

    public void ClearBoardClaims() => Record.boardClaims = new List<BoardClaimSaveData>();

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
}
