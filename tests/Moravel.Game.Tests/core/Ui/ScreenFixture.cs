/*
 * Builds the world the screen tests run in and records what comes out of it. The fixture ties a
 * navigation controller and a fake host to each other, since each needs a reference to the other,
 * then creates the dialog layer, registers the templates and runs one frame. Load then hands out
 * screens whose hooks write to the fixture's log, while the navigation controller's calls to the
 * host end up in the fake's lists.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Tests.Core.Ui;

/// <summary>A game controller stand-in that records what the screen framework asks of it.</summary>
public sealed class FakeScreenHost : IScreenHost
{
    public FakeScreenHost(Moravel.Engine.Engine engine) => Engine = engine;

    public Moravel.Engine.Engine Engine { get; }
    public SceneObject? DialogsRoot { get; set; }
    public NavigationController? NavigationController { get; set; }
    public bool AnalyticsAvailable { get; set; } = true;
    public bool IsBannersEnabled { get; set; }
    public long GemBalance { get; set; }
    /// <summary>
    /// Banner and stack calls share one list so that a test can check their order against each
    /// other; screen views are kept apart.
    /// </summary>
    public List<string> Events { get; } = new();
    public List<string> ScreenViews { get; } = new();
    public int Clicks { get; private set; }

    public void TrackScreenView(string screenName) => ScreenViews.Add(screenName);
    public void ShowBannerAd() => Events.Add("ShowBanner");
    public void HideBannerAd() => Events.Add("HideBanner");
    public void OnNavigationStackUpdated(bool stackEmpty) => Events.Add($"StackUpdated({stackEmpty})");
    public void PlayClick() => Clicks++;
}

/// <summary>A screen that logs its hooks into a shared list.</summary>
public class RecordingVC : ViewController
{
    /// <summary>
    /// Null until Load sets it, and Add drops entries while it is null, so hooks that fire during
    /// loading leave no trace.
    /// </summary>
    public List<string>? log;
    public bool closable = true;
    public int closeRequests;

    /// <summary>
    /// The name is read at each call, so entries carry the name that Load gives the object after
    /// creating it.
    /// </summary>
    private void Add(string e) => log?.Add($"{Name}.{e}");

    public override void OnWillAppear(bool newlyPresented) => Add($"WillAppear({newlyPresented})");
    public override void OnAppeared(bool newlyPresented) => Add($"Appeared({newlyPresented})");
    public override void OnWillDisappear(bool popped) => Add($"WillDisappear({popped})");
    public override void OnDisappeared() => Add("Disappeared");
    /// <summary>
    /// Counts the request without leaving the stack, so one screen can take several taps in a test.
    /// </summary>
    public override void OnCloseButtonPressed() => closeRequests++;
    public override bool CanBeClosedByBackground() => closable;
}

/// <summary>A second screen type, for lookups by type.</summary>
public sealed class OtherVC : RecordingVC;

/// <summary>A headless engine at 1080 × 1920 with a canvas, the screen stack, its dialog layer and the shared dialogs.</summary>
public sealed class ScreenFixture
{
    public ScreenFixture(float screenWidth = 1080, float screenHeight = 1920)
    {
        Host = new HeadlessHost();
        Engine.Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        Engine.Ui.FollowEngineInput = false;
        var canvas = Host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Screens = new FakeScreenHost(Engine);
        Nav = Host.Scene.CreateObject("Navigation").AddComponent<NavigationController>();
        Nav.gameController = Screens;
        Screens.NavigationController = Nav;
        // LoadGUI puts screens under this layer, so it must be set before the first Load.
        Screens.DialogsRoot = Nav.CreateDialogLayer(canvas);
        // LoadGUI returns null for a template that is not registered, and Load would then fail on
        // its next line. A new screen type used in tests has to be added here.
        ScreenTemplates.Register<RecordingVC>(Engine.Resources);
        ScreenTemplates.Register<OtherVC>(Engine.Resources);
        ScreenTemplates.RegisterSharedDialogs(Engine.Resources);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Moravel.Engine.Engine Engine => Host.Engine;
    public FakeScreenHost Screens { get; }
    public NavigationController Nav { get; }
    public List<string> Log { get; } = new();

    /// <summary>
    /// Returns a screen that is alive but not on the stack; presenting it is left to the test. The
    /// name appears in log entries and screen views, so use a different one for each screen.
    /// </summary>
    public T Load<T>(string name) where T : RecordingVC
    {
        var vc = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<T>(Screens)!;
        vc.SceneObject.Name = name;
        vc.log = Log;
        return vc;
    }

    /// <summary>Steps past the appear animation.</summary>
    public void Settle() => Host.Run(0.2);
}
