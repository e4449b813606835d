using System.Globalization;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Game.Backend;
using Moravel.Game.Battle;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Social;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Core;

/// <summary>
/// The game's hub: holds every feature controller, the overlay and the two world roots; starts the game, saves and
/// loads it, restarts it by reloading the scene, reads the back key and map taps, and switches between the map and
/// the battle world behind the overlay's fade.
/// </summary>
public sealed partial class GameController : Component, IScreenHost, ISoldierHost, IChallengeProgress
{
    /// <summary>How the map is entered after a (re)start.</summary>
    public enum LoadMode
    {
        Default = 1,
        WatchTower = 2,
        GuildPortal = 3,
    }

    /// <summary>The platform tag of this build.</summary>
    public string Platform = "google";

    public ZombiesController? zombiesController;
    public PushNotificationsController? pushNotificationsController;
    public LocalPushNotificationsController? localPushNotificationsController;
    public SettingsController? settingsController;
    public NavigationController? navigationController;
    public WalletController? walletController;
    public AnalyticsController? analyticsController;
    public ProgressController? progressController;
    public StatsController? statsController;
    public MapController? mapController;
    public DailyChallengesController? dailyChallengesController;
    public MonthlyChallengesController? monthlyChallengesController;
    public TutorialController? tutorialController;
    public FortuneWheelController? fortuneWheelController;
    public PromotionsController? promotionsController;
    public LiveEventsController? liveEventsController;
    public SfxController? sfxController;
    public SceneObject? crashlyticsInit;
    public LocationManager? locationManager;
    public BattleController? battleController;
    public BuildController? buildController;
    public CharacterController? characterController;
    public ConfigController? configController;
    public FriendsController? friendsController;
    public AzureController? azureController;
    public NativePluginController? nativePluginController;
    public ReferralController? referralController;
    public WeatherController? weatherController;
    public ChallengesController? challengesController;
    public DailyRewardsController? dailyRewardsController;
    public ChangelogController? changelogController;
    public SoldiersController? soldiersController;
    public BattleChallengesController? battleChallengesController;
    public OutpostController? outpostController;
    public VehiclesController? vehiclesController;
    public SoldierSquadsController? soldierSquadsController;
    public LeaderboardController? leaderboardController;
    public IAPController? iapController;
    public GuildController? guildController;
    public PlayFabController? playfabController;
    public AdController? adController;

    /// <summary>The overlay.</summary>
    public Hud? hudVC;

    /// <summary>Root of the map world.</summary>
    public SceneObject? mapNode;

    /// <summary>Root of the battle world.</summary>
    public SceneObject? battleNode;

    /// <summary>0 until <see cref="ContinueToGame"/> has run, then 1.</summary>
    public int state;

    public bool isDragging;
    public bool wasDown;
    public System.Numerics.Vector3 mouseDownPos;

    public string lastSaveDate = "";
    public int gameStateVersion = SaveGameData.MostRecentVersion;
    public bool emailLinked;
    public string linkedEmail = "";
    public bool cheatMode;
    public bool discordInviteShown;

    /// <summary>0 device region, 1 metric, 2 imperial.</summary>
    public int unitSystemOverride;

    /// <summary>The device compass heading in degrees (0 north, clockwise); the map's heading cone follows it.</summary>
    public float compassHeading;

    /// <summary>The device clock read by the background rule.</summary>
    public IDeviceClock deviceClock = SystemDeviceClock.Instance;

    /// <summary>When the app last went to the background (device local time).</summary>
    public DateTime lastBackgroundDate = DateTime.Now;

    // Travel state: survives every scene reload, lost only when the process ends.
    public static LoadMode loadMode = LoadMode.Default;
    public static GeoCoordinate loadLocation;
    public static Building? loadBuilding;
    public static Backend.Functions.GuildPortal? loadGuildPortal;

    /// <summary>What an account reset carries into the new game; consumed by the new-game screen.</summary>
    public static ResetMaintainInfo? resetMaintainInfo;

