/*
 * Checks the daily reward calendar and the wait for the free fortune wheel spin against a clock
 * fixed by the test. A saved record is loaded into the controller, UpdateDailyReward rolls it over
 * to the current day where needed, and the day, index and claimed flag are compared. Screen tests
 * open the calendar on such a record and check what pressing its buttons does to the wallet and
 * the navigation stack. The index runs from 0 to 14, so index 2 is day 3.
 */
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Ui;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class DailyRewardsTests
{
    private const long Day = 86400;

    // 2023-11-14 22:13:20 UTC.
    private const long Now = EconomyHub.Now;

    /// <summary>
    /// Builds a controller on the hub's clock, so that a test can move the day through hub.Clock.
    /// Screens are set up only on request, as the record tests work without them.
    /// </summary>
    private static (EconomyHub hub, DailyRewardsController daily) Hub(bool screens = false)
    {
        var hub = new EconomyHub();
        if (screens)
        {
            hub.WithScreens();
            EconomyScreens.Register(hub.Host.Engine.Resources);
        }
        var daily = hub.Host.Scene.CreateObject("Daily").AddComponent<DailyRewardsController>();
        daily.gameController = hub.Game;
        daily.clock = hub.Clock;
        hub.Game.dailyRewardsController = daily;
        // Loading null gives the state of a new game; tests that need a history load a record over
        // it.
        daily.LoadSaveGame(null);
        return (hub, daily);
    }

    // Days since the last roll-over (null: none yet), its index, whether it was claimed, the index expected today.
    [Theory]
    [InlineData(1, 4, true, 5)] // claimed day 5 yesterday: day 6 today
    [InlineData(1, 14, true, 0)] // claimed day 15 yesterday: day 1 again
    [InlineData(1, 4, false, 0)] // opened yesterday without claiming
    [InlineData(2, 4, true, 0)] // last opened two days ago
    [InlineData(null, 0, false, 0)] // a new player
    public void The_streak_advances_only_from_a_claimed_yesterday(int? daysAgo, int idx, bool claimed, int expected)
    {
        var (hub, daily) = Hub();
        // The saved day is a UTC date text: with Now on 20231114, one day ago gives 20231113. Only
        // that text, not the elapsed seconds, tells the controller how long ago the last roll-over
        // was.
        daily.LoadSaveGame(new DailyRewardsControllerSaveData
        {
            currentDay = daysAgo is { } d ? DailyRewardsController.DayText(Now - d * Day) : null,
            currentDayIdx = idx,
            currentDayClaimed = claimed,
        });

        daily.UpdateDailyReward();

        // Whatever the history, the roll-over stores today's date and clears the claim, so the new
        // day can be claimed once.
        Assert.Equal(("20231114", expected, false), (daily.currentDay, daily.currentDayIdx, daily.currentDayClaimed));
    }

    [Fact]
    public void A_second_start_the_same_day_and_a_start_without_server_time_change_nothing()
    {
        var (hub, daily) = Hub();
        daily.LoadSaveGame(new DailyRewardsControllerSaveData { currentDay = "20231114", currentDayIdx = 6, currentDayClaimed = true });
        daily.UpdateDailyReward();
        // The saved day is already today, so the index and the claim survive. Rolling over again
        // would let a restart pay the same day twice.
        Assert.Equal(("20231114", 6, true), (daily.currentDay, daily.currentDayIdx, daily.currentDayClaimed));

        // A clock of 0 means no server time yet. The day must stay null, as a roll-over now would
        // record a date in 1970.
        hub.Clock.Now = 0;
        daily.LoadSaveGame(null);
        daily.UpdateDailyReward();
        Assert.Equal((null, 0, false), (daily.currentDay, daily.currentDayIdx, daily.currentDayClaimed));
    }

    [Fact]
    public void The_cycle_pays_fifteen_growing_rewards_doubled_with_premium()
    {
        CurrencyId[] currencies =
        [
            CurrencyId.Crowbar, CurrencyId.Battery, CurrencyId.Movement, CurrencyId.MedKit, CurrencyId.Diamonds, CurrencyId.Defibrillator,
            CurrencyId.MoraleKit, CurrencyId.GuildPortal, CurrencyId.FishingGear, CurrencyId.Diamonds, CurrencyId.CarParts,
            CurrencyId.InfectionInjection, CurrencyId.SkillPoints, CurrencyId.BuildingMaterials, CurrencyId.Diamonds,
        ];
        // Runs parallel to the currencies above: index 2 is 30 of Movement, or 60 with premium.
        int[] amounts = [1, 1, 30, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 3];
        for (var i = 0; i < 15; i++)
        {
            Assert.Equal((currencies[i], amounts[i]), DailyRewardsController.RewardOf(i, false));
            Assert.Equal((currencies[i], 2 * amounts[i]), DailyRewardsController.RewardOf(i, true));
        }
    }

    [Fact]
    public void With_premium_day_3_reads_a_blue_30_then_a_yellow_60_and_pays_60_seconds_once()
    {
        var (hub, daily) = Hub(screens: true);
        hub.Progress.premiumExpiringTime = new(Now + Day);
        // The saved day is today, so opening the calendar does not roll over and day 3 stays
        // current. The claimed flag is left out and so is false.
        daily.LoadSaveGame(new DailyRewardsControllerSaveData { currentDay = "20231114", currentDayIdx = 2 });
        var movement = hub.Wallet.GetBalance(CurrencyId.Movement);

        var vc = DailyRewardsVC.Open(hub.Game)!;

        // The label shows both amounts, the normal one and the doubled one that premium pays.
        Assert.Equal("<color=#0099FF>30</color> » <color=#FEE055>60</color>", vc.dayAmountLabels[2].Value);
        Assert.Equal(ColorUtil.PremiumYellow, vc.infoLabel!.Color);
        // The two earlier days are ticked; today's is not until it is claimed.
        Assert.Equal([true, true, false, false], vc.dayChecks.Take(4).Select(c => c.SceneObject.ActiveSelf));
        // Collects the indexes of the buttons that can be pressed; only today's may be among them.
        Assert.Equal([2], vc.dayButtons.Select((b, i) => (b, i)).Where(x => x.b.Interactable).Select(x => x.i));

        vc.OnRewardButtonPressed();
        // The second press must do nothing: the balance below rises by 60, not 120.
        vc.OnRewardButtonPressed();

        Assert.Equal(movement + 60, hub.Wallet.GetBalance(CurrencyId.Movement));
        Assert.True(daily.currentDayClaimed);
        Assert.IsType<RewardsVC>(hub.Game.navigationController!.GetTopMostViewController());
        // One screen on the stack means the calendar has closed and the rewards screen took its
        // place, opened once despite two presses.
        Assert.Equal(1, hub.Game.navigationController.GetStackCount());
    }

    [Fact]
    public void Closing_the_calendar_leaves_the_day_unclaimed_and_pays_nothing()
    {
        var (hub, daily) = Hub(screens: true);
        daily.LoadSaveGame(new DailyRewardsControllerSaveData { currentDay = "20231114", currentDayIdx = 0 });
        var crowbars = hub.Wallet.GetBalance(CurrencyId.Crowbar);
        var vc = DailyRewardsVC.Open(hub.Game)!;

        // Red without premium, where the premium case above shows yellow.
        Assert.Equal(ColorUtil.Red, vc.infoLabel!.Color);
        vc.OnCloseButtonPressed();

        // Since the day stays unclaimed, the player can still open the calendar again and collect
        // it.
        Assert.False(daily.currentDayClaimed);
        Assert.Equal(crowbars, hub.Wallet.GetBalance(CurrencyId.Crowbar));
        Assert.Equal(0, hub.Game.navigationController!.GetStackCount());
    }

    [Theory]
    [InlineData("""{}""", null, 0, false)] // what an earlier build wrote
    [InlineData("""{"currentDayClaimed":true}""", null, 0, true)]
    [InlineData("""{"currentDay":"20231113","currentDayIdx":7,"currentDayClaimed":true}""", "20231113", 7, true)]
    [InlineData("""{"currentDay":"20231113","currentDayIdx":40}""", "20231113", 0, false)] // outside the cycle: starts over
    public void Saved_records_load_as_they_stand_and_an_empty_one_as_a_new_game(string json, string? day, int idx, bool claimed)
    {
        var (_, daily) = Hub();
        daily.LoadSaveGame(GameJson.Deserialize<DailyRewardsControllerSaveData>(json));
        Assert.Equal((day, idx, claimed), (daily.currentDay, daily.currentDayIdx, daily.currentDayClaimed));
        // Saves the loaded state and reads it back, so an index of 40 that was reset to 0 on
        // loading must also be written as 0.
        var copy = GameJson.Deserialize<DailyRewardsControllerSaveData>(GameJson.Serialize(daily.GetSaveData()))!;
        Assert.Equal((day, idx, claimed), (copy.currentDay, copy.currentDayIdx, copy.currentDayClaimed));
    }

    /// <summary>
    /// The wait is 19.5 - 1.5 × level hours: level 1 gives 18, less the 10 elapsed is 8 hours or
    /// 28800 s; level 5 gives 19.5 - 7.5 = 12, leaving 2 hours or 7200 s. A last spin of 0 gives
    /// -1, which means no wait.
    /// </summary>
    [Theory]
    [InlineData(Now - 10 * 3600, 1, 28800)] // 18 hours of wait for a level-1 building, 10 of them gone
    [InlineData(Now - 10 * 3600, 5, 7200)] // 12 hours for level 5
    [InlineData(0, 1, -1)] // never spun
    public void The_fortune_wheel_waits_19_5_less_1_5_hours_a_level(long lastSpin, int level, long remaining)
    {
        var hub = new EconomyHub();
        var wheel = hub.Host.Scene.CreateObject("Wheel").AddComponent<FortuneWheelController>();
        wheel.clock = hub.Clock;
        wheel.LoadSaveGame(new FortuneWheelControllerSaveData { lastDefaultSpinUsedTime = lastSpin });
        Assert.Equal(remaining, wheel.GetDailySpinTimeRemaining(level));
    }
}
