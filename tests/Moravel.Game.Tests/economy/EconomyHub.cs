/*
 * Builds a small game hub inside a headless host, so that economy tests can call wallet, progress,
 * offer and reward code without starting the whole game. The constructor wires the controllers by
 * hand, gives the time-dependent ones a shared manual clock and loads empty saves into wallet,
 * progress, statistics and outpost. Tests that need screens then call WithScreens, and only
 * afterwards PresentRewards, because that loads a template WithScreens registers. Wallet, Progress
 * and Stats read the fields on Game at each access, so they are usable only once the constructor
 * has filled those fields.
 */
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Economy;

/// <summary>
/// A hub with the economy's controllers and the challenge sinks, its start-up never run, on a manual server clock;
/// every challenge and guild report is written to <see cref="Reports"/>.
/// </summary>
internal sealed class EconomyHub
{
    /// <summary>
    /// The clock starts here and tests add offsets to it: an offer armed for 21600 seconds must end
    /// at exactly 1,700,021,600.
    /// </summary>
    public const long Now = 1_700_000_000;

    /// <summary>
    /// The callback runs when statistics and progress are loaded but the wallet is not, which is
    /// the one moment a test can change the wallet's set-up before its balances are filled.
    /// </summary>
    public EconomyHub(Action<WalletController>? beforeLoad = null)
    {
        GameController.ResetProcessState();
        Host = new HeadlessHost();
        var scene = Host.Scene;
        var hub = scene.CreateObject("Hub");
        // The object is switched off before the GameController is added; adding it to an active
        // object could run the start-up this hub must avoid.
        hub.SetActive(false);
        Game = hub.AddComponent<GameController>();
        // Gives each controller its own active object and links it back to the hub at once, so
        // calls made later in this constructor can already reach the other controllers through it.
        T Add<T>() where T : Component, new()
        {
            var c = scene.CreateObject(typeof(T).Name).AddComponent<T>();
            if (c is HubLinkedController linked) linked.gameController = Game;
            return c;
        }
        Game.analyticsController = Add<AnalyticsController>();
        Game.statsController = Add<StatsController>();
        Game.progressController = Add<ProgressController>();
        Game.dailyChallengesController = Add<DailyChallengesController>();
        Game.monthlyChallengesController = Add<MonthlyChallengesController>();
        Game.azureController = Add<AzureController>();
        Game.outpostController = Add<OutpostController>();
        Game.navigationController = Add<NavigationController>();
        Game.outpostController.Setup(Clock);
        Game.outpostController.LoadSaveGame(null);
        Game.walletController = Add<WalletController>();
        Game.promotionsController = Add<PromotionsController>();
        Game.adController = Add<AdController>();
        // The local ad network answers every video as watched to its end, at once.
        Game.adController.network.autoAnswer = Moravel.Game.Economy.Ads.TestAdEnding.Watched;
        Game.adController.network.rewardOffsetSeconds = 0;
        Game.adController.InitAdNetwork();
        Game.soldiersController = Add<SoldiersController>();
        Game.soldiersController.Setup(new SimpleSoldierHost { Clock = Clock, PlayerLevel = 1 });
        Game.battleNode = scene.CreateObject("battleNode");
        Game.battleNode.SetActive(false);
        // Both clocks are replaced before the loads below, so that nothing computed while loading
        // depends on real time.
        Wallet.clock = Clock;
        Progress.clock = Clock;
        Stats.LoadSaveGame(null);
        Progress.LoadSaveGame(null);
        beforeLoad?.Invoke(Wallet);
        Wallet.LoadSaveGame(null);

        // Subscribing after the loads keeps Reports limited to what the test itself causes.
        Game.dailyChallengesController.CurrencyCollected += (c, n) => Reports.Add($"daily {c.id} {n}");
        Game.monthlyChallengesController.CurrencyCollected += (c, n) => Reports.Add($"monthly {c.id} {n}");
        Game.azureController.CurrencyCollected += (c, n) => Reports.Add($"guild {c.id} {n}");
    }

    /// <summary>Adds the overlay the screens live on (dialog layer, wait overlay, fade) and the rewards and dialog templates.</summary>
    public EconomyHub WithScreens()
    {
        var scene = Host.Scene;
        Host.SetScreenSize(540, 960);
        Host.Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
        var overlay = scene.CreateObject("Overlay");
        overlay.AddComponent<Moravel.Engine.UI.RectTransform>().Stretch();
        overlay.AddComponent<Moravel.Engine.UI.Canvas>();
        var hud = overlay.AddComponent<Moravel.Game.Map.Hud>();
        hud.gameController = Game;
        Game.navigationController!.gameController = Game;
        hud.dialogsRoot = Game.navigationController.CreateDialogLayer(overlay);
        hud.simpleLoadingScreenVc = Moravel.Game.Core.Ui.Dialogs.SimpleLoadingScreenVC.Create(overlay);
        Game.hudVC = hud;
        var resources = Host.Engine.Resources;
        // A template is registered only when its path is still free, so one registered earlier
        // stays in place.
        if (!resources.Contains(ScreenTemplates.PathFor<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>())) ScreenTemplates.RegisterSharedDialogs(resources);
        if (!resources.Contains(ScreenTemplates.PathFor<Moravel.Game.Economy.Screens.RewardsVC>()))
            ScreenTemplates.Register<Moravel.Game.Economy.Screens.RewardsVC>(resources);
        return this;
    }

    /// <summary>Loads and presents a rewards screen.</summary>
    public Moravel.Game.Economy.Screens.RewardsVC PresentRewards()
    {
        // The screen comes back presented but empty; the caller fills it with Setup or
        // SetupLevelUp.
        var vc = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<Moravel.Game.Economy.Screens.RewardsVC>(Game)!;
        Game.navigationController!.PresentViewController(vc, false, 0);
        return vc;
    }

    public HeadlessHost Host { get; }
    public GameController Game { get; }
    public ManualServerClock Clock { get; } = new(Now);
    public List<string> Reports { get; } = [];
    public WalletController Wallet => Game.walletController!;
    public ProgressController Progress => Game.progressController!;
    public StatsController Stats => Game.statsController!;

    /// <summary>Sets a balance and cap directly.</summary>
    public Currency Set(CurrencyId id, int balance, int? cap = null)
    {
        // Writes the field instead of going through Add, so no grant logic runs and the balance
        // may exceed the cap.
        var c = Wallet.GetCurrency(id)!;
        c.balance = new Moravel.Game.Core.Masking.SafeInt(balance);
        // Without a cap argument the currency keeps the cap it already has.
        if (cap is { } m) c.maxBalance = m;
        return c;
    }
}