    // ---- start-up ----

    protected override void OnCreated()
    {
        SetupSingletons();
        if (playfabController == null)
        {
            RestartGame(true, true);
            return;
        }
        Engine.Time.VSyncCount = 1;
        Engine.Time.TargetFrameRate = SettingsController.DefaultFrameRate;
        mapNode?.SetActive(false);
        battleNode?.SetActive(false);
        WireServices();
        DisableAllControllers();
        playfabController.Setup();

        _startupRead = ReadLocalSave();
        var localSave = _startupRead.Value.Text;
        if (localSave.Length == 0)
        {
            analyticsController?.TrackOnboardingStart();
            sfxController?.StartBgLoop(SfxController.BgLoop.Main);
            sfxController?.SetBgLoop(true);
            ContinueToGame();
        }
        else
        {
            playfabController.latestSaveGame = localSave;
            ContinueToGame();
            sfxController?.StartBgLoop(SfxController.BgLoop.Main);
        }
        // The system bars (translucent status bar, hidden navigation bar) are a phone's; the desktop has none.
    }

    /// <summary>Adopts the four kept-alive controllers: of each class, the instance that answers true is used.</summary>
    public void SetupSingletons()
    {
        adController = Adopt<AdController>(c => c.SetupSingleton(this));
        iapController = Adopt<IAPController>(c => c.SetupSingleton(this));
        playfabController = Adopt<PlayFabController>(c => c.SetupSingleton(this));
        guildController = Adopt<GuildController>(c => c.SetupSingleton(this));
        if (playfabController != null)
        {
            // Store purchases and the offer wall's currency are kept by the game's service.
            iapController?.AttachService();
            adController?.tapjoyController?.wall.AttachService(() => adController.gameController?.playfabController?.Backend,
                () => Backend.Client.BackendEndpoint.For(Engine).TestOfferProvider, () => playfabController.uid, Engine.Dispatcher.Post);
        }
    }

    private T? Adopt<T>(Func<T, bool> setup) where T : Component
    {
        T? chosen = null;
        foreach (var instance in SceneObject.World.FindAll<T>(includeInactive: true))
            if (!instance.IsDestroyed && setup(instance)) chosen = instance;
        return chosen;
    }

    /// <summary>Hands every controller its reference back to the hub and wires the soldiers to the game's services.</summary>
    private void WireServices()
    {
        foreach (var c in SceneObject.World.FindAll<HubLinkedController>(includeInactive: true)) c.gameController = this;
        if (mapController != null) mapController.gameController = this;
        if (hudVC != null) hudVC.gameController = this;
        if (navigationController != null) navigationController.gameController = this;
        if (outpostController != null && playfabController != null) outpostController.Setup(playfabController);
        soldiersController?.Setup(this, outpostController?.Model, battleController);
        if (battleChallengesController != null) battleChallengesController.Clock = ((ISoldierHost)this).Clock;
    }

    /// <summary>Switches the controllers that depend on the save off.</summary>
    public void DisableAllControllers()
    {
        crashlyticsInit?.SetActive(false);
        Switch(walletController, false);
        Switch(settingsController, false);
        Switch(progressController, false);
        Switch(statsController, false);
        Switch(mapController, false);
        Switch(dailyChallengesController, false);
        Switch(monthlyChallengesController, false);
        Switch(fortuneWheelController, false);
        Switch(promotionsController, false);
        Switch(tutorialController, false);
        Switch(localPushNotificationsController, false);
        Switch(liveEventsController, false);
        Switch(locationManager, false);
        if (guildController != null && !guildController.IsDestroyed) Switch(guildController, false);
        Switch(characterController, false);
        Switch(friendsController, false);
        Switch(challengesController, false);
        Switch(dailyRewardsController, false);
        Switch(outpostController, false);
        Switch(vehiclesController, false);
    }

