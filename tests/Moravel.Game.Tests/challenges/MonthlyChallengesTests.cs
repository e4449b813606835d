/*
 * Pins down the monthly challenge controller: the draw of a month, unlocking by date, progress,
 * claims, the two reward tracks and saving. Hub supplies a controller that reads the hub's fake
 * clock, so a test moves time by setting hub.Clock.Now and then calls UpdateChallenges to let the
 * controller react. One such call draws a new month with everything locked, and a further call
 * opens the groups whose day has come, which is why several tests call it twice. Tests of the
 * shared xUnit collection don't run in parallel with one another.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Challenges;

[Collection(SharedRandomCollection.Name)]
public sealed class MonthlyChallengesTests
{
    private static long Unix(int y, int m, int d, int h = 12) => TimeUtil.GetUnixTime(new DateTime(y, m, d, h, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// The controller is given the hub's own clock object, so later changes to hub.Clock.Now reach
    /// it without another assignment.
    /// </summary>
    private static (EconomyHub hub, MonthlyChallengesController monthly) Hub(long now)
    {
        var hub = new EconomyHub();
        hub.Clock.Now = now;
        var monthly = hub.Game.monthlyChallengesController!;
        monthly.clock = hub.Clock;
        return (hub, monthly);
    }

    /// <summary>
    /// The multiplier is half the days left after the unlock day, rounded up. In March the second
    /// group opens on day 4: 31 - 4 = 27 days left, 13.5, so 14. In February the last two groups
    /// share day 25, hence the repeated 2 at the end: 3 days left in 2025 and 4 in 2024 both give
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(2025, 3, "15,14,12,11,9,8,6,5,3,2")]
    [InlineData(2025, 4, "15,13,12,10,9,7,6,4,3,1")]
    [InlineData(2025, 2, "14,12,11,9,8,6,5,3,2,2")]
    [InlineData(2024, 2, "14,13,11,10,8,7,5,4,2,2")]
    public void Group_multipliers_follow_the_days_left_in_the_month(int year, int month, string multipliers)
    {
        var days = DateTime.DaysInMonth(year, month);
        var got = Enumerable.Range(0, 10).Select(g => MonthlyChallengesController.Multiplier(days - MonthlyChallengesController.UnlockDay(month, g)));
        Assert.Equal(multipliers, string.Join(",", got));
    }

    /// <summary>
    /// Both rows add up to 59. February has nine dates instead of ten because the last two groups
    /// of 3 fall together on day 25, giving the final 6.
    /// </summary>
    [Theory]
    [InlineData(2025, 3, "1,4,7,10,13,16,19,22,25,28", "10,9,8,7,6,5,4,4,3,3")]
    [InlineData(2025, 2, "1,4,7,10,13,16,19,22,25", "10,9,8,7,6,5,4,4,6")]
    public void A_month_draws_59_challenges_in_ten_dated_groups(int year, int month, string unlockDays, string perDay)
    {
        var (_, monthly) = Hub(Unix(year, month, 2));
        monthly.UpdateChallenges();

        Assert.Equal($"{year}{month:00}", monthly.currentMonth);
        // GroupBy yields its keys in order of first appearance, so comparing the joined days also
        // proves that the list itself runs in unlock order.
        var byDay = monthly.activeChallenges.GroupBy(c => TimeUtil.GetDateTime(c.unlockDate)).ToList();
        Assert.All(byDay, g => Assert.Equal(TimeSpan.Zero, g.Key.TimeOfDay));
        Assert.Equal(unlockDays, string.Join(",", byDay.Select(g => g.Key.Day)));
        Assert.Equal(perDay, string.Join(",", byDay.Select(g => g.Count())));
        // The sortId equals the position in the list, 0 to 58, without gaps across the groups.
        Assert.Equal(Enumerable.Range(0, 59), monthly.activeChallenges.Select(c => c.sortId));
        Assert.All(monthly.activeChallenges, c => Assert.Contains(c.reward, MonthlyChallengesController.RewardPoints));
        Assert.All(monthly.activeChallenges.Where(c => c.type == ChallengeType.BuyNewVehicles), c => Assert.InRange(c.amountRequired, 1, 2));
        Assert.Equal((20, 20), (monthly.activeRewards.Count, monthly.activePremiumRewards.Count));

        // No threshold may exceed what the month can pay in total, or the end of the track would
        // be out of reach. With a sum of 3000, for example, the last steps 3150, 3500 and 3850
        // would all become 3000.
        var sum = monthly.activeChallenges.Sum(c => c.reward);
        int[] table = [50, 100, 150, 250, 350, 450, 600, 750, 900, 1100, 1300, 1500, 1750, 2000, 2250, 2550, 2850, 3150, 3500, 3850];
        Assert.Equal(table.Select(t => Math.Min(t, sum)), monthly.activeRewards.Select(r => r.pointsRequired));
        // Premium steps carry no threshold of their own; the track test further down shows them
        // opening along with the normal steps.
        Assert.All(monthly.activePremiumRewards, r => Assert.Equal(0, r.pointsRequired));
    }

    [Fact]
    public void Players_of_one_month_share_types_targets_and_normal_track()
    {
        // Each call builds a fresh hub, so equal strings mean the draw doesn't depend on anything
        // that differs between two hubs. Points per challenge and the premium track are left out
        // of the string and so aren't held to be equal.
        string Shared()
        {
            var (_, m) = Hub(Unix(2025, 3, 5));
            m.UpdateChallenges();
            return string.Join(";", m.activeChallenges.Select(c => $"{c.type}:{c.amountRequired}:{c.unlockDate}"))
                + "|" + string.Join(";", m.activeRewards.Select(r => $"{r.rewardCurrencyId}:{r.rewardAmount}"));
        }
        Assert.Equal(Shared(), Shared());
    }

    [Fact]
    public void Groups_unlock_on_their_day_and_a_new_month_replaces_everything()
    {
        var (hub, monthly) = Hub(Unix(2025, 3, 5));
        monthly.UpdateChallenges();
        monthly.UpdateChallenges();
        // By 5 March the groups of day 1 and day 4 are open: 10 + 9 = 19.
        Assert.Equal(19, monthly.activeChallenges.Count(c => c.state == MonthlyChallengeState.Active));

        // Midnight on the 28th is the very moment the last March group unlocks, so the unlock time
        // itself already counts as open.
        hub.Clock.Now = Unix(2025, 3, 28, 0);
        monthly.UpdateChallenges();
        Assert.DoesNotContain(monthly.activeChallenges, c => c.state == MonthlyChallengeState.Locked);

        var first = monthly.activeChallenges.First(c => c.type != ChallengeType.WalkDistance);
        // Progress goes to the type, not to one challenge, so other open copies with an equal or
        // smaller target may be completed as well; the claims below therefore work on a list.
        monthly.UpdateChallenge(first.type, first.amountRequired);
        var claimable = monthly.activeChallenges.Where(c => c.state == MonthlyChallengeState.Completed).ToList();
        foreach (var c in claimable) Assert.True(monthly.ClaimChallenge(c));
        Assert.False(monthly.ClaimChallenge(claimable[0]));
        Assert.Equal(claimable.Sum(c => c.reward), monthly.totalPointsCollected);

        hub.Clock.Now = Unix(2025, 4, 1, 0);
        monthly.UpdateChallenges();
        Assert.Equal(("202504", 0), (monthly.currentMonth, monthly.totalPointsCollected));
        // The first April group is due at this very moment, yet it is still locked: drawing and
        // unlocking take separate calls.
        Assert.All(monthly.activeChallenges, c => Assert.Equal(MonthlyChallengeState.Locked, c.state));
    }

    /// <summary>
    /// Adding 300 coins to the wallet reaches the controller by itself. Both active copies get the
    /// full 300 rather than a share: the first stays open at 300 of 1000, the second is completed
    /// and keeps 300 although it needed 200. The locked copy gains nothing.
    /// </summary>
    [Fact]
    public void A_collection_adds_once_to_each_active_copy_of_a_type()
    {
        var (hub, monthly) = Hub(Unix(2025, 3, 5));
        monthly.activeChallenges =
        [
            new MonthlyChallenge { type = ChallengeType.CollectSoftCurrency, amountRequired = 1000, state = MonthlyChallengeState.Active },
            new MonthlyChallenge { type = ChallengeType.CollectSoftCurrency, amountRequired = 200, state = MonthlyChallengeState.Active },
            new MonthlyChallenge { type = ChallengeType.CollectSoftCurrency, amountRequired = 200, state = MonthlyChallengeState.Locked },
        ];
        hub.Wallet.Add(CurrencyId.Coins, 300, false);
        Assert.Equal("300,300,0", string.Join(",", monthly.activeChallenges.Select(c => c.amount.GetValue())));
        Assert.Equal(MonthlyChallengeState.Completed, monthly.activeChallenges[1].state);
    }

    /// <summary>
    /// 100 points reach the thresholds 50 and 100, so two normal steps are claimable; premium time
    /// adds the two premium steps beside them, which makes 4.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, false, false)]
    [InlineData(100, false, 2, true, false)]
    [InlineData(100, true, 4, true, true)]
    public void Track_steps_open_at_their_threshold_and_premium_needs_premium_time(int points, bool premium, int claimableCount, bool normalClaim, bool premiumClaim)
    {
        var (hub, monthly) = Hub(Unix(2025, 3, 5));
        monthly.UpdateChallenges();
        // With no challenges left, only the track steps can contribute to the count.
        monthly.activeChallenges.Clear();
        monthly.totalPointsCollected = points;
        if (premium) hub.Progress.AddPremiumDays(3);

        Assert.Equal(claimableCount, monthly.GetImportantClaimableRewardsCount());
        Assert.Equal(normalClaim, monthly.ClaimStep(1, false) != null);
        Assert.Equal(premiumClaim, monthly.ClaimStep(1, true) != null);
        // A repeated claim gives null, and so do the step numbers 20 and -1, without an exception.
        Assert.Null(monthly.ClaimStep(1, false));
        Assert.Null(monthly.ClaimStep(20, false));
        Assert.Null(monthly.ClaimStep(-1, true));
    }

    /// <summary>
    /// Null stands for no record at all, "{}" for a record with nothing filled in. Neither may
    /// break loading, and the next update must draw a full month.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    public void A_missing_or_empty_record_loads_as_a_new_game(string? json)
    {
        var (_, monthly) = Hub(Unix(2025, 3, 5));
        monthly.LoadSaveGame(json == null ? null : GameJson.Deserialize<MonthlyChallengesControllerSaveData>(json));
        monthly.UpdateChallenges();
        Assert.Equal(59, monthly.activeChallenges.Count);
    }

    [Fact]
    public void A_saved_month_survives_a_restart_and_a_short_premium_track_is_filled_as_claimed()
    {
        var (hub, monthly) = Hub(Unix(2025, 3, 5));
        // Two updates leave the record with active and locked challenges alike, so the round trip
        // covers both states.
        monthly.UpdateChallenges();
        monthly.UpdateChallenges();
        monthly.totalPointsCollected = 120;
        monthly.activeRewards[0].claimed = true;
        var record = GameJson.Deserialize<MonthlyChallengesControllerSaveData>(GameJson.Serialize(monthly.GetSaveData()))!;

        var (_, restarted) = Hub((long)hub.Clock.Now);
        restarted.LoadSaveGame(record);
        // The restarted controller has the same date, so this update must keep the loaded month
        // instead of drawing a new one.
        restarted.UpdateChallenges();
        Assert.Equal(monthly.GetSaveData().challenges!.Select(c => (c.type, c.state, c.unlockDate)), restarted.activeChallenges.Select(c => ((int)c.type, (int)c.state, c.unlockDate)));
        Assert.Equal((120, true), (restarted.totalPointsCollected, restarted.activeRewards[0].claimed));

        // Only 5 of 20 premium steps stay in the record. Loading fills up the other 15 as claimed,
        // so a short record can't hand out rewards for them. The added entry of type 500 is
        // dropped, and the count stays at 59.
        record.premiumRewards!.RemoveRange(5, 15);
        record.challenges!.Add(new MonthlyChallengeSaveData { type = 500, amountRequired = 3, state = 1 });
        restarted.LoadSaveGame(record);
        Assert.Equal(59, restarted.activeChallenges.Count);
        Assert.Equal(20, restarted.activePremiumRewards.Count);
        Assert.All(restarted.activePremiumRewards.Skip(5), r => Assert.True(r.claimed));
    }
}
