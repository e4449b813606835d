/*
 * Feeds raw key and pointer events into a running game and checks where they end up: the back key,
 * taps on the map, the developer walk and the return from the background. Input is handled while
 * the host steps, so an event is sent, the host runs, and only then does the opposite event
 * follow. Started gives a settled game with a character, Present puts a recording screen on the
 * stack, and PlacePoi sets a target on the map. Tests then read the controllers' state, the
 * tracked events or the host's app record.
 */
using System.Numerics;
using Moravel.Engine.Input;
using Moravel.Engine.Physics;
using Moravel.Game.Core;
using Moravel.Game.Core.Tutorial;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;
using Moravel.Game.Tests.Core.Ui;

namespace Moravel.Game.Tests.Core.Spine;

[Collection(SharedRandomCollection.Name)]
public sealed class InputTests
{
    private const double OneStep = 0.021; // a frame holding exactly one physics step (mostly)

    /// <summary>
    /// Time stands still until a test sets Now, so the time away is exactly the seconds added,
    /// however long the test takes to run.
    /// </summary>
    private sealed class FakeDeviceClock : IDeviceClock
    {
        public DateTime Now { get; set; } = new(2026, 3, 1, 12, 0, 0);
    }

    private static SpineGame Started()
    {
        var game = new SpineGame().Start();
        game.Game.characterController!.wasCharacterSetup = true;
        game.Host.Run(0.3);
        return game;
    }

    /// <summary>
    /// Down and up go into separate frames, so the game gets a frame with the key held and another
    /// with it released.
    /// </summary>
    private static void PressBack(SpineGame game)
    {
        game.Engine.Input.OnKey(Key.Escape, true);
        game.Host.StepSeconds(OneStep);
        game.Engine.Input.OnKey(Key.Escape, false);
        game.Host.StepSeconds(OneStep);
    }

    /// <summary>
    /// The screen's closeRequests count later tells whether the back key tried to close it. Its
    /// template has to be registered in this game's resources before LoadGUI can build it.
    /// </summary>
    private static RecordingVC Present(SpineGame game, bool closable)
    {
        ScreenTemplates.Register<RecordingVC>(game.Engine.Resources);
        var vc = ResourcesUtil.LoadGUI<RecordingVC>(game.Game)!;
        vc.closable = closable;
        game.Game.navigationController!.PresentViewController(vc, false, 0);
        game.Host.Run(0.3);
        return vc;
    }

    [Fact]
    public void Back_over_the_shared_dialog_does_nothing()
    {
        var game = Started();
        var gc = game.Game;
        // The tutorial opens first and the error dialog after it, so one key press could wrongly
        // close the dialog, hide the tutorial or ask to quit; the three checks at the end rule out
        // each of these.
        Assert.True(gc.tutorialController!.TriggerId(TutorialId.Map));
        GeneralDialogVC.ShowErrorDialog("t", "m", gc);
        game.Host.Run(0.3);

        PressBack(game);

        Assert.Equal(1, gc.navigationController!.GetStackCount());
        Assert.True(gc.tutorialController.IsVisible());
        Assert.DoesNotContain("QuitScreenOpened", gc.analyticsController!.trackedEvents);
    }