    private static void Switch(Component? controller, bool on)
    {
        if (controller != null && !controller.IsDestroyed) controller.SceneObject.SetActive(on);
    }

    /// <summary>The second half of start-up: the controllers on in their order, the loading screen on, then <see cref="Load"/>.</summary>
    public void ContinueToGame()
    {
        state = 1;
        hudVC?.SwitchFromSplashToDefaultNode();
        battleNode?.SetActive(false);
        if (settingsController == null || !settingsController.LimitAdsTracking()) crashlyticsInit?.SetActive(true);

        Switch(analyticsController, true);
        Switch(walletController, true);
        Switch(settingsController, true);
        Switch(progressController, true);
        Switch(statsController, true);
        Switch(mapController, false);
        Switch(dailyChallengesController, true);
        Switch(monthlyChallengesController, true);
        Switch(tutorialController, true);
        Switch(fortuneWheelController, true);
        Switch(promotionsController, true);
        Switch(localPushNotificationsController, true);
        Switch(liveEventsController, true);
        Switch(locationManager, false);
        Switch(guildController, true);
        Switch(characterController, true);
        Switch(friendsController, true);
        Switch(challengesController, true);
        Switch(dailyRewardsController, true);
        Switch(outpostController, true);
        Switch(vehiclesController, true);

        playfabController?.EnableAutoSave();
        if (hudVC?.loadingScreenVc is { } loading) loading.SceneObject.SetActive(true);
        mapNode?.SetActive(false);

        if (!Load() && hudVC?.loadingScreenVc is { } shown)
        {
            shown.Enabled = false;
            hudVC.SwitchToSplashNode();
            DisableAllControllers();
        }
        // The engine has no low-memory notification to register with; nothing is done on one.
    }

    /// <summary>Just before the loading screen slides away: onboarding when there is no character yet.</summary>
    public void OnLoadingScreenWillClose()
    {
        // The onboarding screen comes with the account screens.
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{StartupMapShownLog} {Engine.Time.RealtimeSinceStartup:0.000} s after the engine started."));
    }

    /// <summary>The start of the information line that says the map begins to show (the start-up benchmark waits for it).</summary>
    public const string StartupMapShownLog = "[Startup] The loading screen slides away onto the map";

    /// <summary>After the loading screen slid away: hunting challenges, the first screen that applies, notifications
    /// and the remotely configured message.</summary>
    public void OnLoadingScreenClosed()
    {
        challengesController?.Initialize();
        if (characterController?.wasCharacterSetup == true)
        {
            if (loadMode == LoadMode.Default) ShowFirstStartScreen();
            // Logged in now: what was bought but never granted arrives, and the offer wall connects and converts.
            iapController?.ReplayUnconfirmed();
            adController?.tapjoyController?.LoadOfferwall();
            localPushNotificationsController?.Initialize();
            pushNotificationsController?.Initialize();
        }
        else
        {
            changelogController?.MarkCurrentAppVersionAsSeen();
            if (characterController != null && Ui.Loading.ResourcesUtil.LoadGUI<Backend.Onboarding.OnboardingVC>(this) is { } onboarding)
                navigationController?.PresentViewController(onboarding, true, 0);
        }
        if (configController?.ingameDialogEnabled == true)
            Ui.Dialogs.GeneralDialogVC.ShowErrorDialog(configController.ingameDialogTitle, configController.ingameDialogMessage, this);
    }

