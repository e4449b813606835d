using System.Text.Json;
using Moravel.Game.Backend;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Core.Loading;

/// <summary>
/// What the loading screen needs from the game controller to run the start-up: the backend client, the remote
/// configuration, the screens, the map and the device location, the neighbours' start-up calls, the guild state
/// and the end-of-loading hooks. The game controller implements it.
/// </summary>
public interface ILoadingScreenHost
{
    IScreenHost? Screens { get; }

    PlayFabController? PlayFab { get; }

    ConfigController? Config { get; }

    IMapTileProgress Map { get; }

    IDeviceLocation Location { get; }

    /// <summary>The platform name: "ios", "google", "desktop", ...</summary>
    string Platform { get; }

    /// <summary>This build's version, "major.minor.patch".</summary>
    string AppVersion { get; }

    GameController.LoadMode LoadMode { get; }

    /// <summary>The GPS accuracy setting in metres.</summary>
    float GpsAccuracy { get; }

    /// <summary>Runs the ad-consent flow; it ends by calling <see cref="LoadingScreenVC.OnConsentFlowCompleted"/> exactly once.</summary>
    void ShowConsentForm();

    /// <summary>Refreshes the raider squads and reports the outcome (true when no refresh was due).</summary>
    void RefreshRaiderSquads(Action<bool> done);

    /// <summary>The location branch's first calls: daily reward, player profile, coupons.</summary>
    void StartLocationBranch();

    /// <summary>Sets up the map for a travel (watch tower or guild portal): location off, origin at the travel target.</summary>
    void PrepareTravel();

    /// <summary>Starts the weather updates.</summary>
    void StartWeatherUpdates();

    /// <summary>The native plug-in's call after the first location fix.</summary>
    void OnFirstLocationReceived();

    /// <summary>The guild state after the membership step: the first group's id, or null for no guild (which resets it).</summary>
    void SetGuildMembership(string? guildId);

    /// <summary>The guild whose role and profile are asked for; empty without a guild.</summary>
    string ActiveGuildId { get; }

    /// <summary>The player's role in the active guild, by the role's id.</summary>
    void SetGuildRole(string roleId);

    /// <summary>The active guild's "profile" data object.</summary>
    void SetGuildProfile(JsonElement profile);

    /// <summary>Withdraws the player's open guild applications.</summary>
    void RemoveAllGroupApplications();

    /// <summary>An analytics event.</summary>
    void Track(string eventName);

    /// <summary>Opens the store page of this app on the platforms that have one.</summary>
    void OpenStorePage();

    /// <summary>Opens this app's page of the system settings.</summary>
    void OpenAppSettings();

    void RestartGame(bool destroySingletons, bool returnToDefaultMode);

    void OnLoadingScreenWillClose();

    void OnLoadingScreenClosed();
}
