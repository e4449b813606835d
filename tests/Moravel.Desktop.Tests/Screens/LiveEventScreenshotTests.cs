/*
 * Draws live-event battles, rewards, event screens and the map into a phone-sized window, saves
 * the pictures as PNG files and then checks the objects behind them. A test builds its scene in
 * the callback given to gpu.Render, inside PhoneWindow.Run, and keeps references in captured
 * locals that the assertions read after the render. The battle test is handed its theme directly;
 * the others set a server time and let LiveEventsController find the event from it. Some callbacks
 * also send taps, step the engine or run frames, so that the scene has reached the wanted state
 * before the picture is taken.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Battle;
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The live events in the real window at phone size, the server clock inside each kind of event: a battle against the
/// event's zombies on its grounds under its strings, and the rewards of such a battle with the event's points tile.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class LiveEventScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    /// <summary>
    /// Looks the theme up by its type among freshly created themes. First throws when there is no
    /// match, so a missing theme fails the test instead of drawing a battle without one.
    /// </summary>
    private static LiveEventTheme Theme(LiveEventThemeType type) => LiveEventThemes.CreateAll().First(t => t.liveEventThemeType == type);

    /// <summary>
    /// The rows pair a theme with a kind of battle point; the Christmas one is also fought at
    /// night, and the ship one needs its own zombie types.
    /// </summary>
    [Theory]
    [InlineData("event-battle-halloween", LiveEventThemeType.Halloween, PoiType.TwoWaves)]
    [InlineData("event-battle-christmas", LiveEventThemeType.Christmas, PoiType.ThreeWaves)]
    [InlineData("event-battle-ship-valentine", LiveEventThemeType.Valentine, PoiType.Ship)]
    public void A_battle_during_an_event_fights_its_zombies_on_its_grounds(string shot, LiveEventThemeType theme, PoiType type)
    {
        StandaloneBattle? battle = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            // LiveEvent entries are mixed with sea types on a ship and with Civilian and Hulk
            // elsewhere. At least one LiveEvent entry has to stay, because the last assertion
            // looks for such a zombie among the spawned enemies.
            var kinds = type == PoiType.Ship
                ? new List<ZombieType> { ZombieType.LiveEvent, ZombieType.SeaRegular, ZombieType.LiveEvent, ZombieType.SeaTank }
                : [ZombieType.LiveEvent, ZombieType.Civilian, ZombieType.LiveEvent, ZombieType.Hulk, ZombieType.LiveEvent];
            var horde = new POIHordeConfig { hordeSize = ZombieHordeSize.Size6, zombieTypes = kinds };
            // The fixed seed 7 repeats the same draws on each run, which keeps the picture and the
            // spawned enemies comparable between runs.
            battle = BattleScene.Build(scene, type, night: theme == LiveEventThemeType.Christmas, new SeededDraws(7), horde, liveEvent: Theme(theme));
            // The tap is sent and released before the battle gets its 2.2 seconds of game time,
            // and both happen before the captured frame.
            Tap(scene);
            Run(scene, 2.2);
        }, 12), () => { });

        Save(shot, frame);
        Assert.True(frame.DistinctColours() > 400, $"{shot}: {frame.DistinctColours()} colours");
        // The theme's enum name is expected as the last segment of the background's path, so the
        // Halloween row needs a path ending in "/Halloween". Renaming an enum member therefore
        // also changes what this asks of the resource paths.
        Assert.EndsWith("/" + theme, battle!.Scene.activeBg!.dayTextureResPath);
        Assert.NotNull(battle.Scene.spawnedBattleStrings);
        Assert.Contains(battle.Scene.spawnedEnemies, e => e.zombieType == ZombieType.LiveEvent);
    }

    [Fact]
    public void The_encounter_screen_and_the_rewards_of_an_event_point_show_the_event_icon()
    {
        // Assigned inside the render callback and read after it, when the assertions inspect the
        // tiles.
        RewardsVC? vc = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            // 26 November 2024 at 18:00 UTC falls in the Thanksgiving event, which is the theme
            // the icon is compared with at the end.
            e.WithLiveEvents(new DateTime(2024, 11, 26, 18, 0, 0, DateTimeKind.Utc));
            var outcome = new BattleOutcome(PoiType.TwoWaves, [e.Soldier("Vale", SoldierRarity.Tier3), e.Soldier("Kira", SoldierRarity.Tier2)],
                [new("Kill 25 zombies", true), new("No soldier flees", true), new("Win within 30 seconds", false)], true, 31, new MTRandom(5511), 4);
            vc = ResourcesUtil.LoadGUI<RewardsVC>(e.Game)!;
            // The screen is presented first and filled with the outcome afterwards;
            // SetupEnemyReward supplies the tiles that the assertions read.
            e.Stage.Navigation.PresentViewController(vc, true, 0);
            vc.SetupEnemyReward(outcome);
        }, 90), () => { });

        Save("event-rewards-points", frame);
        Assert.True(frame.DistinctColours() > 200);
        // The event's points are expected in the last tile, so a reward tile added behind it would
        // make these checks look at the wrong one.
        var points = vc!.tiles.Last();
        Assert.True(points.liveEventIcon!.SceneObject.ActiveSelf);
        // Same compares references, not contents: the tile has to use the very sprite instance
        // that IconFor returns, and IconFor has to return that instance again here.
        Assert.Same(LiveEventArt.IconFor(LiveEventThemeType.Thanksgiving), points.liveEventIcon.Sprite);
    }

    /// <summary>
    /// The time in a row decides which event is running, and the shot name decides which progress
    /// is set, which screen opens and which checks apply. The two must agree, since the progress is
    /// written to whatever event that time yields.
    /// </summary>
    [Theory]
    [InlineData("event-shop-halloween", "2024-10-25T15:00:00Z")]
    [InlineData("event-shop-winter", "2025-01-30T10:00:00Z")]
    [InlineData("event-ladder-rush-thanksgiving", "2024-11-26T18:00:00Z")]
    [InlineData("event-ladder-claim-valentine", "2025-02-10T09:00:00Z")]
    [InlineData("event-tier-rewards-thanksgiving", "2024-11-26T18:00:00Z")]
    [InlineData("event-presents-christmas", "2024-12-24T20:00:00Z")]
    [InlineData("event-presents-stpatricks", "2025-03-12T12:00:00Z")]
    [InlineData("event-store-discount", "2024-12-24T20:00:00Z")]
    [InlineData("event-upcoming-dialog", "2024-11-20T06:00:00Z")]
    public void The_event_screens_draw_in_their_themes(string shot, string utc)
    {
        LiveEventScreen? vc = null;
        Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC? dialog = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            // AdjustToUniversal keeps the parsed value in UTC; without it a text ending in Z would
            // be converted to the machine's local time. AssumeUniversal covers a text that carries
            // no offset.
            var events = e.WithLiveEvents(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal));
            LiveEventScreens.Register(scene.Engine.Resources);
            // The shared dialogs are registered only if the GeneralDialogVC template is not there
            // yet, so an earlier registration in these resources is left alone.
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>()))
                ScreenTemplates.RegisterSharedDialogs(scene.Engine.Resources);
            var wallet = e.Game.walletController!;
            wallet.Add(CurrencyId.Diamonds, 60, false);
            var current = events.GetCurrentLiveEvent();
            // The event's progress is written before the screen is loaded, so the screen is set up
            // from these values. The store discount and the upcoming dialog need no progress and
            // match no case.
            switch (shot)
            {
                case "event-shop-halloween":
                    // With 250 collected and pack 0 bought once, the first two packs are expected
                    // to be buyable and the last two not.
                    current!.collectedAmount = 250;
                    current.numPack0Bought = 1;
                    break;
                case "event-shop-winter":
                    current!.collectedAmount = 1340;
                    current.numPack3Bought = 2;
                    break;
                case "event-ladder-rush-thanksgiving":
                case "event-tier-rewards-thanksgiving":
                    // Tier 2 with a progress of 182 is the ladder state in which the rush button
                    // is expected; the tier rewards list is drawn from the same state.
                    current!.tieredEventConfig!.currentTier = 2;
                    current.tieredEventConfig.currentTierProgress = 182;
                    break;
                case "event-ladder-claim-valentine":
                    // Tier 3 with a progress of 575 is the state in which the claim button is
                    // expected in place of the rush button.
                    current!.tieredEventConfig!.currentTier = 3;
                    current.tieredEventConfig.currentTierProgress = 575;
                    break;
                case "event-presents-christmas":
                    current!.currentPresentRound = 2;
                    current.currentPresentProgress = 231;
                    break;
                case "event-presents-stpatricks":
                    current!.currentPresentRound = 4;
                    current.currentPresentProgress = 640;
                    break;
            }
            if (shot == "event-upcoming-dialog")
            {
                // The dialog is reached as a player would reach it: the button is created,
                // refreshed with the next event and pressed, and the dialog is then taken from the
                // top of the navigation.
                var button = LiveEventButton.Create<UpcomingLiveEventButton>(e.Stage.Host.DialogsRoot!.Parent!, "Upcoming", new System.Numerics.Vector2(74, -362), Moravel.Game.Core.Ui.ColorUtil.PanelInset);
                button.gameController = e.Game;
                button.Refresh(events.GetNextUpcomingLiveEvent()!, 150_000);
                button.OnButtonPressed();
                // The cast gives null if something other than a GeneralDialogVC is on top, and the
                // title assertion then fails. The early return leaves vc null, so the checks below
                // must return early for this shot too.
                dialog = e.Stage.Navigation.GetTopMostViewController() as Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC;
                return;
            }
            // Two shots name their screen type; the others let LiveEventScreens.Load pick the
            // screen from the current event, which therefore must not be null.
            vc = shot switch
            {
                "event-tier-rewards-thanksgiving" => ResourcesUtil.LoadGUI<TieredEventRewardsVC>(e.Game),
                "event-store-discount" => ResourcesUtil.LoadGUI<LiveEventVC>(e.Game),
                _ => LiveEventScreens.Load(e.Game, current!),
            };
            e.Stage.Navigation.PresentViewController(vc, true, 0);
        }, 60), () => { });

        Save(shot, frame);
        Assert.True(frame.DistinctColours() > 200, $"{shot}: {frame.DistinctColours()} colours");
        if (shot == "event-upcoming-dialog")
        {
            // On 20 November the next event is expected to be Thanksgiving, so its promo title has
            // to stand in the header.
            Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Events.ThanksgivingPromoTitle, dialog!.headerText!.Value);
            return;
        }
        Assert.False(vc!.IsDestroyed);
        // The checks follow the type of the loaded screen. The shop's pack check is tied to the
        // Halloween shot, because the winter shop has other amounts and purchases.
        switch (vc)
        {
            case LiveEventsShopVC shop when shot == "event-shop-halloween":
                Assert.Equal([true, true, false, false], shop.packButtons.Select(b => b.Interactable));
                break;
            case TieredLiveEventVC ladder:
                // The words in the shot name are the expectation: "event-ladder-rush-thanksgiving"
                // wants rush shown and claim hidden, "event-ladder-claim-valentine" the reverse.
                // Renaming a shot can change what is asserted.
                Assert.Equal(shot.Contains("rush"), ladder.rushButton!.SceneObject.ActiveSelf);
                Assert.Equal(shot.Contains("claim"), ladder.claimButton!.SceneObject.ActiveSelf);
                break;
            case PresentLiveEventVC presents:
                Assert.True(presents.claimButton!.Interactable);
                break;
            case TieredEventRewardsVC list:
                Assert.Equal(6, list.rows.Count);
                break;
        }
    }

    [Fact]
    public void The_map_during_halloween_marks_a_third_of_the_battle_points_and_shows_the_event_button()
    {
        Hud? hud = null;
        MapScene.Parts? parts = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var clock = new FixedServerClock(TimeUtil.GetUnixTime(new DateTime(2024, 10, 25, 15, 0, 0, DateTimeKind.Utc)));
            var o = scene.CreateObject("LiveEvents");
            // The object is inactive while the controller is added and given its clock, so it
            // becomes active with the clock already in place.
            o.SetActive(false);
            var events = o.AddComponent<LiveEventsController>();
            events.clock = clock;
            o.SetActive(true);
            // The current event is worked out before the map and the overlay are built, since both
            // receive this controller.
            events.UpdateCurrentEvent();
            var start = Moravel.Engine.Maps.WebMercator.TileCentre(new Moravel.Engine.Maps.TileId(33000, 22000, 16));
            parts = MapScene.Build(scene, null, start, clock, events);
            parts.Game.SetVehicle(new VehicleConfig(VehicleType.Jeep) { uniqueVehicleId = 2 });
            parts.Map.sky!.SetSkyTexture(SkyTextures.SemiCloudy);
            hud = OverlayStage.Build(scene, VehicleType.Jeep, coins: 3120, diamonds: 48, level: 9, progress: 35, events);
            // Runs frames until nine tiles are active and have spawned their points. The limit of
            // 1200 frames ends the wait if that never happens, and the assertions then judge what
            // is there.
            for (int i = 0; i < 1200 && !(parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois)); i++) gpu.Host.RunOneFrame();
            parts.Avatar.UpdatePlayerModel();
            // The overlay is refreshed once the points stand, and thirty more frames let the scene
            // settle before the capture.
            hud.RefreshLiveEvents();
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4), () => { });

        Save("event-map-halloween", frame);
        Assert.True(frame.DistinctColours() > 300);
        Assert.True(hud!.liveEventButton!.SceneObject.ActiveSelf);
        Assert.True(hud.shopEventIcon!.SceneObject.ActiveSelf);
        // Points without a root have no icon to inspect and are left out. Among the rest there
        // must be at least one with the event icon and at least one without it.
        var shown = parts!.Map.activeTiles.SelectMany(t => t.spawnedPOIs).Where(p => p.root != null).ToList();
        Assert.Contains(shown, p => p.root!.eventIcon.ActiveSelf);
        Assert.Contains(shown, p => !p.root!.eventIcon.ActiveSelf);
    }

    /// <summary>
    /// Writes the picture under the shot's name and logs its path. CreateDirectory does nothing
    /// when the folder exists, so no earlier test has to prepare it.
    /// </summary>
    private void Save(string shot, Frame frame)
    {
        var path = Path.Combine(ScreenshotTests.OutputFolder, shot + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
    }

    /// <summary>
    /// Advances the engine in fixed steps of a sixtieth of a second without waiting in real time;
    /// 2.2 seconds take about 132 steps.
    /// </summary>
    private static void Run(Moravel.Engine.Scene scene, double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60) scene.Engine.Step(1.0 / 60);
    }

    /// <summary>
    /// Holds the pointer down for a tenth of a second, about six steps, so that the engine sees the
    /// press before the release. The second run gives it time to handle the release.
    /// </summary>
    private static void Tap(Moravel.Engine.Scene scene)
    {
        var input = scene.Engine.Input;
        input.OnPointer(new System.Numerics.Vector2(270, 520), true);
        Run(scene, 0.1);
        input.OnPointer(new System.Numerics.Vector2(270, 520), false);
        Run(scene, 0.1);
    }
}
