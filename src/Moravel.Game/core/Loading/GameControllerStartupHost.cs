using System.Text.Json;
using Moravel.Game.Backend;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Ui.Screens;

using Moravel.Game.Social;

namespace Moravel.Game.Core.Loading;

/// <summary>
/// The game controller as the loading screen and the backend client see it: its controllers, overlay and restart.
/// Each step calls the controller that owns it (the ad consent, the raider squads, the map's tiles, the location
/// service); a scene built without one of them (the hub alone, in tests) finishes that step at once. The guild the
/// start-up found is kept here beside the guild controller's copy for the backend client.
/// </summary>
public sealed class GameControllerStartupHost : ILoadingScreenHost, IPlayFabHost
{
    private readonly GameController _game;

    public GameControllerStartupHost(GameController game) => _game = game ?? throw new ArgumentNullException(nameof(game));

    /// <summary>The guild the start-up found, its role and profile name.</summary>
    public string activeGuildId = "", activeGuildRole = "", activeGuildName = "";

    public IScreenHost? Screens => _game;
    public PlayFabController? PlayFab => _game.playfabController;
    public ConfigController? Config => _game.configController;
    private IMapTileProgress? _map;

    /// <summary>The map world's tiles; a scene without a map world has a single tile that is done at once.</summary>
    public IMapTileProgress Map
    {
        get => _map ??= _game.mapController?.tileMap != null ? new Moravel.Game.Map.HubMapWorld.Progress(_game) : new MapStandIn();
        set => _map = value;
    }
    private IDeviceLocation? _location;

    /// <summary>The location manager's service; a scene without one has a location that always runs.</summary>
    public IDeviceLocation Location
    {
        get => _location ?? (_game.locationManager?.Service is { } service ? new ServiceDeviceLocation(service) : Fixed);
        set => _location = value;
    }

    private static readonly IDeviceLocation Fixed = new FixedDeviceLocation();
    public string Platform => _game.Platform;
    public string AppVersion => _game.Engine.Application.Version;
    public GameController.LoadMode LoadMode => GameController.loadMode;
    /// <summary>The settings' accuracy (25 m in low-accuracy mode, else 1 m); precise when the scene has no settings.</summary>
    public float GpsAccuracy => _game.settingsController?.GetGPSAccuracy() ?? Moravel.Game.Core.Controllers.SettingsController.PreciseAccuracy;

    public LoadingScreenVC? LoadingScreen => _game.hudVC?.loadingScreenVc is { IsDestroyed: false } vc ? vc : null;

    /// <summary>The ad controller's consent flow; without one the flow ends at once.</summary>
    public void ShowConsentForm()
    {
        if (_game.adController is { } ads)
        {
            ads.SetRaiseAdEventsOnMainThread();
            ads.ShowConsentForm();
        }
        else
        {
            LoadingScreen?.OnConsentFlowCompleted();
        }
    }

    /// <summary>Reloads the raider squads from the second backend; a scene without the squads' controller succeeds at once.</summary>
    public void RefreshRaiderSquads(Action<bool> done)
    {
        if (_game.soldierSquadsController is { } squads) squads.Refresh(true, done);
        else done(true);
    }

    /// <summary>The location step asks for the player profile (with friends' gifts), which also lets the second backend's channel start.</summary>
    public void StartLocationBranch()
    {
        _game.dailyRewardsController?.UpdateDailyReward();
        _game.azureController?.RefreshPlayerProfile(true);
        _game.settingsController?.CheckForRedeemableCoupons();
    }

    /// <summary>A travel start: the location manager is switched on with its service off and the map placed at the travel target.</summary>
    public void PrepareTravel()
    {
        if (_game.locationManager is not { } manager) return;
        manager.SceneObject.SetActive(true);
        manager.UseLocationService = false;
        var target = GameController.loadLocation;
        if (!target.IsFinite) return;
        manager.SetOrigin(target);
        manager.SetLocation(target);
    }

    public void StartWeatherUpdates() => _game.weatherController?.StartUpdates();

    /// <summary>The device has a fix: the location manager now follows the service (its first fix sets the map's origin).</summary>
    public void OnFirstLocationReceived()
    {
        if (_game.locationManager is { } manager) manager.UseLocationService = true;
        _game.nativePluginController?.InitializeAfterFirstLocationReceived();
    }

    /// <summary>Keeps the guild here and in the guild controller, and refills the second backend's guild caches and chat times.</summary>
    public void SetGuildMembership(string? guildId)
    {
        activeGuildId = guildId ?? "";
        if (guildId == null) activeGuildRole = activeGuildName = "";
        _game.guildController?.SetMembershipAtStartup(guildId);
        if (_game.azureController is not { } azure) return;
        azure.ClearCachedData();
        if (activeGuildId.Length > 0)
        {
            azure.ReloadGeneral(null);
            azure.ReloadPortals(null);
            azure.ReloadGuildChallenges(null);
        }
        azure.SyncLatestGlobalChatMessageIds();
    }

    public string ActiveGuildId => activeGuildId;

    public void SetGuildRole(string roleId)
    {
        activeGuildRole = roleId;
        if (_game.guildController is { } guild) guild.activeGuildRole = GuildController.RoleOf(roleId);
    }

    public void SetGuildProfile(JsonElement profile)
    {
        var read = GuildProfile.Read(profile);
        activeGuildName = read.name;
        _game.guildController?.ApplyProfile(read);
    }

    public void RemoveAllGroupApplications()
    {
    }

    public void Track(string eventName) => _game.analyticsController?.Track(eventName);

    public void OpenStorePage() => _game.OpenStorePage();

    public void OpenAppSettings()
    {
    }

    public void RestartGame(bool destroySingletons, bool returnToDefaultMode) => _game.RestartGame(destroySingletons, returnToDefaultMode);

    public void OnLoadingScreenWillClose() => _game.OnLoadingScreenWillClose();

    public void OnLoadingScreenClosed()
    {
        _game.mapController?.SceneObject.SetActive(true);
        // A scene without a map world (tests of the hub alone): the title picture stands in behind the screens.
        if (_game.mapController?.tileMap == null && _game.hudVC is { } hud && (hud.splashNode == null || hud.splashNode.IsDestroyed))
        {
            hud.splashNode = Startup.SplashLayer.Create(hud.SceneObject);
            hud.splashNode.SetSiblingIndex(0);
        }
        _game.OnLoadingScreenClosed();
    }

    public string PlayerName
    {
        get => _game.characterController?.playerName ?? "";
        set
        {
            if (_game.characterController != null) _game.characterController.playerName = value ?? "";
        }
    }

    public void SetEmailLink(bool emailLinked, string linkedEmail)
    {
        _game.emailLinked = emailLinked;
        _game.linkedEmail = linkedEmail;
    }

    public void MarkPayingUser()
    {
        if (_game.iapController != null) _game.iapController.isPayingUser = true;
    }

    public void SetRegion(bool region)
    {
        if (_game.iapController != null) _game.iapController.region_v2 = region;
    }

    public void SetAdUserId(string uid) => _game.adController?.SetUserId(uid);

    public void SetGuildSeason(int seasonIdx, long seasonEndTs)
    {
        if (_game.guildController is not { } guild) return;
        guild.currentSeasonIdx = seasonIdx;
        guild.currentSeasonEndTs = seasonEndTs;
    }

    public void CheckForRedeemableCoupons() => _game.settingsController?.CheckForRedeemableCoupons();
}
