/*
 * Builds the game hub that screen tests run against: a GameController whose controllers are
 * created one by one, linked back to it and started from empty saves. The constructor does all of
 * this in a fixed order, with the screen stage first because the hub borrows its navigation,
 * dialog root and waiting screen. One manual clock is shared by the wallet, progress, outpost,
 * soldiers and live events, so moving it moves time for all of them. WithLiveEvents and Soldier
 * add optional content once the constructor has finished.
 */
using Moravel.Engine;
using Moravel.Game.Backend;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// A screen stage with the game's hub behind it: the wallet, level, statistics, ad stand-in, roster and challenge
/// sinks on a fixed server clock, the hub's start-up never run. Screens loaded through <see cref="Game"/> reach them.
/// </summary>
internal sealed class EconomyStage
{
    /// <summary>
    /// Unix seconds. Tests write their timestamps as offsets from this value so that ages and
    /// countdowns come out the same on each run.
    /// </summary>
    public const long Now = 1_700_000_000;

    public EconomyStage(Scene scene)
    {
        Stage = new ScreenStage(scene);
        var hub = scene.CreateObject("Hub");
        // The hub object stays inactive, so its controller is used as a holder of references
        // without being started.
        hub.SetActive(false);
        Game = hub.AddComponent<GameController>();
        // Puts each controller on its own active object named after its type. The link to the hub
        // is set after AddComponent returns, so it is not there yet while the component is being
        // added.
        T Add<T>() where T : Component, new()
        {
            var c = scene.CreateObject(typeof(T).Name).AddComponent<T>();
            if (c is HubLinkedController linked) linked.gameController = Game;
            return c;
        }
        Game.navigationController = Stage.Navigation;
        Game.analyticsController = Add<AnalyticsController>();
        Game.statsController = Add<StatsController>();
        Game.progressController = Add<ProgressController>();
        Game.dailyChallengesController = Add<DailyChallengesController>();
        Game.monthlyChallengesController = Add<MonthlyChallengesController>();
        Game.azureController = Add<AzureController>();
        Game.promotionsController = Add<PromotionsController>();
        Game.adController = Add<AdController>();
        // The local ad network answers every video as watched to its end, at once.
        Game.adController.network.autoAnswer = Moravel.Game.Economy.Ads.TestAdEnding.Watched;
        Game.adController.network.rewardOffsetSeconds = 0;
        // Runs after the answer mode and reward offset are set, so the network starts with both in
        // place.
        Game.adController.InitAdNetwork();
        Game.outpostController = Add<OutpostController>();
        Game.outpostController.Setup(Clock);
        Game.outpostController.LoadSaveGame(null);
        Game.soldiersController = Add<SoldiersController>();
        // The host is given the same clock as the outpost, and a player of level 1.
        Game.soldiersController.Setup(new SimpleSoldierHost { Clock = Clock, PlayerLevel = 1 });
        Game.walletController = Add<WalletController>();
        Game.walletController.clock = Clock;
        Game.progressController.clock = Clock;
        // The clock is assigned before the save is loaded, so loading already reads the stage's
        // time. The null save stands for a player without saved progress.
        Game.progressController.LoadSaveGame(null);
        Game.statsController.LoadSaveGame(null);
        Game.walletController.LoadSaveGame(null);
        // The Hud goes on the parent of the dialog root, so the stage must have given that root a
        // parent by now.
        var hud = Stage.Host.DialogsRoot!.Parent!.AddComponent<Hud>();
        hud.dialogsRoot = Stage.Host.DialogsRoot;
        hud.simpleLoadingScreenVc = Stage.Waiting;
        Game.hudVC = hud;
        // Templates are registered just when their path is missing, so a second stage on the same
        // engine skips the step.
        if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<RewardsVC>())) ScreenTemplates.Register<RewardsVC>(scene.Engine.Resources);
        if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<Moravel.Game.Soldiers.Screens.SoldierDetailsVC>()))
            Moravel.Game.Soldiers.Screens.SoldierScreens.Register(scene.Engine.Resources);
    }

    /// <summary>Adds the live events on the stage's clock, set to <paramref name="utc"/> (last server time received).</summary>
    public LiveEventsController WithLiveEvents(DateTime utc)
    {
        // Moves the shared clock, so the wallet, progress and the other holders of it see the new
        // time too.
        Clock.Now = Moravel.Game.Core.Util.TimeUtil.GetUnixTime(utc);
        var o = Stage.Host.DialogsRoot!.World.CreateObject(nameof(LiveEventsController));
        // The object is off while the hub and clock are assigned, so both are in place when it is
        // switched on.
        o.SetActive(false);
        var events = o.AddComponent<LiveEventsController>();
        events.gameController = Game;
        events.clock = Clock;
        Game.liveEventsController = events;
        o.SetActive(true);
        // Picks the event for the time set above, so the caller gets a controller that is already
        // up to date.
        events.UpdateCurrentEvent();
        return events;
    }

    public ScreenStage Stage { get; }
    public GameController Game { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, which is why the constructor can
    /// already hand this clock out.
    /// </summary>
    public Moravel.Game.Soldiers.ManualServerClock Clock { get; } = new(Now);

    /// <summary>A squad member with a name, rarity and level, all attributes at one value.</summary>
    public LootSoldier Soldier(string name, SoldierRarity rarity, float morale = 90, bool dead = false, bool fled = false, float attributes = 0.6f)
    {
        // The current squad size drives identity and looks: the first soldier has n = 0, so id 1,
        // photo set 0 and male false; the second has id 2, photo set 1 and male true.
        var n = Game.soldiersController!.soldiers.Count;
        var c = new FriendlySoldierConfig { uniqueSoldierId = n + 1, name = name, rarity = rarity, male = n % 2 == 1, photoSetIdx = n,
            health = 100, morale = morale, level = new SafeInt(1), age = new SafeInt(28) };
        // Casting the counter fills attribute types 0 to 8, and the next loop fills stat types 0
        // to 9 with zero.
        for (var i = 0; i < 9; i++) c.attributes.Add(new FriendlySoldierAttribute((FriendlySoldierAttributeType)i, attributes));
        for (var i = 0; i < 10; i++) c.stats.Add(new FriendlySoldierStat((FriendlySoldierStatType)i, 0));
        Game.soldiersController.soldiers.Add(c);
        // The soldier has to be in the controller's list before the death is marked. Unlike death,
        // fled is recorded only in the returned LootSoldier.
        if (dead) Game.soldiersController.MarkSoldierDeath(c);
        return new LootSoldier(c, dead, fled);
    }
}