    /// <summary>
    /// The first of: today's login calendar (its reward unclaimed), the change log (unseen for this version, then
    /// marked seen), the community invitation (not offered yet, then marked offered).
    /// </summary>
    private void ShowFirstStartScreen()
    {
        if (dailyRewardsController is { currentDayClaimed: false } && !string.IsNullOrEmpty(dailyRewardsController.currentDay))
        {
            Economy.Screens.DailyRewardsVC.Open(this);
            return;
        }
        if (changelogController?.HasUnseenAutoChangelogForCurrentAppVersion() == true)
        {
            navigationController?.PresentViewController(Ui.Loading.ResourcesUtil.LoadGUI<Changelog.ChangelogVC>(this), true, 0);
            changelogController.MarkCurrentAppVersionAsSeen();
            return;
        }
        if (!discordInviteShown)
        {
            navigationController?.PresentViewController(Ui.Loading.ResourcesUtil.LoadGUI<Changelog.DiscordInviteVC>(this), true, 0);
            discordInviteShown = true;
        }
    }

    /// <summary>Every player level-up.</summary>
    public void OnLevelUp(int level)
    {
        adController?.tapjoyController?.OnLevelUp(level);
        mapController?.UpdateNpcPois();
        Save(true);
    }

    // ---- own save record ----

    /// <summary>Resets the kept values, then copies them from the record when one is given.</summary>
    public void LoadSaveGame(GameControllerSaveData? data)
    {
        discordInviteShown = false;
        lastSaveDate = "";
        linkedEmail = "";
        gameStateVersion = SaveGameData.GetMostRecentVersion();
        if (data == null) return;
        linkedEmail = data.linkedEmail ?? "";
        gameStateVersion = data.gameStateVersion;
        lastSaveDate = data.lastSaveDate ?? "";
        discordInviteShown = data.discordInviteShown;
        unitSystemOverride = data.unitSystemOverride;
    }

    /// <summary>A new record of the kept values, stamped with the current device-local date and time.</summary>
    public GameControllerSaveData GetSaveData() => new()
    {
        linkedEmail = linkedEmail,
        gameStateVersion = gameStateVersion,
        lastSaveDate = deviceClock.Now.ToString(CultureInfo.CurrentCulture),
        discordInviteShown = discordInviteShown,
        unitSystemOverride = unitSystemOverride,
    };

    /// <summary>The stack of open screens changed; nothing follows from it.</summary>
    public void OnNavigationStackUpdated(bool emptyStack)
    {
    }

    // ---- services for screens and soldiers ----

    SceneObject? IScreenHost.DialogsRoot => hudVC?.dialogsRoot;

    NavigationController? IScreenHost.NavigationController => navigationController;

    bool IScreenHost.AnalyticsAvailable => analyticsController != null && !analyticsController.IsDestroyed;

    void IScreenHost.TrackScreenView(string screenName) => analyticsController?.TrackScreenView(screenName);

    bool IScreenHost.IsBannersEnabled => false;

    void IScreenHost.ShowBannerAd()
    {
    }

    void IScreenHost.HideBannerAd()
    {
    }

    void IScreenHost.PlayClick() => sfxController?.PlayClick();

    long IScreenHost.GemBalance => walletController?.GetBalance(CurrencyId.Diamonds) ?? 0;

    IServerClock ISoldierHost.Clock => (IServerClock?)playfabController ?? NoClock;

    int ISoldierHost.PlayerLevel => progressController?.Level ?? 1;

    bool ISoldierHost.RegenNotAllowed => walletController?.regenNotAllowed == true || battleNode?.ActiveInHierarchy == true;

    // Countable actions of the soldiers and the outpost go to the challenge controllers, daily, monthly, then guild.
    void IChallengeProgress.UpdateDailyChallenge(ChallengeType type, int amount) => dailyChallengesController?.UpdateChallenge(type, amount);

    void IChallengeProgress.UpdateMonthlyChallenge(ChallengeType type, int amount) => monthlyChallengesController?.UpdateChallenge(type, amount);

    void IChallengeProgress.UpdateGuildChallenge(ChallengeType type, int amount, bool sendInstantly) =>
        azureController?.UpdateChallenge(type, amount, sendInstantly);

    bool ISoldierHost.IsLoadingScreenShown => hudVC?.loadingScreenVc is { IsDestroyed: false };

    private static readonly IServerClock NoClock = new ManualServerClock();
}
