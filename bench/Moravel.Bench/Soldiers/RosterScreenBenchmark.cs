/*
 * Builds a headless engine with a canvas, a navigation stack and a filled roster, then times
 * either opening the roster screen or scrolling it. Setup must run first: it registers the screen
 * templates and hands over the services the screen is loaded with. In Scroll mode it also opens
 * the screen, so that Run has a list to move; in Open mode each Run pops the last screen and opens
 * a new one. Both paths end in an engine step and a canvas draw to a renderer that only counts
 * calls.
 */
using System.Numerics;
using Moravel.Bench.UI;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Bench.Soldiers;

/// <summary>Which part of the roster screen is timed.</summary>
public enum RosterScreenMode
{
    /// <summary>Loading, setting up and presenting the screen over 200 soldiers, with its first frame.</summary>
    Open,

    /// <summary>One frame while the list scrolls: the cards handed on, their gauges refreshed, the canvas drawn.</summary>
    Scroll,
}

/// <summary>The roster screen over 200 soldiers (targets: opens under 30 ms, under 0.3 ms of UI work a scrolling frame).</summary>
public sealed class RosterScreenBenchmark(RosterScreenMode mode) : IBenchmark
{
    public const int RosterSize = 200;

    private HeadlessHost _host = null!;
    private BenchHost _screens = null!;
    /// <summary>
    /// Set by Open and replaced at each opening. Scrolling relies on the one Setup made, so it is
    /// null only before the first opening.
    /// </summary>
    private SoldiersOverviewVC? _vc;
    private readonly UiListBenchmark.CountingRenderer _renderer = new();
    private readonly UiListBenchmark.FixedWidthMeasurer _measurer = new();
    private static readonly Vector2 Screen = new(1080, 1920);
    private int _frame;

    public string Name => mode == RosterScreenMode.Open ? "roster-open" : "roster-scroll";

    public string Description => mode == RosterScreenMode.Open
        ? $"open the roster screen over {RosterSize} soldiers and draw its first frame (target < 30 ms)"
        : $"one frame of the {RosterSize}-soldier roster scrolling: cards handed on, refreshed and drawn (target < 0.3 ms)";

    public void Setup()
    {
        _host = new HeadlessHost();
        // There is no window here, so the screen size and the text measurer are set by hand. The
        // same two values go to each DrawCanvases call.
        var ui = _host.Engine.Ui;
        ui.FollowEngineInput = false;
        ui.ScreenSize = Screen;
        ui.TextMeasurer = _measurer;
        var canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _screens = new BenchHost(_host.Engine);
        var nav = _host.Scene.CreateObject("Navigation").AddComponent<NavigationController>();
        // The navigation controller and the host refer to each other, and the dialog layer comes
        // from the controller, so these are joined step by step.
        nav.gameController = _screens;
        _screens.NavigationController = nav;
        _screens.DialogsRoot = nav.CreateDialogLayer(canvas);
        ScreenTemplates.RegisterSharedDialogs(_host.Engine.Resources);
        SoldierScreens.Register(_host.Engine.Resources);

        var clock = new ManualServerClock(1_700_000_000);
        var soldierHost = new SimpleSoldierHost { Clock = clock, PlayerLevel = 10 };
        var outpost = _host.Scene.CreateObject("Outpost").AddComponent<OutpostController>();
        outpost.Setup(clock);
        var soldiers = _host.Scene.CreateObject("Soldiers").AddComponent<SoldiersController>();
        soldiers.Setup(soldierHost, outpost.Model);
        // The soldiers need the outpost's model and the model needs their roster, so this second
        // link can be made only after both are set up.
        outpost.Model.Roster = soldiers.Roster;
        for (var i = 0; i < RosterSize; i++)
        {
            // The arguments follow from the index alone. Every third soldier, starting with the
            // first, passes false as the second one.
            var s = soldiers.GenerateNewRandomSoldier(i * 31, i % 3 != 0, SoldierRarity.Tier1, SoldierRarity.Tier5);
            // Levels cycle from 1 to 10: index 0 gets 1, index 9 gets 10 and index 10 gets 1
            // again.
            s.level = new SafeInt(1 + i % 10);
            soldiers.soldiers.Add(s);
        }
        _screens.SoldierScreens = new SoldierScreenServices(soldiers, outpost, new BenchWallet(), NoChallengeProgress.Instance);

        // Paint every portrait once, so that the timings measure the screen and not the first paint of a picture.
        foreach (var path in soldiers.soldiers.Select(s => s.GetPhotoResPath()).Distinct()) _host.Engine.Resources.Load<Moravel.Engine.Rendering.Sprite>(path);
        // Opening here keeps the loading and the first frame out of the scroll timing.
        if (mode == RosterScreenMode.Scroll) Open();
    }

    public void Run()
    {
        if (mode == RosterScreenMode.Open)
        {
            // Clears the screen of the previous run, so the stack does not grow with each
            // operation. This is part of the measured time.
            _screens.NavigationController!.PopAllViewController();
            Open();
            return;
        }
        // A steady scroll down and back up the list, one step a frame.
        var t = _frame++ % 400;
        // The position goes from 1 to 0 in 200 steps of 0.005 and back: t = 100 gives 0.5, t = 200
        // gives 0, t = 300 gives 0.5 and t = 399 gives 0.995. The next frame starts again at 1
        // without a jump.
        _vc!.grid!.scroll!.VerticalNormalizedPosition = 1 - (t < 200 ? t : 400 - t) / 200f;
        // The step follows the new position and precedes the drawing, so the frame drawn is one
        // the engine has already advanced.
        _host.Engine.Step(1 / 60.0);
        _host.Engine.DrawCanvases(_renderer, _measurer, Screen);
    }

    /// <summary>
    /// Shared by Setup and Run. The screen is set up before it is presented, and the step and draw
    /// at the end put its first frame into the opening time.
    /// </summary>
    private void Open()
    {
        _vc = ResourcesUtil.LoadGUI<SoldiersOverviewVC>(_screens)!;
        _vc.Setup();
        _screens.NavigationController!.PresentViewController(_vc, false, 0);
        _host.Engine.Step(1 / 60.0);
        _host.Engine.DrawCanvases(_renderer, _measurer, Screen);
    }

    /// <summary>
    /// Reports 100 of each currency and accepts every payment without lowering it, so the screen's
    /// state stays the same from run to run.
    /// </summary>
    private sealed class BenchWallet : ISoldierWallet
    {
        public bool RegenNotAllowed => false;
        public int GetBalance(CurrencyId currencyId) => 100;
        public bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason) => true;
    }

    /// <summary>
    /// Stands in for the game around the screens: it holds the references they reach through it,
    /// while tracking, banners and sounds do nothing and add no cost.
    /// </summary>
    private sealed class BenchHost(Moravel.Engine.Engine engine) : ISoldierScreensHost
    {
        public Moravel.Engine.Engine Engine { get; } = engine;
        public SceneObject? DialogsRoot { get; set; }
        public NavigationController? NavigationController { get; set; }
        public bool AnalyticsAvailable => true;
        public bool IsBannersEnabled => false;
        public long GemBalance => 0;
        public SoldierScreenServices? SoldierScreens { get; set; }
        public void TrackScreenView(string screenName) { }
        public void ShowBannerAd() { }
        public void HideBannerAd() { }
        public void OnNavigationStackUpdated(bool stackEmpty) { }
        public void PlayClick() { }
    }
}
