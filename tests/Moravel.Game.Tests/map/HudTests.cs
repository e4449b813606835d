/*
 * Checks the map's heads-up display: the rules behind its colours and insets, the screen fade, and
 * the buttons and badges that follow the hub's state. The rules are static functions fed by
 * tables. The fade tests use FadeStage, which sets up the overlay and fade alone; the button tests
 * use OverlayStage, which also makes a GameController, lets the test add controllers and then
 * builds the widgets. Building ages and hunt deadlines are measured from the constant Now, so they
 * do not depend on the day of the run.
 */
using System.Globalization;
using Moravel.Engine.Hosting;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Ui;
using Moravel.Game.Economy;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

public class HudTests
{
    /// <summary>
    /// A limit belongs to the calmer colour: exactly 600 seconds is orange and exactly 1200 is
    /// blue.
    /// </summary>
    [Theory]
    [InlineData(599, "red")]
    [InlineData(600, "orange")]
    [InlineData(1199, "orange")]
    [InlineData(1200, "blue")]
    public void A_portals_time_left_is_red_then_orange_then_light_blue(long secondsLeft, string colour)
    {
        var expected = colour switch { "red" => ColorUtil.Red, "orange" => ColorUtil.Orange, _ => ColorUtil.UILightBlue };
        Assert.Equal(expected, Hud.PortalTimeColor(secondsLeft));
    }

    /// <summary>
    /// Three days are 259200 seconds, and that second counts; the start itself, at 0, does not.
    /// </summary>
    [Theory]
    [InlineData(259200, true)]
    [InlineData(259201, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-30, false)]
    public void An_upcoming_event_shows_within_three_days_of_its_start(long seconds, bool shown)
    {
        Assert.Equal(shown, Hud.ShowsUpcomingEvent(seconds));
    }

    /// <summary>
    /// The inset is half the unsafe height with a floor of 45: 132 gives 66, while 60 would give 30
    /// and is raised.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f)]
    [InlineData(60f, 45f)]
    [InlineData(132f, 66f)]
    public void The_top_bar_keeps_at_least_45_units_under_the_screens_top(float unsafeHeight, float inset)
    {
        Assert.Equal(inset, Hud.TopInset(unsafeHeight));
    }

    private static (HeadlessHost Host, Hud Hud) FadeStage()
    {
        var host = new HeadlessHost();
        var overlay = host.Scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        var hud = overlay.AddComponent<Hud>();
        hud.fadeTransition = FadeTransition.Create(overlay);
        return (host, hud);
    }

