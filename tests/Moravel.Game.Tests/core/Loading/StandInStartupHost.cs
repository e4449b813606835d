using System.Text.Json;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>
/// A game-controller stand-in for start-up tests: the backend client, the remote configuration, the screen stack
/// and the loading screen alone, with the consent form not required, no raider squads, a one-tile map and a
/// location that always runs; every hub call can be overridden and recorded.
/// </summary>
public class StandInStartupHost : Component, ILoadingScreenHost, IPlayFabHost, IScreenHost
{
    private static PlayFabController? _survivor;

    public LoadingScreenVC? loadingScreenVc;
    public PlayFabController? playFabController;
    public ConfigController? configController;
    public NavigationController? navigationController;
    public SceneObject? dialogsRoot;

    /// <summary>The guild state the guild branch fills in.</summary>
    public string activeGuildId = "";
    public string activeGuildRole = "";
    public string activeGuildName = "";

    /// <summary>The character's name handed over by the backend client.</summary>
    public string playerName = "";

    public bool emailLinked;
    public string linkedEmail = "";
    public bool isPayingUser;
    public bool regionV2;

    /// <summary>Set once the loading screen has slid away.</summary>
    public bool loadingFinished;

    /// <summary>Builds the start-up objects into <paramref name="scene"/>, under <paramref name="overlay"/>; a new backend
    /// client talks to <paramref name="backend"/>, by default to the service at <see cref="BackendEndpoint"/>.</summary>
    public static StandInStartupHost Build(Scene scene, SceneObject overlay, IGameBackend? backend = null) =>
        Build<StandInStartupHost>(scene, overlay, backend);

    /// <summary>As <see cref="Build(Scene, SceneObject, IGameBackend?)"/> with a host of type <typeparamref name="THost"/>.</summary>
    public static THost Build<THost>(Scene scene, SceneObject overlay, IGameBackend? backend = null) where THost : StandInStartupHost, new()
    {
        var engine = scene.Engine;
        if (!engine.Resources.Contains(ScreenTemplates.PathFor<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>()))
            ScreenTemplates.RegisterSharedDialogs(engine.Resources);

        var host = scene.CreateObject("StartupHost").AddComponent<THost>();
        var playFab = _survivor is { IsDestroyed: false } ? _survivor : null;
        if (playFab == null) PlayFabController.Singleton.Clear();
        if (playFab == null)
        {
            playFab = scene.CreateObject("PlayFabController").AddComponent<PlayFabController>();
            playFab.Backend = backend ?? new HttpGameBackend(BackendEndpoint.For(engine).WaitAsync, engine.Dispatcher.Post);
        }
        if (!playFab.SetupSingleton(host)) throw new InvalidOperationException("A second backend client claimed the singleton.");
        _survivor = playFab;
        playFab.Setup();
        host.playFabController = playFab;

        var config = scene.CreateObject("ConfigController").AddComponent<ConfigController>();
        config.Backend = playFab.Backend;
        config.LoadingScreen = () => host.LoadingScreen;
        host.configController = config;

        var canvasObject = scene.CreateObject("Canvas", overlay);
        canvasObject.AddComponent<Canvas>();
        var loading = scene.CreateObject("LoadingScreen", canvasObject);
        var vc = loading.AddComponent<LoadingScreenVC>();
        vc.gameController = host;
        loading.AddComponent<LoadingScreenView>();
        host.loadingScreenVc = vc;

        var nav = scene.CreateObject("NavigationController").AddComponent<NavigationController>();
        nav.gameController = host;
        host.navigationController = nav;
        host.dialogsRoot = nav.CreateDialogLayer(canvasObject);
        return host;
    }

    /// <summary>Forgets the surviving backend client, so the next scene makes a new one.</summary>
    public static void ReleaseSurvivor()
    {
        _survivor?.ReleaseSingleton();
        _survivor = null;
        PlayFabController.Singleton.Clear();
    }

    // ---- ILoadingScreenHost ----

    public IScreenHost? Screens => this;
    public PlayFabController? PlayFab => playFabController;
    public ConfigController? Config => configController;
    public IMapTileProgress Map { get; set; } = new MapStandIn();
    public IDeviceLocation Location { get; set; } = new FixedDeviceLocation();
    public string Platform => "desktop";
    public string AppVersion => Engine.Application.Version;
    public GameController.LoadMode LoadMode { get; set; } = GameController.LoadMode.Default;
    public float GpsAccuracy { get; set; } = Moravel.Game.Core.Controllers.SettingsController.PreciseAccuracy;

    /// <summary>The consent form is not required here: the flow ends at once.</summary>
    public virtual void ShowConsentForm() => LoadingScreen?.OnConsentFlowCompleted();

    /// <summary>No raider squads are fetched yet: the answer is "none", which is a success.</summary>
    public virtual void RefreshRaiderSquads(Action<bool> done) => done(true);

    public virtual void StartLocationBranch()
    {
    }

    public virtual void PrepareTravel()
    {
    }

    public virtual void StartWeatherUpdates()
    {
    }

    public virtual void OnFirstLocationReceived()
    {
    }

    public void SetGuildMembership(string? guildId)
    {
        activeGuildId = guildId ?? "";
        if (guildId == null) activeGuildRole = "";
    }

    public string ActiveGuildId => activeGuildId;

    public void SetGuildRole(string roleId) => activeGuildRole = roleId;

    public void SetGuildProfile(JsonElement profile) =>
        activeGuildName = profile.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() ?? "" : "";

    public virtual void RemoveAllGroupApplications()
    {
    }

    public virtual void Track(string eventName) => Log.Info("[Analytics] " + eventName);

    public virtual void OpenStorePage()
    {
    }

    public virtual void OpenAppSettings()
    {
    }

    public virtual void RestartGame(bool destroySingletons, bool returnToDefaultMode)
    {
        if (destroySingletons) ReleaseSurvivor();
        Engine.RequestSceneReload();
    }

    public virtual void OnLoadingScreenWillClose()
    {
    }

    public virtual void OnLoadingScreenClosed() => loadingFinished = true;

    // ---- IPlayFabHost ----

    public LoadingScreenVC? LoadingScreen => loadingScreenVc is { IsDestroyed: false } vc ? vc : null;

    public string PlayerName
    {
        get => playerName;
        set => playerName = value ?? "";
    }

    public void SetEmailLink(bool linked, string email)
    {
        emailLinked = linked;
        linkedEmail = email;
    }

    public void MarkPayingUser() => isPayingUser = true;

    public void SetRegion(bool region) => regionV2 = region;

    public virtual void SetAdUserId(string uid)
    {
    }

    public virtual void SetGuildSeason(int seasonIdx, long seasonEndTs)
    {
    }

    public virtual void CheckForRedeemableCoupons()
    {
    }

    // ---- IScreenHost ----

    Moravel.Engine.Engine IScreenHost.Engine => Engine;
    public SceneObject? DialogsRoot => dialogsRoot;
    public NavigationController? NavigationController => navigationController;
    public bool AnalyticsAvailable => true;

    public void TrackScreenView(string screenName)
    {
    }

    public bool IsBannersEnabled => false;

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void OnNavigationStackUpdated(bool stackEmpty)
    {
    }

    public virtual void PlayClick()
    {
    }

    public long GemBalance => 0;
}