    [Fact]
    public void Back_hides_a_visible_tutorial_dialog_and_leaves_the_screen_below_open()
    {
        var game = Started();
        var gc = game.Game;
        // The screen is closable on purpose: only the tutorial taking the key first can keep its
        // closeRequests at 0.
        var screen = Present(game, closable: true);
        Assert.True(gc.tutorialController!.TriggerId(TutorialId.Map));

        PressBack(game);

        Assert.False(gc.tutorialController.IsVisible());
        Assert.Equal(0, screen.closeRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_closes_a_top_screen_that_its_backdrop_may_close_else_asks_to_quit(bool closable)
    {
        var game = Started();
        var gc = game.Game;
        var screen = Present(game, closable);

        PressBack(game);

        // The count must be exactly 1 although the key goes down and up. A screen that may not be
        // closed gets no request, and the quit question lies on top of it instead.
        Assert.Equal(closable ? 1 : 0, screen.closeRequests);
        Assert.Equal(!closable, gc.navigationController!.GetTopMostViewController() is GeneralDialogVC);
    }

    /// <summary>Stay or Leave × a phone (leaving moves the game out of sight) or a desktop (leaving ends it).</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Leave_on_the_quit_dialog_moves_the_game_away_on_a_phone_and_quits_it_on_a_desktop(bool stay, bool desktop)
    {
        var game = Started();
        var gc = game.Game;
        game.Host.App.LeavingQuits = desktop;

        PressBack(game);
        var dialog = Assert.IsType<GeneralDialogVC>(gc.navigationController!.GetTopMostViewController());
        Assert.Contains("QuitScreenOpened", gc.analyticsController!.trackedEvents);
        // The answers are the reverse of what the question's purpose suggests: Yes keeps the
        // player in the game and No leaves it. The event "QuitScreenYesPressed" is still the one
        // tracked for leaving, so it goes with the No button.
        if (stay) dialog.OnYesPressed(); else dialog.OnNoPressed();
        game.Host.Run(0.3);

        Assert.Equal(!stay && !desktop, game.Host.App.MovedToBackground);
        Assert.Equal(!stay && desktop, game.Host.App.QuitRequested);
        Assert.Equal(!stay, gc.analyticsController.trackedEvents.Contains("QuitScreenYesPressed"));
        Assert.Equal(0, gc.navigationController.GetStackCount());
    }

    /// <summary>
    /// The collider sits on a child in the POI layer while the POI component is on the root, so a
    /// hit on the icon has to be traced to its parent. Neither object is moved from its default
    /// position, which lies under the screen centre that the tests press.
    /// </summary>
    private static POI PlacePoi(SpineGame game)
    {
        var root = game.Engine.Scene.CreateObject("PoiRoot");
        var poi = root.AddComponent<POI>();
        var icon = game.Engine.Scene.CreateObject("Icon", root);
        icon.Layer = GameLayers.POI;
        icon.AddComponent<SphereCollider>().Radius = 10;
        return poi;
    }

    // Pixels moved between physics steps: out along x, then back, so the press ends where it began.
    [Theory]
    [InlineData(5f, true)]
    [InlineData(6f, false)]
    public void A_press_is_a_tap_unless_it_moves_more_than_5_pixels_between_two_physics_steps(float stepPixels, bool selected)
    {
        var game = Started();
        var gc = game.Game;
        // The loading screen covers the map and takes every press while it is up.
        gc.hudVC!.loadingScreenVc!.SceneObject.SetActive(false);
        var poi = PlacePoi(game);
        var input = game.Engine.Input;
        var centre = new Vector2(270, 480);

        input.OnPointer(centre, true);
        game.Host.StepSeconds(OneStep);
        for (var i = 1; i <= 20; i++)
        {
            // At 5 pixels a step the pointer goes from x = 270 to 320 in ten steps and back in ten
            // more; at 6 it reaches 330. Each step, including the turn, moves exactly stepPixels,
            // and the net movement is 0 in both rows, so comparing only the press and release
            // points could not tell them apart.
            input.OnPointer(centre + new Vector2(stepPixels * (i <= 10 ? i : 20 - i), 0), true);
            game.Host.StepSeconds(OneStep);
        }
        input.OnPointer(centre, false);
        game.Host.StepSeconds(OneStep);

        Assert.Equal(selected ? poi : null, gc.mapController!.lastSelectedPoi);
        // The press state must be cleared after a tap and after a drag alike, or the next press
        // would start from stale flags.
        Assert.False(gc.wasDown);
        Assert.False(gc.isDragging);
    }

    [Fact]
    public void A_press_held_over_the_interface_selects_nothing()
    {
        var game = Started();
        var gc = game.Game;
        PlacePoi(game);
        // The stretched image fills the map node, so the press lands on the interface although a
        // point of interest lies at the same spot.
        var panel = Moravel.Engine.UI.RectTransform.Create(gc.hudVC!.mapNode!, "Panel");
        panel.Stretch();
        panel.SceneObject.AddComponent<Moravel.Engine.UI.Image>();
        game.Host.Step();
        var input = game.Engine.Input;

        input.OnPointer(new Vector2(270, 480), true);
        game.Host.StepSeconds(OneStep);
        input.OnPointer(new Vector2(270, 480), false);
        game.Host.StepSeconds(OneStep);

        Assert.Null(gc.mapController!.lastSelectedPoi);
        Assert.False(gc.wasDown);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(600f, false)]
    public void The_developer_walk_moves_4_metres_while_the_pointer_is_held_in_the_top_quarter(float pointerY, bool moves)
    {
        var game = Started();
        var gc = game.Game;
        // The loading screen covers the map and takes every press while it is up.
        gc.hudVC!.loadingScreenVc!.SceneObject.SetActive(false);
        gc.cheatMode = true;
        gc.mapNode!.SetActive(true);
        var start = new Moravel.Engine.Maps.GeoCoordinate(48.2, 16.4);
        // The walk needs a known start, because the distance below is measured from it.
        gc.locationManager!.SetLocation(start);

        // The centre used above, (270, 480), implies a view 960 pixels high, so the top quarter
        // ends at y = 240: 100 is inside it and 600 outside.
        game.Engine.Input.OnPointer(new Vector2(270, pointerY), true);
        game.Host.StepSeconds(OneStep);
        game.Engine.Input.OnPointer(new Vector2(270, pointerY), false);
        game.Host.StepSeconds(OneStep);

        var moved = Moravel.Engine.Maps.WebMercator.DistanceMeters(start, gc.locationManager.CurrentLocation!.Value);
        if (moves) Assert.InRange(moved, 2.5, 4.5);
        else Assert.Equal(0, moved, 6);
    }

    [Fact]
    public void A_tap_that_hits_no_point_of_interest_selects_nothing()
    {
        var game = Started();
        var input = game.Engine.Input;
        input.OnPointer(new Vector2(10, 10), true);
        game.Host.StepSeconds(OneStep);
        input.OnPointer(new Vector2(10, 10), false);
        game.Host.StepSeconds(OneStep);

        Assert.Null(game.Game.mapController!.lastSelectedPoi);
    }

    /// <summary>
    /// 299 seconds is one short of the limit and 300 is the first value that restarts. The long
    /// rows guard against reading only the minutes part of the time span: for 3 days that part is
    /// 0, though the total is far beyond five minutes.
    /// </summary>
    [Theory]
    [InlineData(4 * 60 + 59, false)]
    [InlineData(5 * 60, true)]
    [InlineData(65 * 60, true)]
    [InlineData(3 * 86400, true)]
    public void Five_whole_minutes_in_the_background_restart_the_game_into_the_same_travel(int secondsAway, bool restarts)
    {
        var game = Started();
        var gc = game.Game;
        var clock = new FakeDeviceClock();
        gc.deviceClock = clock;
        GameController.loadMode = GameController.LoadMode.WatchTower;
        // Kept in a local because game.Game leads to the new controller after a restart; the
        // comparisons below need the old objects.
        var backend = gc.playfabController;

        game.Engine.RaiseAppPaused(true);
        clock.Now = clock.Now.AddSeconds(secondsAway);
        game.Engine.RaiseAppPaused(false);
        game.Host.Step(2);

        Assert.Equal(restarts, !ReferenceEquals(gc, game.Game));
        Assert.Equal(restarts, !ReferenceEquals(backend, game.Game.playfabController));
        // The load mode is static and outlives the controller, so it must read WatchTower whether
        // or not the game restarted.
        Assert.Equal(GameController.LoadMode.WatchTower, GameController.loadMode);
    }
}
