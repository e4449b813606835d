/*
 * Checks the live event rules on the controller itself, without opening screens: the schedule
 * against server time, ladder tiers, shop packs, presents, event-marked battle points, theme icons
 * and saved progress. Fixture wires a controller to an EconomyHub and a SplitClock, and its Set
 * method moves both clock values and refreshes the current event. Tests then feed points in, claim
 * or buy, and read the counters on the event or its ladder. Where a result is random, the test
 * rebuilds the expected draws from the same seed. MTRandom objects share their state, so the order
 * in which they are created matters.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Tests.Economy;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Tests.Challenges;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because creating an
/// MTRandom elsewhere in the middle of a test would disturb the shared draws.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class LiveEventsTests
{
    /// <summary>A server clock whose last received time and running clock can differ.</summary>
    private sealed class SplitClock : IServerClock
    {
        /// <summary>
        /// The two values can be set apart, so a test can show which of them a rule depends on.
        /// </summary>
        public long LastReceivedServerTimestamp { get; set; }
        public double RealtimeReceivedServerTimestamp { get; set; }
    }

    /// <summary>
    /// Gives Unix seconds and reads the text as UTC, so the midnight boundaries below hold in any
    /// time zone.
    /// </summary>
    private static long At(string utc) => TimeUtil.GetUnixTime(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture,
        System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal));

    private sealed class Fixture
    {
        public readonly EconomyHub Hub = new();
        public readonly SplitClock Clock = new();
        public bool Flag = true;
        public readonly LiveEventsController Events;

        /// <summary>
        /// The flag holds flagAtCreation only while the controller is activated and is true
        /// afterwards. This separates a controller created with the feature off from one whose
        /// feature is switched off later.
        /// </summary>
        public Fixture(string? now = null, bool flagAtCreation = true)
        {
            Flag = flagAtCreation;
            var o = Hub.Host.Scene.CreateObject("LiveEvents");
            o.SetActive(false);
            Events = o.AddComponent<LiveEventsController>();
            Events.gameController = Hub.Game;
            Events.clock = Clock;
            Events.featureEnabled = () => Flag;
            Hub.Game.liveEventsController = Events;
            // Activation comes after the fields are set, so the controller sees its game, clock
            // and creation flag.
            o.SetActive(true);
            Flag = true;
            if (now != null) Set(now);
        }

        /// <summary>
        /// Moves both clock values together, makes sure the schedule exists and only then picks the
        /// current event from it. Calling it again keeps progress already made, so a test can
        /// travel between events, and it returns the fixture for chaining.
        /// </summary>
        public Fixture Set(string utc)
        {
            long t = At(utc);
            Clock.LastReceivedServerTimestamp = t;
            Clock.RealtimeReceivedServerTimestamp = t;
            Events.EnsureCreated();
            Events.UpdateCurrentEvent();
            return this;
        }

        /// <summary>
        /// Null when no event runs, despite the exclamation mark, so tests that expect no event
        /// call GetCurrentLiveEvent instead.
        /// </summary>
        public LiveEvent Current => Events.GetCurrentLiveEvent()!;
    }

    /// <summary>
    /// Both ends are inclusive to the second. Halloween still runs at 00:00:00 on 2 November and is
    /// over at 00:00:01, so the end date contributes just its first instant.
    /// </summary>
    [Theory]
    [InlineData("2024-10-17T23:59:59Z", LiveEventId.None)]
    [InlineData("2024-10-18T00:00:00Z", LiveEventId.Halloween_2024)]
    [InlineData("2024-11-02T00:00:00Z", LiveEventId.Halloween_2024)]
    [InlineData("2024-11-02T00:00:01Z", LiveEventId.None)]
    [InlineData("2024-11-21T23:59:59Z", LiveEventId.None)]
    [InlineData("2024-11-22T00:00:00Z", LiveEventId.Thanksgiving_2024)]
    [InlineData("2024-12-31T12:00:00Z", LiveEventId.Christmas_2024)]
    [InlineData("2025-02-03T00:00:00Z", LiveEventId.Winter_2025)]
    [InlineData("2025-02-10T08:00:00Z", LiveEventId.Valentine_2025)]
    [InlineData("2025-03-19T00:00:00Z", LiveEventId.StPatricks_2025)]
    [InlineData("2025-03-19T00:00:01Z", LiveEventId.None)]
    [InlineData("1970-01-01T00:00:00Z", LiveEventId.None)]
    public void An_event_runs_from_midnight_of_its_start_through_midnight_of_its_end_date(string now, LiveEventId expected)
    {
        var f = new Fixture(now);
        Assert.Equal(expected, f.Events.GetCurrentLiveEvent()?.liveEventId ?? LiveEventId.None);
    }

    [Fact]
    public void The_current_event_follows_the_last_server_time_received_not_the_running_clock()
    {
        var f = new Fixture("2024-11-02T00:00:00Z");
        // The running clock is now 50 minutes past the end of Halloween, yet the event stays,
        // because the last received time still stands on the final second.
        f.Clock.RealtimeReceivedServerTimestamp += 3000;
        f.Events.UpdateCurrentEvent();
        Assert.Equal(LiveEventId.Halloween_2024, f.Current.liveEventId);

        f.Clock.LastReceivedServerTimestamp += 1;
        f.Events.UpdateCurrentEvent();
        Assert.Null(f.Events.GetCurrentLiveEvent());
        Assert.Equal(LiveEventId.Thanksgiving_2024, f.Events.GetNextUpcomingLiveEvent()!.liveEventId);
    }

    [Fact]
    public void Without_a_server_time_nothing_runs_and_the_first_event_is_next()
    {
        // A timestamp of 0 lies before the whole schedule, so no event is current and the earliest
        // one counts as next.
        var f = new Fixture("1970-01-01T00:00:00Z");
        Assert.Null(f.Events.GetCurrentLiveEvent());
        Assert.Equal(LiveEventId.Halloween_2024, f.Events.GetNextUpcomingLiveEvent()!.liveEventId);
        // The last event ended on 19 March 2025, so from the 20th there is no next event and the
        // result is null.
        Assert.Null(f.Set("2025-03-20T00:00:00Z").Events.GetNextUpcomingLiveEvent());
    }

    [Fact]
    public void With_the_flag_switched_off_nothing_runs_but_the_next_start_is_still_reported()
    {
        var f = new Fixture("2024-11-20T00:00:00Z");
        f.Events.UpdateCurrentEvent();
        f.Flag = false;
        Assert.Equal(LiveEventId.Thanksgiving_2024, f.Events.GetNextUpcomingLiveEvent()!.liveEventId);
        f.Set("2024-11-25T00:00:00Z");
        Assert.Null(f.Events.GetCurrentLiveEvent());
        Assert.Null(f.Events.GetActiveStoreDiscountLiveEvent());
        Assert.Null(f.Events.GetUpcomingLiveEvent());
        Assert.False(f.Events.IsEventActiveForPoiId(12345, PoiType.RandomEncounter));
        // 500 points would pass the first target of 50 many times over. The progress of 0 shows
        // that points are dropped, not held back, while the flag is off.
        f.Events.OnPointsCollected(500);
        Assert.Equal(0, f.Events.GetLiveEvent(LiveEventId.Thanksgiving_2024)!.tieredEventConfig!.currentTierProgress);
        // The event returns without another UpdateCurrentEvent call, so switching the flag takes
        // effect as soon as the event is read.
        f.Flag = true;
        Assert.Equal(LiveEventId.Thanksgiving_2024, f.Current.liveEventId);
    }

    /// <summary>
    /// The float 1.3f lies slightly below 1.3, so the percentage has to be rounded. Cutting off the
    /// fraction could show +29%.
    /// </summary>
    [Theory]
    [InlineData(1.25f, "+25%")]
    [InlineData(1.35f, "+35%")]
    [InlineData(1.3f, "+30%")]
    public void The_gem_pack_multiplier_reads_as_a_percentage(float multiplier, string text) =>
        Assert.Equal(text, new LiveEvent { storeDiscountMultiplier = multiplier }.GetStoreDiscountMultiplierDisplayString());

    [Fact]
    public void The_schedule_holds_the_six_events_with_their_screens_multipliers_and_ladders()
    {
        var f = new Fixture("2024-10-20T00:00:00Z");
        Assert.Equal(
            [("LiveEvents/Halloween_ShopVC", 1.25f, false), ("LiveEvents/Thanksgiving_TieredVC", 1.35f, true), ("LiveEvents/Christmas_PresentVC", 1.25f, false),
             ("LiveEvents/Winter_ShopVC", 1.25f, false), ("LiveEvents/Valentine_TieredVC", 1.3f, true), ("LiveEvents/StPatricks_PresentVC", 1.25f, false)],
            f.Events.scheduledLiveEvents.Select(e => (e.liveEventScreenPath, e.storeDiscountMultiplier, e.tieredEventConfig != null)));
        // These are amounts per tier, not running totals: a claim subtracts its tier's target and
        // the next tier counts from what is left.
        Assert.Equal([50, 110, 250, 560, 1260, 2835], TieredEventConfig.CreateDefault().tiers.Select(t => t.targetAmount));
        // The two ladder events must not share a config, since it also holds the progress, and
        // points for one would then show up in the other.
        Assert.NotSame(f.Events.GetLiveEvent(LiveEventId.Thanksgiving_2024)!.tieredEventConfig, f.Events.GetLiveEvent(LiveEventId.Valentine_2025)!.tieredEventConfig);
        Assert.Same(f.Current, f.Events.GetActiveStoreDiscountLiveEvent());
    }

    [Fact]
    public void A_ladder_claim_keeps_the_surplus_and_after_the_sixth_tier_kills_add_nothing()
    {
        var f = new Fixture("2024-11-25T00:00:00Z");
        var ladder = f.Events.GetActiveTieredEventConfig()!;
        // Tier 4 is the fifth, with a target of 1260. The 1300 points reach it, and the claim
        // moves to tier 5 with 1300 - 1260 = 40 left, which leaves 2835 - 40 = 2795 to collect.
        ladder.currentTier = 4;
        f.Events.OnLiveEventZombieKilled(1300);
        Assert.True(ladder.IsCurrentTierClaimable());
        var rewards = f.Events.TryClaimTier()!;
        Assert.Equal((5, 40), (ladder.currentTier, ladder.currentTierProgress));
        Assert.Equal([(CurrencyId.Diamonds, 25f), (CurrencyId.BuildingMaterials, 3f), (CurrencyId.AttributeBoost, 3f)],
            rewards.bundleEntries.Select(e => (e.currencyId, e.amount)));
        Assert.Null(f.Events.TryClaimTier());
        Assert.Equal(2795, ladder.GetCurrentTierRemainingObjects());

        // 40 + 2800 = 2840 covers the last target of 2835, so this claim moves past the final tier
        // and completes the ladder.
        f.Events.OnPointsCollected(2800);
        Assert.NotNull(f.Events.TryClaimTier());
        Assert.True(f.Events.IsLiveEventCompleted(LiveEventId.Thanksgiving_2024));
        Assert.Null(ladder.GetCurrentTierConfig());
        Assert.Equal(0, ladder.GetCurrentTierRemainingObjects());
        int before = ladder.currentTierProgress;
        // The kill still returns its amount after completion, but the ladder's progress stays put.
        Assert.Equal(1, f.Events.OnLiveEventZombieKilled(1));
        Assert.Equal(before, ladder.currentTierProgress);
        Assert.False(f.Events.IsLiveEventCompleted(LiveEventId.Valentine_2025));
        // Halloween has no ladder, so it does not count as completed either.
        Assert.False(f.Events.IsLiveEventCompleted(LiveEventId.Halloween_2024));
    }

    /// <summary>
    /// Halves go to the nearest even number: 1.5 becomes 2, 2.5 also becomes 2 and 3.5 becomes 4.
    /// Rounding halves up would charge 3 diamonds for 5 points.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(7, 4)]
    [InlineData(50, 25)]
    public void A_rush_costs_half_the_remaining_points_rounded_half_to_even(int remaining, int diamonds)
    {
        Assert.Equal(diamonds, GetRushPrice(remaining));
        var f = new Fixture("2024-11-25T00:00:00Z");
        var ladder = f.Events.GetActiveTieredEventConfig()!;
        // Starts the given number of points short of the first target, 50. The 30 diamonds set
        // next cover even the highest price here, 25.
        ladder.currentTierProgress = 50 - remaining;
        f.Hub.Set(CurrencyId.Diamonds, 30);
        Assert.True(f.Events.TryRushTier(f.Hub.Wallet));
        // The rush fills the tier to exactly 50 and leaves it to be claimed, so a second rush has
        // nothing to buy and is refused.
        Assert.Equal((30 - diamonds, 50), (f.Hub.Wallet.GetBalance(CurrencyId.Diamonds), ladder.currentTierProgress));
        Assert.False(f.Events.TryRushTier(f.Hub.Wallet)); // nothing left to rush
    }

    [Fact]
    public void A_rush_the_diamonds_do_not_cover_adds_no_points()
    {
        var f = new Fixture("2025-02-10T00:00:00Z");
        var ladder = f.Events.GetActiveTieredEventConfig()!;
        // A full first tier costs 25 diamonds, so 24 is one short. The refusal must leave both the
        // wallet and the ladder as they were.
        f.Hub.Set(CurrencyId.Diamonds, 24);
        Assert.False(f.Events.TryRushTier(f.Hub.Wallet));
        Assert.Equal((24, 0), (f.Hub.Wallet.GetBalance(CurrencyId.Diamonds), ladder.currentTierProgress));
    }

    [Fact]
    public void Packs_cost_their_base_price_times_their_own_purchases_plus_one()
    {
        // Each pair is a pack index and its earlier purchases. Indexes outside 0 to 3 fall back to
        // a base of 250, so (-1, 2) gives 250 times 3 = 750.
        Assert.Equal([100, 200, 300, 400, 250, 750, 600], new[] { (0, 0), (0, 1), (2, 0), (3, 0), (4, 0), (-1, 2), (0, 5) }
            .Select(x => GetPriceForPackAndBoughts(x.Item1, x.Item2)));

        var f = new Fixture("2024-10-20T00:00:00Z");
        f.Events.OnLiveEventZombieKilled(1000);
        Assert.NotNull(f.Events.TryBuyPack(0));
        Assert.NotNull(f.Events.TryBuyPack(0));
        // Pack 3 still costs its base of 400 after two purchases of pack 0, because each pack's
        // price grows with its own counter.
        var pack = f.Events.TryBuyPack(3)!;
        Assert.Equal(300, f.Current.collectedAmount); // 100 + 200 + 400 spent
        Assert.Equal([(CurrencyId.CarParts, 3f), (CurrencyId.BuildingMaterials, 3f), (CurrencyId.SkillPoints, 3f), (CurrencyId.AttributeBoost, 3f)],
            pack.bundleEntries.Select(e => (e.currencyId, e.amount)));
        Assert.Equal((2, 0, 0, 1), (f.Current.numPack0Bought, f.Current.numPack1Bought, f.Current.numPack2Bought, f.Current.numPack3Bought));
    }

    [Fact]
    public void A_pack_the_points_do_not_cover_is_refused_and_points_never_go_below_zero()
    {
        var f = new Fixture("2025-01-30T00:00:00Z");
        f.Current.collectedAmount = 250;
        f.Current.numPack0Bought = 1;
        Assert.Equal((200, 200, 300), (f.Events.GetPackPrice(0), f.Events.GetPackPrice(1), f.Events.GetPackPrice(2)));
        Assert.Null(f.Events.TryBuyPack(2));
        Assert.False(f.Events.ReducePointsCollected(251));
        // A negative amount is refused, since subtracting it would add points.
        Assert.False(f.Events.ReducePointsCollected(-5));
        Assert.Equal((250, 0), (f.Current.collectedAmount, f.Current.numPack2Bought));

        // Five purchases raise pack 0 to 100 times 6 = 600 but leave pack 2 at 300. Holding
        // exactly the price is enough, and the balance ends at 0.
        f.Current.numPack0Bought = 5;
        f.Current.collectedAmount = 300;
        Assert.NotNull(f.Events.TryBuyPack(2));
        Assert.Equal((0, 600), (f.Current.collectedAmount, f.Events.GetPackPrice(0)));
        Assert.Null(f.Set("2024-11-25T00:00:00Z").Events.TryBuyPack(0)); // a ladder event has no shop
    }

    /// <summary>
    /// The target is 25 times the square of round + 1 and the diamonds are 5 times round + 1. Round
    /// 3 therefore needs 25 * 16 = 400 points and pays 20 diamonds.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 5)]
    [InlineData(1, 100, 10)]
    [InlineData(3, 400, 20)]
    public void A_present_needs_the_square_of_its_round_and_pays_the_same_draws_to_everyone(int round, int target, int diamonds)
    {
        var f = new Fixture("2024-12-20T10:00:00Z");
        Assert.Equal(target, LiveEvent.GetCurrentPresentTarget(round));
        f.Current.currentPresentRound = round;
        f.Events.OnPointsCollected(target - 1);
        Assert.Null(f.Events.TryClaimPresent());
        // Progress goes from one below the target to 7 above it, and the claim carries those 7
        // points into the next round.
        f.Events.OnPresentPointsCollected(8);
        var present = f.Events.TryClaimPresent()!;
        Assert.Equal((round + 1, 7), (f.Current.currentPresentRound, f.Current.currentPresentProgress));

        // The seed is the round plus a fixed midnight, with nothing from the player or the current
        // time, so everyone draws the same extras. The reference is created after the claim
        // because creating it reseeds the shared state.
        var reference = new MTRandom(round + At("2024-12-18T00:00:00Z"));
        var first = WalletController.RewardCurrencyFor(reference.Next(0, 150), false, false);
        var second = WalletController.RewardCurrencyFor(reference.Next(0, 150), false, false);
        Assert.Equal([(CurrencyId.Diamonds, (float)diamonds), (first, 2f), (second, 2f)], present.bundleEntries.Select(e => (e.currencyId, e.amount)));
        // The first entry is the fixed diamond reward. The two drawn ones must be neither diamonds
        // nor movement.
        Assert.DoesNotContain(present.bundleEntries.Skip(1), e => e.currencyId is CurrencyId.Diamonds or CurrencyId.Movement);
    }

    [Fact]
    public void About_a_third_of_the_battle_points_carry_the_event_the_same_for_everyone_within_the_hour()
    {
        var f = new Fixture("2024-10-20T13:30:00Z");
        // Whole-number division drops the half hour, so the seed of a point stays the same for the
        // entire hour.
        int hours = (int)(At("2024-10-20T13:30:00Z") / 3600);
        int marked = 0;
        for (int id = 1000; id < 4000; id++)
        {
            bool on = f.Events.IsEventActiveForPoiId(id, PoiType.TwoWaves);
            Assert.Equal(new MTRandom(id + hours).Next(0, 3) == 0, on);
            if (on) marked++;
        }
        // One in three of the 3000 ids is about 1000. Ids and time are fixed, so the count does
        // not vary between runs.
        Assert.InRange(marked, 900, 1100);
        _ = f.Events.IsEventActiveForPoiId(int.MaxValue, PoiType.Ship); // a sum past 32 bits wraps to a seed, it does not throw

        // A kind that cannot carry the event makes no generator: the shared draws go on undisturbed.
        var mt = new MTRandom(77);
        var expected = new MTRandom(77);
        long a = expected.Next(0, 1000);
        // Drawing the expected value moved the shared state on, and this puts it back to the start
        // of seed 77. If one of the kinds below made a generator, the draw from mt would no longer
        // match.
        new MTRandom(77);
        foreach (var kind in new[] { PoiType.Boss, PoiType.Endless, PoiType.OnlyDogs, PoiType.Raiders, PoiType.Trader })
            Assert.False(f.Events.IsEventActiveForPoiId(1003, kind));
        Assert.Equal(a, mt.Next(0, 1000));
    }

    [Fact]
    public void A_horde_made_with_the_real_point_test_keeps_its_draws()
    {
        var f = new Fixture("2024-10-20T13:30:00Z");
        // Both contexts use the same clock and differ in the events, so any difference between the
        // hordes comes from the event.
        var withEvent = new EventsContext(f.Events, f.Clock);
        var plain = new PlainHordeContext(f.Clock, 50);
        int hours = (int)(f.Clock.LastReceivedServerTimestamp / 3600);
        // Finds an id that carries the event in this hour, using the same one-in-three draw as the
        // controller.
        int id = Enumerable.Range(5000, 200).First(i => new MTRandom(i + hours).Next(0, 3) == 0);
        var a = ZombiesController.MakeHorde(id, PoiType.RandomEncounter, withEvent);
        var b = ZombiesController.MakeHorde(id, PoiType.RandomEncounter, plain);
        Assert.Equal(ZombieType.LiveEvent, a.zombieTypes[0]);
        // The event zombie goes in at the front and the horde keeps its size, so the plain horde's
        // last entry is the one that drops out.
        Assert.Equal(b.zombieTypes.Take(b.zombieTypes.Count - 1), a.zombieTypes.Skip(1)); // the draws go on from where they were
        // The second condition picks an id whose fresh seed draws 6, which matches the six entries
        // expected below: an event zombie at each end and the four tank kinds between them.
        var tanks = ZombiesController.MakeHorde(Enumerable.Range(5000, 400).First(i => new MTRandom(i + hours).Next(0, 3) == 0
            && new MTRandom(i + hours).Next(6, 11) == 6), PoiType.OnlyTankTypes, withEvent);
        Assert.Equal([ZombieType.LiveEvent, ZombieType.Hulk, ZombieType.Tank, ZombieType.HulkInfected, ZombieType.TankInfected, ZombieType.LiveEvent], tanks.zombieTypes);
    }

    /// <summary>
    /// Passes the horde maker's questions on to the real controller. The level of 50 equals the
    /// number given to PlainHordeContext, which keeps the two hordes comparable.
    /// </summary>
    private sealed class EventsContext(LiveEventsController events, IServerClock clock) : IHordeContext
    {
        public IServerClock Clock => clock;
        public int PlayerLevel => 50;
        public string? LiveEventZombiePath => events.GetLiveEventZombiePath();
        public bool IsEventActiveForPoiId(int poiId, PoiType poiType) => events.IsEventActiveForPoiId(poiId, poiType);
    }

    [Fact]
    public void A_themes_icon_is_drawn_when_first_asked_for_and_then_kept()
    {
        var draws = 0;
        var theme = new LiveEventTheme { mainEventIconDrawnOnFirstUse = () => { draws++; return LiveEventArt.GenericIcon; } };
        Assert.Equal(0, draws);

        // Reading the property twice must give the same sprite from a single draw.
        Assert.Same(theme.mainEventIconSprite, theme.mainEventIconSprite);
        Assert.Equal(1, draws);
        // CreateAll builds new themes, yet the icon is the same object, so the drawn art is kept
        // outside the theme.
        Assert.Same(LiveEventArt.IconFor(LiveEventThemeType.Halloween), CreateAllIcon(LiveEventThemeType.Halloween));
    }

    /// <summary>
    /// Single throws if a theme type is missing or listed twice, so this also guards the theme
    /// list.
    /// </summary>
    private static Moravel.Engine.Rendering.Sprite? CreateAllIcon(LiveEventThemeType type) =>
        LiveEventThemes.CreateAll().Single(t => t.liveEventThemeType == type).mainEventIconSprite;

    [Fact]
    public void A_missing_theme_falls_back_to_a_plain_icon_without_zombies_of_its_own()
    {
        var f = new Fixture("2024-10-20T00:00:00Z");
        // Removing the theme affects this event alone: Winter, reached through Set below, still
        // names its own zombies.
        f.Current.liveEventTheme = null;
        Assert.Same(LiveEventArt.GenericIcon, f.Current.Theme.mainEventIconSprite);
        Assert.Null(f.Events.GetLiveEventZombiePath());
        Assert.Equal("Zombies/Prefabs/LiveEvent/Winter", f.Set("2025-01-30T00:00:00Z").Events.GetLiveEventZombiePath());
    }

    [Fact]
    public void Progress_survives_a_save_and_load_also_after_the_event_ended()
    {
        var f = new Fixture("2024-11-25T00:00:00Z");
        f.Events.OnPointsCollected(120);
        // 120 points less the first target of 50 leave tier 1 with 70.
        f.Events.TryClaimTier();
        // Goes back in time to Halloween, so that two events hold progress in one save. Pack 1
        // costs 200, which leaves 777 - 200 = 577.
        f.Set("2024-10-25T00:00:00Z").Events.OnPointsCollected(777);
        f.Events.TryBuyPack(1);
        var text = GameJson.Serialize(f.Events.GetSaveData());
        Assert.DoesNotContain("currentPresentRound", text); // zeros are left out

        // Loads on a date when no event runs, so the records must find their events by id and not
        // through the current one.
        var g = new Fixture("2025-06-01T00:00:00Z");
        g.Events.LoadSaveGame(GameJson.Deserialize<LiveEventsControllerSaveData>(text));
        var ladder = g.Events.GetLiveEvent(LiveEventId.Thanksgiving_2024)!.tieredEventConfig!;
        var shop = g.Events.GetLiveEvent(LiveEventId.Halloween_2024)!;
        Assert.Equal((1, 70, 577, 1), (ladder.currentTier, ladder.currentTierProgress, shop.collectedAmount, shop.numPack1Bought));
        // Saving again gives the same text, so nothing is lost or added on the way through
        // loading.
        Assert.Equal(text, GameJson.Serialize(g.Events.GetSaveData()));
    }

    [Fact]
    public void Damaged_records_read_as_sane_values_and_unknown_ids_are_kept()
    {
        var f = new Fixture("2025-06-01T00:00:00Z");
        // Level 9 is held to 6, the completed state, and negative numbers become 0. Id 42 belongs
        // to no scheduled event.
        f.Events.LoadSaveGame(GameJson.Deserialize<LiveEventsControllerSaveData>(
            """{"liveEvents":[{"id":1,"level":9,"progress":-4},{"id":0,"collectedAmount":-10,"numPack2Bought":-1},{"id":42,"collectedAmount":5}]}"""));
        var ladder = f.Events.GetLiveEvent(LiveEventId.Thanksgiving_2024)!.tieredEventConfig!;
        Assert.Equal((6, 0), (ladder.currentTier, ladder.currentTierProgress));
        Assert.True(f.Events.IsLiveEventCompleted(LiveEventId.Thanksgiving_2024));
        Assert.Equal((0, 0), (f.Events.GetLiveEvent(LiveEventId.Halloween_2024)!.collectedAmount, f.Events.GetLiveEvent(LiveEventId.Halloween_2024)!.numPack2Bought));
        var saved = f.Events.GetSaveData().liveEvents!;
        // The six scheduled events come first and the unknown record follows them, so it survives
        // the next save with its amount.
        Assert.Equal(7, saved.Count);
        Assert.Equal((42, 5), (saved[6].id, saved[6].collectedAmount));
    }

    [Fact]
    public void With_the_flag_off_at_creation_nothing_is_scheduled_and_the_loaded_records_are_written_back_unchanged()
    {
        var f = new Fixture(flagAtCreation: false);
        // The flag is on again by now, but the schedule stays empty because the controller was
        // created with it off.
        f.Events.EnsureCreated();
        Assert.Empty(f.Events.scheduledLiveEvents);
        // The first record has no id because its id is 0 and zeros are left out. Comparing whole
        // texts also checks that order and omitted fields survive.
        const string text = """{"liveEvents":[{"collectedAmount":340,"numPack0Bought":2},{"id":1,"level":3,"progress":12}]}""";
        f.Events.LoadSaveGame(GameJson.Deserialize<LiveEventsControllerSaveData>(text));
        Assert.Equal(text, GameJson.Serialize(f.Events.GetSaveData()));
        // Neither the flag nor a date inside Halloween brings an event back, since there is no
        // schedule to pick from.
        Assert.Null(f.Set("2024-10-20T00:00:00Z").Events.GetCurrentLiveEvent());
        Assert.Equal("""{"liveEvents":[]}""", GameJson.Serialize(new Fixture(flagAtCreation: false).Events.GetSaveData()));
    }

    [Fact]
    public void A_missing_record_or_list_changes_nothing()
    {
        var f = new Fixture("2024-10-20T00:00:00Z");
        f.Current.collectedAmount = 12;
        // Both a null record and one without a list must leave the 12 points alone and not reset
        // them to 0.
        f.Events.LoadSaveGame(null);
        f.Events.LoadSaveGame(new LiveEventsControllerSaveData());
        Assert.Equal(12, f.Current.collectedAmount);
    }
}
