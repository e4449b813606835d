/*
 * Adapts the running GameController to IAzureHost, so the client depends on that interface alone.
 * It keeps no state of its own: each property reads through the controller when asked, and a
 * missing sub-controller yields null, an empty string or false. Screens are looked up by type in
 * the navigation controller on each call, so news for a screen that is not found is dropped.
 */
using Moravel.Engine.Maps;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Backend.Azure;

/// <summary>The game controller as the second backend's client sees it: the open guild screen hears of pushed boards and chat; the open rewards screen takes the player's confirmed guild rows; the global chat screen counts as closed until it exists.</summary>
public sealed class GameControllerAzureHost(GameController game) : IAzureHost
{
    public ConfigController? Config => game.configController;
    public PlayFabController? PlayFab => game.playfabController;
    /// <summary>
    /// Asked anew on each read, so a changed endpoint is seen at once; null without an engine.
    /// </summary>
    public Uri? ServiceAddress => game.Engine is { } engine ? BackendEndpoint.For(engine).Current : null;
    public string ActiveGuildId => game.guildController?.activeGuildId ?? "";
    public string ActiveGuildName => game.guildController?.activeGuildName ?? "";
    public string PlayerName => game.characterController?.playerName ?? "";
    public IGuildSeasonState? Season => game.guildController;
    /// <summary>
    /// A loading screen that is missing or already destroyed counts as not shown.
    /// </summary>
    public bool LoadingScreenShown => game.hudVC?.loadingScreenVc is { IsDestroyed: false };
    public string LocalChatLanguageCode => LocalChatChannel.CodeFor(LocalizationManager.CurrentLanguage);
    /// <summary>
    /// Only the exact name "English" gives true. A language missing from the code table gives false
    /// here and an empty LocalChatLanguageCode.
    /// </summary>
    public bool LanguageIsEnglish => !LocalChatChannel.HasLocalTab(LocalizationManager.CurrentLanguage);
    public bool DeveloperMode => game.cheatMode;

    public void Save() => game.Save(true);

    public void RestartForNewSession() => game.RestartGame(true, false);

    /// <summary>The map's flare markers; a flare without a usable coordinate gets none.</summary>
    public void UpdateGuildPortals(IReadOnlyList<Functions.GuildPortal> portals) =>
        game.mapController?.UpdateGuildPortals(portals.Where(p => p != null && double.IsFinite(p.lat) && double.IsFinite(p.lon))
            .Select(p => new GeoCoordinate(p.lat, p.lon)).ToList());

    /// <summary>
    /// Tells the friends controller first, then the friends screen if one is found.
    /// </summary>
    public void OnPlayerProfileUpdated()
    {
        game.friendsController?.OnPlayerProfileUpdated();
        game.navigationController?.Find<Social.Screens.FriendsVC>()?.OnPlayerProfileUpdated();
    }

    public int? GuildScreenTab => GuildScreen?.activeTabIdx;

    public void ReloadGuildScreenChat() => GuildScreen?.ReloadChatMessages(false);

    public void RefreshGuildScreen() => GuildScreen?.RefreshDisplay();

    /// <summary>
    /// Looked up each time rather than stored, so no reference to a closed screen is held.
    /// </summary>
    private Social.Screens.GuildsVC? GuildScreen => game.navigationController?.Find<Social.Screens.GuildsVC>();

    public string? GlobalChatScreenChannel => game.navigationController?.Find<Social.Screens.GlobalChatVC>()?.ShownChannelText;

    public void ReloadGlobalChatScreen() => game.navigationController?.Find<Social.Screens.GlobalChatVC>()?.ReloadChatMessages(false);

    /// <summary>
    /// The result tells the caller whether a rewards screen took the additions; on false they were
    /// handed to nobody.
    /// </summary>
    public bool ShowGuildPlayerChallengeUpdates(GuildChallenges additions)
    {
        if (game.navigationController?.Find<Economy.Screens.RewardsVC>() is not { } rewards) return false;
        rewards.OnGuildPlayerChallengeUpdatesReceived(additions);
        return true;
    }
}
