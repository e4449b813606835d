/*
 * Composes the start scene in code. Build calls Compose, which sets the engine's render settings,
 * registers screen templates and creates the hub switched off, then fills the hub's fields with
 * controllers, world roots and the overlay; Build finally switches the hub on. Those hub fields
 * are the shared state, and order matters, because later steps read what earlier ones stored: the
 * overlay needs the navigation controller, and the battle world needs the battle controller, its
 * root and the HUD. A caller that uses Compose directly has to activate the hub itself.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Backend;
using Moravel.Game.Battle;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Startup;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Social;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Core;

/// <summary>
/// Builds the game's first scene: the hub object with its <see cref="GameController"/>, one object per feature
/// controller, the kept-alive controllers, the overlay (<see cref="Hud"/>) with its dialog root, wait overlay, fade,
/// loading screen and splash, the map and battle world roots, the main camera and the sun.
/// </summary>
public static class FirstScene
{
    public const string GameControllerName = "GameController";
    public const string OverlayName = "Overlay";
    public const string MapNodeName = "mapNode";
    public const string BattleNodeName = "battleNode";
    public const string CameraName = "Main Camera";
    public const string LightName = "Directional Light";
    /// <summary>
    /// Aliases the layer's own constant, so the two names cannot drift apart.
    /// </summary>
    public const string SplashName = SplashLayer.Name;
    public const string LoadingScreenName = "LoadingScreen";

    /// <summary>The start-up picture's sky colour, behind screens opened during start-up.</summary>
    private static readonly Color StartupBackdropColor = new(0.07f, 0.11f, 0.17f);

    /// <summary>Fills <paramref name="scene"/>; the engine runs it at start and again after every scene reload.</summary>
    public static void Build(Scene scene) => Compose(scene).SceneObject.SetActive(true);

    /// <summary>
    /// Fills <paramref name="scene"/> and returns the hub with its object still switched off, so that every reference
    /// is set before its start-up runs (it runs when the object is switched on).
    /// </summary>
    public static GameController Compose(Scene scene)
    {
        // These settings hang on the engine, not on the scene, so each build writes the same
        // values again.
        var engine = scene.Engine;
        var settings = engine.Rendering;
        settings.ClearColor = new Color(0.06f, 0.09f, 0.13f);
        settings.AmbientColor = new Color(0.38f, 0.40f, 0.46f);
        settings.FogColor = new Color(0.55f, 0.62f, 0.70f);
        settings.FogDensity = 0.004f;
        settings.FogEnabled = true;
        // Templates go in before any object is created, so a screen loaded while the rest is
        // composed can already be found by its path.
        RegisterScreens(engine);

        var hub = scene.CreateObject(GameControllerName);
        // Switched off before the component is added, not after: otherwise GameController could
        // start while its fields are still null.
        hub.SetActive(false);
        var gc = hub.AddComponent<GameController>();

        var camera = scene.CreateObject(CameraName);
        camera.Tag = "MainCamera";
        // 40 up and 40 back from the origin, so LookAt tilts the view 45 degrees down from about
        // 57 units away (the root of 40² + 40²).
        camera.Transform.Position = new Vector3(0, 40, -40);
        camera.Transform.LookAt(Vector3.Zero);
        var cam = camera.AddComponent<Camera>();
        // Copied from the render settings, so changing the colour above changes both.
        cam.ClearColor = settings.ClearColor;
        cam.FieldOfView = 50f;

        var light = scene.CreateObject(LightName);
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        var sun = light.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1f;

        // Both roots must exist before HuntMarker.Create and BuildBattleWorld below, which take
        // them from the hub.
        gc.mapNode = scene.CreateObject(MapNodeName);
        gc.battleNode = scene.CreateObject(BattleNodeName);

        // The kept-alive controllers: a fresh one per load; the survivor of an earlier load wins (see SetupSingletons).
        scene.CreateObject(nameof(AdController)).AddComponent<AdController>();
        // None of these four is stored on the hub here: an instance made now may lose to the
        // survivor, and a reference to it would then point at the wrong one.
        scene.CreateObject(nameof(IAPController)).AddComponent<IAPController>();
        scene.CreateObject(nameof(PlayFabController)).AddComponent<PlayFabController>();
        scene.CreateObject(nameof(GuildController)).AddComponent<GuildController>();

        // Makes one object per controller, named after its type, and returns the component so that
        // it can go straight into a hub field. These objects are not switched off as the hub is,
        // so a controller must not count on the hub's fields being filled at the moment it is
        // added.
        T Add<T>() where T : Component, new() => scene.CreateObject(typeof(T).Name).AddComponent<T>();
        gc.zombiesController = Add<ZombiesController>();
        gc.pushNotificationsController = Add<PushNotificationsController>();
        gc.localPushNotificationsController = Add<LocalPushNotificationsController>();
        gc.settingsController = Add<SettingsController>();
        gc.navigationController = Add<NavigationController>();
        gc.walletController = Add<WalletController>();
        gc.analyticsController = Add<AnalyticsController>();
        // The returned component is dropped, so the hub gets no reference to this one here.
        Add<FacebookController>();
        gc.progressController = Add<ProgressController>();
        gc.statsController = Add<StatsController>();
        gc.mapController = Add<MapController>();
        gc.dailyChallengesController = Add<DailyChallengesController>();
        gc.monthlyChallengesController = Add<MonthlyChallengesController>();
        gc.tutorialController = Add<TutorialController>();
        gc.fortuneWheelController = Add<FortuneWheelController>();
        gc.promotionsController = Add<PromotionsController>();
        gc.liveEventsController = Add<LiveEventsController>();
        gc.sfxController = Add<SfxController>();
        // A bare object without a component; the hub holds the object itself.
        gc.crashlyticsInit = scene.CreateObject("CrashlyticsInit");
        gc.locationManager = Add<LocationManager>();
        gc.battleController = Add<BattleController>();
        gc.buildController = Add<BuildController>();
        gc.characterController = Add<CharacterController>();
        gc.configController = Add<ConfigController>();
        gc.friendsController = Add<FriendsController>();
        gc.friendsController.rewardIcons = Social.Screens.SocialUi.GiftIcons();
        gc.azureController = Add<AzureController>();
        gc.nativePluginController = Add<NativePluginController>();
        gc.referralController = Add<ReferralController>();
        gc.weatherController = Add<WeatherController>();
        gc.challengesController = Add<ChallengesController>();
        gc.dailyRewardsController = Add<DailyRewardsController>();
        gc.changelogController = Add<ChangelogController>();
        gc.soldiersController = Add<SoldiersController>();
        gc.battleChallengesController = Add<BattleChallengesController>();
        gc.outpostController = Add<OutpostController>();
        gc.vehiclesController = Add<VehiclesController>();
        gc.soldierSquadsController = Add<SoldierSquadsController>();
        // The host receives the hub while it is still being filled: leaderboardController and
        // hudVC are set only further down, so they must be read when needed and not on
        // construction.
        gc.soldierSquadsController.host = new HubRaiderSquadHost(gc);
        gc.leaderboardController = Add<LeaderboardController>();

        // Needs the challenges controller and the map root, both stored above.
        gc.challengesController.targetHuntLocationPoi = HuntMarker.Create(gc.mapNode, scene);
        var map = gc.mapController.SceneObject;
        // Both pools sit on the map controller's own object, so they share its lifetime.
        gc.mapController.poiRootPool = map.AddComponent<SimpleObjectPool>();
        gc.mapController.decorationModelsPool = map.AddComponent<DictionaryObjectPool>();

        gc.hudVC = BuildOverlay(scene, gc.navigationController);
        gc.hudVC.BuildWidgets();
        // The subscription keeps the HudButtons object alive. Each build makes a new Hud and
        // subscribes once, so a scene reload does not stack handlers on one HUD.
        gc.hudVC.ButtonPressed += new HudButtons(gc).Handle;
        // Must follow the hudVC assignment: run earlier, it would find no battle layer and leave
        // out the battle HUD without an error.
        BuildBattleWorld(gc);
        // The hub is still off, so host is set before this component can start.
        hub.AddComponent<Soldiers.Screens.SoldierScreenShortcuts>().host = gc;
        // Comes last, when the hub fields this method sets are filled; with the setting off, the
        // hub is returned without a map world.
        if (MapWorldSettings.Enabled) HubMapWorld.Attach(gc, MapWorldSettings.TileSource, MapWorldSettings.Start);
        return gc;
    }

    /// <summary>The battle world under its root and the battle overlay under the overlay's battle layer.</summary>
    private static void BuildBattleWorld(GameController gc)
    {
        // The null-forgiving marks here and on battleNode rely on Compose having set both fields;
        // without the controller the next line would throw.
        var controller = gc.battleController!;
        // Set before the world is built, so BattleWorld.Build can already reach the game through
        // the controller.
        controller.game = new HubBattleGame(gc);
        BattleWorld.Build(gc.battleNode!, controller);
        // A missing HUD or battle layer skips this step and leaves battleControllerHud as it was.
        if (gc.hudVC?.battleNode is { } layer) controller.battleControllerHud = BattleHudScreen.Create(layer, gc);
    }

    /// <summary>
    /// Runs on every build, while the resources belong to the engine. A Contains check keeps a
    /// template that is already there, so a second build does not register it again. The Register
    /// calls without a check are repeated each time, so those methods have to accept repeated
    /// calls.
    /// </summary>
    private static void RegisterScreens(Moravel.Engine.Engine engine)
    {
        var resources = engine.Resources;
        if (!resources.Contains(ScreenTemplates.PathFor<EnemyEncounterStartVC>())) ScreenTemplates.Register<EnemyEncounterStartVC>(resources);
        // One path stands for the whole group: if the GeneralDialogVC template is present, none of
        // the shared dialogs is registered here.
        if (!resources.Contains(ScreenTemplates.PathFor<GeneralDialogVC>())) ScreenTemplates.RegisterSharedDialogs(resources);
        if (!resources.Contains(ScreenTemplates.PathFor<MergeConflictVC>())) ScreenTemplates.Register<MergeConflictVC>(resources);
        if (!resources.Contains(ScreenTemplates.PathFor<Economy.Screens.RewardsVC>())) ScreenTemplates.Register<Economy.Screens.RewardsVC>(resources);
        if (!resources.Contains(ScreenTemplates.PathFor<NotConnectedVC>())) ScreenTemplates.Register<NotConnectedVC>(resources);
        Settings.SettingsScreens.Register(resources);
        if (!resources.Contains(ScreenTemplates.PathFor<Tutorial.TutorialVC>())) ScreenTemplates.Register<Tutorial.TutorialVC>(resources);
        Backend.Accounts.AccountScreenTemplates.Register(resources);
        // The first vehicle sprite is the probe for the full set, so art supplied in advance must
        // include it or VehicleArt registers its own.
        if (!resources.Contains("Sprites/Vehicles/0")) VehicleArt.Register(resources);
        Soldiers.Screens.SoldierScreens.Register(resources);
        Map.Screens.PoiScreens.Register(resources);
        Challenges.Screens.MissionScreens.Register(resources);
        Challenges.Screens.LiveEventScreens.Register(resources);
        Challenges.Screens.HuntingScreens.Register(resources);
        Social.Screens.GuildScreens.Register(resources);
        Economy.Screens.EconomyScreens.Register(resources);
        Social.Screens.SocialScreens.Register(resources);
    }

    /// <summary>The overlay: its default layer with map and battle nodes, the dialog root, the wait overlay, the fade,
    /// the loading screen (off until start-up shows it) and the splash.</summary>
    private static Hud BuildOverlay(Scene scene, NavigationController navigation)
    {
        var overlay = scene.CreateObject(OverlayName);
        overlay.AddComponent<RectTransform>().Stretch();
        UiKit.ScreenCanvas(overlay);
        var hud = overlay.AddComponent<Hud>();

        // Created as the overlay's first child, which places it behind the layers added after it.
        // It starts switched off and is reached later through hud.startupBackdrop.
        var backdrop = RectTransform.Create(overlay, "StartupBackdrop");
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = StartupBackdropColor;
        backdrop.SceneObject.SetActive(false);
        hud.startupBackdrop = backdrop.SceneObject;

        var defaultNode = RectTransform.Create(overlay, "Default");
        defaultNode.Stretch();
        hud.defaultNode = defaultNode.SceneObject;
        var hudMap = RectTransform.Create(defaultNode.SceneObject, "MapNode");
        hudMap.Stretch();
        hud.mapNode = hudMap.SceneObject;
        var hudBattle = RectTransform.Create(defaultNode.SceneObject, "BattleNode");
        hudBattle.Stretch();
        hud.battleNode = hudBattle.SceneObject;
        // Only the map layer is on at first. This object's active state also counts as "in battle"
        // for the toast rule below, so battle code has to switch this very node.
        hudBattle.SceneObject.SetActive(false);

        // The navigation controller creates the dialog layer itself and the HUD only keeps the
        // returned root, so the controller must exist before the overlay is built.
        hud.dialogsRoot = navigation.CreateDialogLayer(overlay);
        hud.simpleLoadingScreenVc = SimpleLoadingScreenVC.Create(overlay);
        hud.fadeTransition = FadeTransition.Create(overlay);

        var loading = scene.CreateObject(LoadingScreenName, overlay);
        // Off before LoadingScreenVC is added, for the same reason as the hub: the component must
        // not start until the screen is shown.
        loading.SetActive(false);
        hud.loadingScreenVc = loading.AddComponent<LoadingScreenVC>();

        hud.splashNode = SplashLayer.Create(overlay);
        // The cards keep clear of the screens and of the battle's own top corner (its missions and its close button).
        Notifications.NotificationToasts.Create(overlay, () => navigation.GetStackCount() > 0 || hudBattle.SceneObject.ActiveSelf);
        return hud;
    }
}
