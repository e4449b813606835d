/*
 * Builds a headless stage on which the soldier screens run with real controllers but a fake
 * wallet, fake challenges and a clock set by hand. SoldierScreensTestHost is what the screens see
 * as their game; SoldierScreensFixture wires it to the navigation, roster and outpost, then offers
 * Open, Top and Answer to drive them. Saves, charges and challenge counts share one Log, so tests
 * can assert their order across services.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Tests.Soldiers.Screens;

/// <summary>A screen host with the soldier services, recording what the screens ask of it.</summary>
public sealed class SoldierScreensTestHost(Moravel.Engine.Engine engine) : ISoldierScreensHost
{
    public Moravel.Engine.Engine Engine { get; } = engine;
    public SceneObject? DialogsRoot { get; set; }
    public NavigationController? NavigationController { get; set; }
    public bool AnalyticsAvailable => true;
    public bool IsBannersEnabled => false;
    public long GemBalance { get; set; }
    public SoldierScreenServices? SoldierScreens { get; set; }
    /// <summary>
    /// The calls from here down are accepted and dropped; a test that needs to observe them has to
    /// record them here first.
    /// </summary>
    public void TrackScreenView(string screenName) { }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void OnNavigationStackUpdated(bool stackEmpty) { }
    public void PlayClick() { }
}

/// <summary>
/// A headless phone-sized stage with the screen stack, the shared dialogs, the soldier screens, a roster and an
/// outpost in the scene, a logging wallet and logging challenge sinks.
/// </summary>
internal sealed class SoldierScreensFixture
{
    /// <summary>
    /// The order matters: the host and navigation controller need each other, templates must be
    /// registered before Open loads a screen, and the services need the finished controllers and
    /// wallet.
    /// </summary>
    public SoldierScreensFixture(params FriendlySoldierConfig[] soldiers)
    {
        Host = new HeadlessHost();
        Engine.Ui.ScreenSize = new Vector2(1080, 1920);
        Engine.Ui.FollowEngineInput = false;
        var canvas = Host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Screens = new SoldierScreensTestHost(Engine);
        Nav = Host.Scene.CreateObject("Navigation").AddComponent<NavigationController>();
        Nav.gameController = Screens;
        Screens.NavigationController = Nav;
        Screens.DialogsRoot = Nav.CreateDialogLayer(canvas);
        ScreenTemplates.RegisterSharedDialogs(Engine.Resources);
        SoldierScreens.Register(Engine.Resources);
        // This screen belongs to the tests, so the game's own registration does not cover it.
        ScreenTemplates.Register<SquadListener>(Engine.Resources);

        Clock = new ManualServerClock(SoldierFixtures.Now);
        SoldierHost = new SimpleSoldierHost { Clock = Clock, PlayerLevel = 5 };
        SoldierHost.OnSave = _ => Log.Add("save");
        Outpost = Host.Scene.CreateObject("Outpost").AddComponent<OutpostController>();
        Outpost.Setup(Clock);
        Soldiers = Host.Scene.CreateObject("Soldiers").AddComponent<SoldiersController>();
        Soldiers.Setup(SoldierHost, Outpost.Model);
        // Roster and outpost refer to each other. The outpost is set up first because the roster
        // takes its model, and the link back is closed here.
        Outpost.Model.Roster = Soldiers.Roster;
        Soldiers.Roster.nextUniqueSoldierId = 100;
        // Added straight to the list, which leaves the log empty of recruit counts and saves when
        // a test begins.
        Soldiers.soldiers.AddRange(soldiers);
        Wallet = new FakeWallet(Log);
        // Tracked events go to a separate list, so they do not disturb exact comparisons of Log.
        Services = new SoldierScreenServices(Soldiers, Outpost, Wallet, new FakeChallenges(Log)) { Track = e => Events.Add(e) };
        Screens.SoldierScreens = Services;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Moravel.Engine.Engine Engine => Host.Engine;
    public SoldierScreensTestHost Screens { get; }
    public NavigationController Nav { get; }
    public ManualServerClock Clock { get; }
    public SimpleSoldierHost SoldierHost { get; }
    public SoldiersController Soldiers { get; }
    public OutpostController Outpost { get; }
    public FakeWallet Wallet { get; }
    public SoldierScreenServices Services { get; }
    public List<string> Log { get; } = new();
    public List<string> Events { get; } = new();

    /// <summary>
    /// The setup runs before the screen is presented, so the screen has its data when it appears.
    /// The result is settled and ready to inspect.
    /// </summary>
    public T Open<T>(Action<T>? setup = null) where T : ViewController
    {
        var vc = ResourcesUtil.LoadGUI<T>(Screens)!;
        setup?.Invoke(vc);
        Nav.PresentViewController(vc, false, 0);
        Settle();
        return vc;
    }

    /// <summary>
    /// Gives null when the top screen is of another type, which Answer and DialogMessage turn into
    /// a failed assertion.
    /// </summary>
    public T? Top<T>() where T : class => Nav.GetTopMostViewController() as T;

    /// <summary>Answers the shared dialog on top.</summary>
    public void Answer(bool yes)
    {
        var dialog = Top<GeneralDialogVC>();
        Assert.NotNull(dialog);
        if (yes) dialog!.OnYesPressed();
        else dialog!.OnNoPressed();
        Settle();
    }

    /// <summary>The message of the dialog on top (what is missing, when an action is not covered).</summary>
    public string DialogMessage()
    {
        var dialog = Top<GeneralDialogVC>();
        Assert.NotNull(dialog);
        return dialog!.descriptionText!.Value;
    }

    /// <summary>
    /// Lets the host run for a short while so that screens opened or closed by a press have reached
    /// the stack before it is read.
    /// </summary>
    public void Settle() => Host.Run(0.2);
}