    [Fact]
    public void A_fade_covers_calls_halfway_fully_covered_holds_clears_and_blocks_touches_throughout()
    {
        var (host, hud) = FadeStage();
        var calls = new List<(bool, bool, float)>();
        // The callback's first flag marks full cover and the second the end. The cutoff is stored
        // during the call, because it may have changed by the time of the asserts.
        hud.StartFade((h, f) => calls.Add((h, f, hud.fadeTransition!.cutoff)));
        host.Run(0.15);
        Assert.InRange(hud.fadeTransition!.cutoff, 0.3f, 0.7f);
        Assert.True(hud.fadeTransition.SceneObject.ActiveSelf);
        // At 0.4 seconds the cover is complete and still held, so one call has come; by 1 second
        // the screen is clear and the last call has followed.
        host.Run(0.25);
        Assert.Equal((true, false, 1f), Assert.Single(calls));
        Assert.True(hud.fadeTransition.transitioning);
        host.Run(0.6);
        Assert.Equal((false, true, 0f), calls[^1]);
        Assert.False(hud.fadeTransition.transitioning);
        Assert.False(hud.fadeTransition.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_restarted_while_covering_starts_from_nothing_and_the_first_listener_still_gets_both_calls()
    {
        var (host, hud) = FadeStage();
        var first = new List<(bool, bool)>();
        var second = new List<(bool, bool)>();
        hud.StartFade((h, f) => first.Add((h, f)));
        host.Run(0.2);
        hud.StartFade((h, f) => second.Add((h, f)));
        host.Step();
        // Without a restart the cutoff would already be above 0.3; a low value shows that covering
        // began again from 0.
        Assert.True(hud.fadeTransition!.cutoff < 0.2f);
        host.Run(1.2);
        // The second fade keeps the first one's listener, so a caller waiting for the covered
        // moment is not left hanging.
        Assert.Equal([(true, false), (false, true)], first);
        Assert.Equal([(true, false), (false, true)], second);
    }

    [Fact]
    public void The_not_in_range_banner_reads_too_far_a_line_break_and_the_whole_metres()
    {
        // The metres are cut, not rounded: 123.9 reads 123. The prefix check leaves the text after
        // the digits open.
        var text = MapBanner.NotInRangeText(123.9f, 1);
        var lines = text.Split('\n');
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Hud.ErrorMoveCloser, lines[0]);
        Assert.StartsWith("123", lines[1]);
    }

    private const long Now = 1_700_000_000;

    // "Kind:level:seconds since the last claim", in list order.
    private static List<Building> Buildings(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b =>
    {
        // HealingWell:10:1801 becomes a level 10 well last claimed 1801 seconds before Now. An
        // unknown building name makes Enum.Parse throw, so a typing error in a row fails the test.
        var f = b.Split(':');
        return new Building
        {
            buildingId = (int)Enum.Parse<BuildingId>(f[0]),
            level = int.Parse(f[1], CultureInfo.InvariantCulture),
            lastClaim = Now - long.Parse(f[2], CultureInfo.InvariantCulture),
        };
    }).ToList();

    /// <summary>
    /// Names the lit badges in a fixed order, so an expected string has to list them as upgrade,
    /// wheel, health, resources, pit.
    /// </summary>
    private static string Shown(SettlementBadges b) => string.Join(' ', new[]
    {
        b.Upgrade ? "upgrade" : null, b.Wheel ? "wheel" : null, b.Health ? "health" : null,
        b.Resources ? "resources" : null, b.SpawnPit ? "pit" : null,
    }.Where(x => x != null));

    /// <summary>
    /// Several rows sit right at a limit. A population equal to the need is enough, but an age
    /// equal to the generation time is not: the pit stays dark at 28800 seconds and lights at
    /// 28801. A level 11 mine has nothing to claim however long it waits.
    /// </summary>
    [Theory]
    [InlineData("", 5000, 0, "")]
    [InlineData("House:3:0 Storage:2:0 WatchTower:10:0", 5000, 0, "")]
    // A town hall upgrades once the population reaches what the next level needs, up to level 10.
    [InlineData("TownHall:1:0", 20, 5, "upgrade")]
    [InlineData("TownHall:1:0", 19, 5, "")]
    [InlineData("TownHall:9:0", 1099, 5, "upgrade")]
    [InlineData("TownHall:10:0", 100000, 5, "")]
    // The wheel once its daily spin is due again.
    [InlineData("SpinWheel:3:0", 0, 0, "wheel")]
    [InlineData("SpinWheel:3:0", 0, -1, "wheel")]
    [InlineData("SpinWheel:3:0", 0, 1, "")]
    // Produce is ready once its generation time since the last claim has passed, strictly.
    [InlineData("HealingWell:10:1801", 0, 5, "health")]
    [InlineData("HealingWell:10:1800", 0, 5, "")]
    [InlineData("RockMine:1:57601", 0, 5, "resources")]
    [InlineData("RockMine:11:900000000", 0, 5, "")]
    [InlineData("HuntingCabin:10:3601", 0, 5, "resources")]
    [InlineData("SpawnPit:0:28801", 0, 5, "pit")]
    [InlineData("SpawnPit:7:28800", 0, 5, "")]
    // The last building of a badge's kinds decides, whatever the earlier ones hold.
    [InlineData("WaterSpot:1:99999 LumberField:1:0", 0, 5, "")]
    [InlineData("LumberField:1:0 WaterSpot:1:99999", 0, 5, "resources")]
    [InlineData("TownHall:1:0 TownHall:10:0", 500, 5, "")]
    [InlineData("TownHall:2:0 SpinWheel:1:0 HealingWell:1:99999 FarmField:1:99999 SpawnPit:1:99999", 33, 0, "upgrade wheel health resources pit")]
    public void The_settlement_badges_show_what_the_last_building_of_their_kinds_has_waiting(string buildings, int population, long spinWait, string shown)
    {
        // The wait function ignores its argument, so the row's spinWait holds for any wheel; 0 or
        // less means due.
        Assert.Equal(shown, Shown(SettlementBadges.From(Buildings(buildings), population, Now, _ => spinWait)));
    }

    [Fact]
    public void Without_the_wheels_timers_the_wheel_badge_stays_hidden()
    {
        Assert.False(SettlementBadges.From(Buildings("SpinWheel:1:0"), 0, Now, null).Wheel);
    }

    /// <summary>
    /// The hub object is switched off before GameController is added, and the controller's
    /// references are then filled in by hand.
    /// </summary>
    private static (HeadlessHost Host, GameController Game, Hud Hud) OverlayStage(Action<HeadlessHost, GameController>? more = null)
    {
        var host = new HeadlessHost();
        var hubObject = host.Scene.CreateObject("Hub");
        hubObject.SetActive(false);
        var gc = hubObject.AddComponent<GameController>();
        var controllers = host.Scene.CreateObject("Controllers");
        gc.playfabController = controllers.AddComponent<PlayFabController>();
        gc.playfabController.lastReceivedServerTimestamp = Now;
        gc.playfabController.realtimeReceivedServerTimestamp = Now;
        // The test's controllers go in before BuildWidgets, so the widgets can show the right
        // state as soon as they are built, before the first frame.
        more?.Invoke(host, gc);
        var overlay = host.Scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        var hud = overlay.AddComponent<Hud>();
        hud.gameController = gc;
        hud.mapNode = RectTransform.Create(overlay, "MapNode").SceneObject;
        hud.BuildWidgets();
        return (host, gc, hud);
    }

    [Fact]
    public void The_outpost_button_shows_the_settlement_badges_packed_along_its_rim_and_none_without_a_building_store()
    {
        var (host, gc, hud) = OverlayStage();
        host.Step(2);
        // The expected lists below follow the order of this array.
        var all = new[] { hud.settlementNotImageUpgrade, hud.settlementNotImageWheel, hud.settlementNotImageHealth, hud.settlementNotImageResources, hud.settlementNotImageSpawnPit };
        Assert.All(all, b => Assert.False(b!.ActiveSelf));
        Assert.NotNull(hud.settlementButtonImage);

        var build = host.Scene.CreateObject("Build").AddComponent<BuildController>();
        build.activeBuildings = Buildings("SpawnPit:1:30000 RockMine:1:10");
        gc.buildController = build;
        gc.fortuneWheelController = host.Scene.CreateObject("Wheel").AddComponent<FortuneWheelController>();
        gc.fortuneWheelController.clock = new FixedServerClock(Now);
        host.Step(2);
        Assert.Equal([false, false, false, false, true], all.Select(b => b!.ActiveSelf));

        // A wheel that has never spun joins: the badges stand side by side in their order, left to right, not overlapping.
        build.activeBuildings.Add(Buildings("SpinWheel:2:0")[0]);
        // The building list was changed in place, so the HUD has to read it again while frames
        // run.
        host.Step(2);
        Assert.Equal([false, true, false, false, true], all.Select(b => b!.ActiveSelf));
        var wheel = hud.settlementNotImageWheel!.GetComponent<RectTransform>()!;
        var pit = hud.settlementNotImageSpawnPit!.GetComponent<RectTransform>()!;
        Assert.True(wheel.AnchoredPosition.X < pit.AnchoredPosition.X);
        Assert.True(System.Numerics.Vector2.Distance(wheel.AnchoredPosition, pit.AnchoredPosition) >= wheel.SizeDelta.X);
    }

    /// <summary>
    /// Type 0 shows no button, and type 2 shows the map sprite where type 1 shows the hunt art.
    /// Completion hides the button even with time left, and 0 seconds left already counts as over.
    /// </summary>
    [Theory]
    [InlineData(0, false, 3600, false, false)]
    [InlineData(1, false, 3600, true, false)]
    [InlineData(2, false, 59, true, true)]
    [InlineData(2, true, 3600, false, false)]
    [InlineData(1, false, 1, true, false)]
    [InlineData(1, false, 0, false, false)]
    [InlineData(2, false, -60, false, false)]
    public void The_hunt_button_shows_while_a_hunt_runs_with_the_map_for_a_treasure_and_the_time_left(int type, bool completed, long secondsLeft, bool shown, bool map)
    {
        var (host, _, hud) = OverlayStage((h, gc) =>
        {
            var hunts = h.Scene.CreateObject("Hunts").AddComponent<ChallengesController>();
            hunts.gameController = gc;
            hunts.clock = new FixedServerClock(Now);
            hunts.LoadSaveGame(new ChallengesControllerSaveData { activeChallengeType = type, activeChallengeCompleted = completed, activeChallengeExpireTS = Now + secondsLeft });
            gc.challengesController = hunts;
        });
        // Checked before a frame has run and again after two, so the build and the later updates
        // must agree.
        Assert.Equal(shown, hud.huntChallengeButton!.SceneObject.ActiveSelf);
        host.Step(2);
        Assert.Equal(shown, hud.huntChallengeButton.SceneObject.ActiveSelf);
        if (!shown) return;
        Assert.Same(map ? hud.huntChallengeMapSprite : HuntArt.Hunt, hud.huntChallengeIcon!.Sprite);
        Assert.Equal(NumUtil.FormatRemainingTime(secondsLeft, true), hud.huntChallengeTimeLabel!.Value);
    }

    [Theory]
    [InlineData("", false, false)]
    [InlineData("G1", false, true)]
    [InlineData("G1", true, false)]
    public void The_guild_button_marks_unread_guild_chat_only_in_a_guild(string guildId, bool read, bool shown)
    {
        var (host, gc, hud) = OverlayStage((h, gc) =>
        {
            gc.azureController = h.Scene.CreateObject("Azure").AddComponent<Moravel.Game.Backend.AzureController>();
            gc.guildController = h.Scene.CreateObject("Guild").AddComponent<Moravel.Game.Social.GuildController>();
            gc.guildController.gameController = gc;
            gc.guildController.LoadSaveGame(null);
            // Set after LoadSaveGame, so that loading an empty save cannot overwrite it.
            gc.guildController.activeGuildId = guildId;
        });
        // Marking the guild channel read at Now turns the icon off; in a guild, a channel not yet
        // marked counts as unread.
        if (read) gc.azureController!.MarkGlobalChatChannelRead(Moravel.Game.Backend.Azure.GlobalChatChannel.active_guild_chat, Now);
        host.Step(2);
        Assert.Equal(shown, hud.guildsButtonChatIcon!.ActiveSelf);
    }
}
