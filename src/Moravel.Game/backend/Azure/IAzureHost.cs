using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Config;

namespace Moravel.Game.Backend.Azure;

/// <summary>The guild season bookkeeping that board replies update (kept and saved by the guild controller).</summary>
public interface IGuildSeasonState
{
    /// <summary>The server's current season, set from every second-backend reply.</summary>
    int currentSeasonIdx { get; set; }

    /// <summary>The season the player's board bookkeeping belongs to.</summary>
    int activeGuildSeasonIdx { get; set; }

    /// <summary>The first board the player took part in; -1 or 0 until known.</summary>
    int activeGuildJoinedBoardIdx { get; set; }

    /// <summary>The last board of the finished season, for its reward.</summary>
    int lastSeasonBoardIdx { get; set; }

    /// <summary>Forgets the boards already claimed.</summary>
    void ClearBoardClaims();

    /// <summary>The first board seen since joining: what the guild had finished on it counts as already taken.</summary>
    void OnFirstBoardSeen(GuildChallenges board);
}

/// <summary>
/// What the second backend's client needs from the rest of the game: the switches, the backend client, the guild
/// and player, the overlay's start-up state, saving and restarting, and the screens that react to its news.
/// The game controller's adapter implements it; tests give a stand-in.
/// </summary>
public interface IAzureHost
{
    /// <summary>The remote feature switches; null counts as all off.</summary>
    ConfigController? Config { get; }

    /// <summary>The game-backend client (login, clock, per-launch token, its service).</summary>
    PlayFabController? PlayFab { get; }

    /// <summary>The address of the service the game is logged into; the socket address must name its host.</summary>
    Uri? ServiceAddress { get; }

    /// <summary>The player's guild id, empty without a guild.</summary>
    string ActiveGuildId { get; }

    /// <summary>The player's guild name.</summary>
    string ActiveGuildName { get; }

    /// <summary>The character's name.</summary>
    string PlayerName { get; }

    /// <summary>The guild season bookkeeping; null when there is no guild controller.</summary>
    IGuildSeasonState? Season { get; }

    /// <summary>Whether the overlay still shows the loading screen.</summary>
    bool LoadingScreenShown { get; }

    /// <summary>The current language's code for the local chat channel ("de"); empty for a language without one.</summary>
    string LocalChatLanguageCode { get; }

    /// <summary>Whether the current language is English (which has no local channel).</summary>
    bool LanguageIsEnglish { get; }

    /// <summary>Whether the developer mode is on (chat removals are then sent as forced).</summary>
    bool DeveloperMode { get; }

    /// <summary>Stores the save document in the background.</summary>
    void Save();

    /// <summary>Restarts the game so it logs in again (an expired session).</summary>
    void RestartForNewSession();

    /// <summary>Redraws the map's portal markers from the list.</summary>
    void UpdateGuildPortals(IReadOnlyList<Functions.GuildPortal> portals);

    /// <summary>Tells the friends code that the player profile changed.</summary>
    void OnPlayerProfileUpdated();

    /// <summary>The open guild screen's active tab (0 challenges, 1 chat, ...), or null when it is not open.</summary>
    int? GuildScreenTab { get; }

    /// <summary>Reloads the open guild screen's chat.</summary>
    void ReloadGuildScreenChat();

    /// <summary>Redraws the open guild screen.</summary>
    void RefreshGuildScreen();

    /// <summary>The channel text the open chat screen shows, or null when it is not open.</summary>
    string? GlobalChatScreenChannel { get; }

    /// <summary>Reloads the open chat screen's messages.</summary>
    void ReloadGlobalChatScreen();

    /// <summary>Hands the player's contributions of a batch to the open rewards screen; false when none is open.</summary>
    bool ShowGuildPlayerChallengeUpdates(GuildChallenges additions);
}
