/*
 * Pins down how the daily missions are drawn from the date, counted, saved and claimed. The day's
 * text gives a seed, the seed drives a Mersenne Twister, and each mission takes its draws in a
 * fixed order, so one extra or missing draw changes everything after it. The draw tests call the
 * static methods with a day text, while the others go through a controller whose clock is the
 * hub's, so setting the hub's time is what moves the server day.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Challenges;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never overlaps another
/// that carries the same collection name.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class DailyChallengesTests
{
    private static readonly ChallengeType[] GuildTypes = [ChallengeType.UseGuildPortals, ChallengeType.ClaimGuildChallenges, ChallengeType.ClaimGuildBoards];

    private static long Unix(int y, int m, int d, int h = 12) => TimeUtil.GetUnixTime(new DateTime(y, m, d, h, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// The controller shares the hub's clock object, so a test can change hub.Clock.Now later and
    /// the next UpdateChallenges sees it. The default level of 10 lies above the level 5 limit for
    /// guild missions.
    /// </summary>
    private static (EconomyHub hub, DailyChallengesController daily) Hub(long now, int level = 10)
    {
        var hub = new EconomyHub();
        hub.Clock.Now = now;
        hub.Progress.level = new SafeInt(level);
        var daily = hub.Game.dailyChallengesController!;
        daily.clock = hub.Clock;
        return (hub, daily);
    }

    /// <summary>
    /// The sum is over character codes, not digit values: "20250316" has eight characters at 48 for
    /// '0' plus digits adding up to 19, so 384 + 19 = 403. A shorter text simply sums fewer
    /// characters: 288 + 12 = 300.
    /// </summary>
    [Theory]
    [InlineData("20250316", 403)]
    [InlineData("20250325", 403)]
    [InlineData("202503", 300)]
    public void The_seed_is_the_sum_of_the_date_digits(string text, int seed) => Assert.Equal(seed, ChallengeTargets.SeedOf(text));

    /// <summary>
    /// The tables are indexed by the enum's number, so reordering ChallengeType would shift the
    /// ranges. The upper bound is exclusive: 5 and 11 give 5 to 10, and 1 and 2 can give only 1.
    /// </summary>
    [Theory]
    [InlineData(ChallengeType.WalkDistance, 1000, 2501)]
    [InlineData(ChallengeType.StartWithPistols, 5, 11)]
    [InlineData(ChallengeType.KillZombies, 25, 51)]
    [InlineData(ChallengeType.CollectSoftCurrency, 100, 1001)]
    [InlineData(ChallengeType.CollectHardCurrency, 10, 26)]
    [InlineData(ChallengeType.ClaimGuildBoards, 1, 2)]
    [InlineData(ChallengeType.RecruitNewSoldiers, 1, 3)]
    [InlineData(ChallengeType.KillWaterZombies, 25, 51)]
    public void Targets_come_from_the_type_range(ChallengeType type, int low, int highExclusive)
    {
        Assert.Equal(low, ChallengeTargets.Low[(int)type]);
        Assert.Equal(highExclusive, ChallengeTargets.High[(int)type]);
    }

    [Fact]
    public void Types_past_the_tables_target_one_yet_consume_a_draw()
    {
        Assert.Equal(1, ChallengeTargets.Draw(new MTRandom(77), ChallengeType.KillSpittingZombies));
        var afterSpitting = new MTRandom(77);
        ChallengeTargets.Draw(afterSpitting, ChallengeType.KillSpittingZombies);
        var next = afterSpitting.Next();
        // The reference generator skips one value by hand; if Draw took none, or took two, the
        // next values would differ and every later mission of the day would shift.
        var reference = new MTRandom(77);
        reference.Next();
        Assert.Equal(reference.Next(), next);
    }

    [Fact]
    public void The_draw_follows_type_target_currency_amount_for_each_mission()
    {
        var (hub, _) = Hub(Unix(2025, 3, 16));
        var drawn = DailyChallengesController.Draw("20250316", 10, hub.Wallet);

        // Repeats the draw by hand with the seed of "20250316". The order of the Next calls is the
        // rule under test, so these lines must not be rearranged or merged.
        var mt = new MTRandom(403);
        var pool = DailyChallengesController.AllTypes();
        Assert.Equal(73, pool.Count);
        for (var i = 0; i < 6; i++)
        {
            var index = mt.Next(0, pool.Count);
            var type = pool[index];
            // Removing the drawn type keeps the six missions distinct and shrinks the range of the
            // next index draw to 72, then 71, and so on.
            pool.RemoveAt(index);
            var t = (int)type;
            // The ranges cover types 0 to 69. For later types Next(1, 2) can only return 1, but
            // the call must stay because it uses up a value.
            var target = t < 70 ? mt.Next(ChallengeTargets.Low[t], ChallengeTargets.High[t]) : mt.Next(1, 2);
            var currency = WalletController.RewardCurrencyFor(mt.Next(0, 150), false, true);
            // The amount is 1 or 2, and ten times that, 10 or 20, when the reward is Movement.
            var amount = mt.Next(1, 3) * (currency == CurrencyId.Movement ? 10 : 1);
            var m = drawn[i];
            Assert.Equal((i, type, target, currency, amount, DailyChallengeState.Active, 0),
                (m.sortId, m.type, m.amountRequired, m.rewardCurrencyId, m.rewardCurrencyAmount, m.state, m.amount.GetValue()));
        }
        Assert.Equal(6, drawn.Select(m => m.type).Distinct().Count());
    }

    [Fact]
    public void Days_with_the_same_digit_sum_share_their_missions()
    {
        var (hub, _) = Hub(1);
        string Key(string day) => string.Join(",", DailyChallengesController.Draw(day, 10, hub.Wallet)
            .Select(m => $"{m.type}:{m.amountRequired}:{m.rewardCurrencyId}:{m.rewardCurrencyAmount}"));
        // Both days have digits adding up to 19, hence the same seed; the 17th adds one and gets
        // another. The hub's clock plays no part, as the day is passed in as text.
        Assert.Equal(Key("20250316"), Key("20250325"));
        Assert.NotEqual(Key("20250316"), Key("20250317"));
    }

    [Fact]
    public void Below_level_five_the_guild_missions_are_never_drawn()
    {
        var (hub, _) = Hub(1);
        var seenGuild = false;
        // The digit sums of 2025 run from 11 to 29, so the whole year covers at most nineteen
        // different seeds. The level 5 half proves that guild missions can turn up in those draws;
        // without it the level 4 check could pass for nothing.
        for (var d = new DateTime(2025, 1, 1); d < new DateTime(2026, 1, 1); d = d.AddDays(1))
        {
            var day = d.ToString("yyyyMMdd");
            Assert.DoesNotContain(DailyChallengesController.Draw(day, 4, hub.Wallet), m => GuildTypes.Contains(m.type));
            seenGuild |= DailyChallengesController.Draw(day, 5, hub.Wallet).Any(m => GuildTypes.Contains(m.type));
        }
        Assert.True(seenGuild, "at level 5 some day of the year should draw a guild mission");
    }

    [Fact]
    public void Progress_counts_past_the_target_and_only_while_active()
    {
        var (hub, daily) = Hub(Unix(2025, 3, 16));
        // Sets the list directly in place of a drawn day, with one mission already claimed to show
        // that claimed ones ignore progress.
        daily.activeChallenges =
        [
            new DailyChallenge { type = ChallengeType.CollectSoftCurrency, amountRequired = 500 },
            new DailyChallenge { type = ChallengeType.BattlesWinStreak, amountRequired = 3 },
            new DailyChallenge { type = ChallengeType.WinBattles, amountRequired = 2, state = DailyChallengeState.Claimed },
        ];
        // The wallet reports the coins to the missions by itself. The amount stays at 800 and is
        // not cut to the target of 500.
        hub.Wallet.Add(CurrencyId.Coins, 800, false);
        Assert.Equal((800, DailyChallengeState.Completed), (daily.activeChallenges[0].amount.GetValue(), daily.activeChallenges[0].state));
        Assert.Equal(1, daily.GetImportantChallengesCount());

        daily.UpdateChallenge(ChallengeType.BattlesWinStreak, 2);
        daily.UpdateChallenge(ChallengeType.WinBattles, 5);
        // The streak stands at 2 of 3 and is still active, so the reset clears it. Once it reaches
        // 3 and completes, the same reset below leaves it alone.
        daily.ResetChallenge(ChallengeType.BattlesWinStreak);
        Assert.Equal(0, daily.activeChallenges[1].amount.GetValue());
        Assert.Equal(0, daily.activeChallenges[2].amount.GetValue());

        daily.UpdateChallenge(ChallengeType.BattlesWinStreak, 3);
        daily.ResetChallenge(ChallengeType.BattlesWinStreak);
        Assert.Equal((3, DailyChallengeState.Completed), (daily.activeChallenges[1].amount.GetValue(), daily.activeChallenges[1].state));
    }

    [Fact]
    public void The_missions_roll_over_with_the_server_day_and_survive_a_restart()
    {
        // With the server time still at 0 there is no day to draw for, so the list stays empty.
        var (hub, daily) = Hub(0);
        daily.UpdateChallenges();
        Assert.Empty(daily.activeChallenges);

        hub.Clock.Now = Unix(2025, 3, 16, 23);
        daily.UpdateChallenges();
        Assert.Equal("20250316", daily.currentDay);
        var first = daily.activeChallenges;
        // Completing a mission by hand leaves a mark that a redraw would wipe out.
        first[0].amount = new SafeInt(first[0].amountRequired);
        first[0].state = DailyChallengeState.Completed;
        // 23:00 plus 3000 seconds is 23:50, still the same day, so the very same list object must
        // remain.
        hub.Clock.Now += 3000;
        daily.UpdateChallenges();
        Assert.Same(first, daily.activeChallenges);

        var (_, restarted) = Hub((long)hub.Clock.Now);
        // Passing the record through JSON shows that the finished state and the targets survive a
        // restart within the day, without a new draw.
        restarted.LoadSaveGame(GameJson.Deserialize<DailyChallengesControllerSaveData>(GameJson.Serialize(daily.GetSaveData())));
        restarted.UpdateChallenges();
        Assert.Equal(DailyChallengeState.Completed, restarted.activeChallenges[0].state);
        Assert.Equal(first.Select(m => (m.type, m.amountRequired)), restarted.activeChallenges.Select(m => (m.type, m.amountRequired)));

        hub.Clock.Now = Unix(2025, 3, 17, 0);
        daily.UpdateChallenges();
        Assert.Equal("20250317", daily.currentDay);
        Assert.All(daily.activeChallenges, m => Assert.Equal(DailyChallengeState.Active, m.state));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    public void A_missing_or_empty_record_loads_as_a_new_game(string? json)
    {
        var (hub, daily) = Hub(Unix(2025, 3, 16));
        daily.LoadSaveGame(json == null ? null : GameJson.Deserialize<DailyChallengesControllerSaveData>(json));
        // The empty day matches no real date, so the next update draws a full set of six.
        Assert.Equal("", daily.currentDay);
        daily.UpdateChallenges();
        Assert.Equal(6, daily.activeChallenges.Count);
    }

    [Fact]
    public void Broken_saved_missions_are_skipped_and_claims_pay_once()
    {
        var (_, daily) = Hub(Unix(2025, 3, 16));
        // Each of the first three records breaks one rule: an unknown type, a target of 0, an
        // unknown state. A bad record is dropped alone and does not spoil the rest; the last one
        // is kept with its own sortId.
        daily.LoadSaveGame(new DailyChallengesControllerSaveData
        {
            currentDay = "20250316",
            challenges =
            [
                new() { type = 999, amountRequired = 5 },
                new() { type = (int)ChallengeType.WinBattles, amountRequired = 0 },
                new() { type = (int)ChallengeType.WinBattles, amountRequired = 5, state = 7 },
                new() { type = (int)ChallengeType.WinBattles, amountRequired = 5, amount = 5, state = 1, sortId = 3 },
            ],
        });
        var kept = Assert.Single(daily.activeChallenges);
        Assert.Equal(3, kept.sortId);
        Assert.True(daily.MarkClaimed(kept));
        Assert.False(daily.MarkClaimed(kept));
        // Being completed is not enough: this mission is not one of the controller's active ones,
        // and the claim is refused.
        Assert.False(daily.MarkClaimed(new DailyChallenge { state = DailyChallengeState.Completed }));
    }

    [Fact]
    public void Walked_distance_titles_use_the_unit_setting()
    {
        // With unit setting 1 a target of 1500 is shown as 1.5. The second check makes sure the
        // placeholder in a title has been filled in.
        Assert.Contains("1.5", DailyChallengesController.Title(ChallengeType.WalkDistance, 1500, 1));
        Assert.DoesNotContain("{@0}", DailyChallengesController.Title(ChallengeType.KillZombies, 30, 1));
    }
}
