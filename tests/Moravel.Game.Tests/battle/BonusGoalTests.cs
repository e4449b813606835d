/*
 * Checks the bonus goals a battle point can offer: the pool for its type, the draw from that pool,
 * the status rules and the texts. Everything goes through BattleChallengesController, called on
 * the class itself. A draw depends on the point id, the point type and an hour number, so equal
 * input must give equal goals. A drawn BattleChallenge carries a type, an amount and a progress,
 * and its status is judged from these plus whether the battle has ended.
 */
using Moravel.Game.Battle;
using Moravel.Game.Core.Localization;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Battle;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so this class and
/// EncounterScreenTests, which names the same collection, take turns.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class BonusGoalTests
{
    [Theory]
    [InlineData(PoiType.RandomEncounter, 27)]
    [InlineData(PoiType.ThreeWaves, 27)]
    [InlineData(PoiType.Endless, 21)]
    [InlineData(PoiType.Raiders, 19)]
    public void The_pool_leaves_out_the_kinds_a_point_cannot_offer(PoiType type, int size)
    {
        // Adding or removing a challenge type changes these sizes, so the rows have to move with
        // the pool.
        var pool = BattleChallengesController.Pool(type);
        Assert.Equal(size, pool.Count);
        Assert.DoesNotContain(BattleChallengeType.MaxBulletsFired, pool);
        Assert.DoesNotContain(BattleChallengeType.MinBulletsFired, pool);
        // The eight kinds named here account for the whole gap between 27 for a random encounter
        // and 19 for raiders.
        if (type == PoiType.Raiders)
            Assert.DoesNotContain(pool, t => t is BattleChallengeType.NoDamageTaken or BattleChallengeType.WithMaxSoldiers
                or BattleChallengeType.NoFleeingSoldiers or BattleChallengeType.NoInfections or BattleChallengeType.MedKitsUsed
                or BattleChallengeType.CompleteWithinTime or BattleChallengeType.PlaceBarrier or BattleChallengeType.UseMines);
    }

    [Fact]
    public void A_point_draws_the_same_goals_within_the_hour_and_new_ones_later()
    {
        // Joins type and amount in order, so two draws with the same goals in another order count
        // as different.
        static string Key(List<BattleChallenge> g) => string.Join(",", g.Select(x => x.type + ":" + x.goalAmount));
        var a = BattleChallengesController.Draw(4242, PoiType.ThreeWaves, 472_222, 3, 3);
        var b = BattleChallengesController.Draw(4242, PoiType.ThreeWaves, 472_222, 3, 3);
        Assert.Equal(3, a.Count);
        Assert.Equal(Key(a), Key(b));
        // One later hour could by chance repeat the goals of the first, so six are tried and one
        // that differs is enough.
        var later = Enumerable.Range(1, 6).Select(h => Key(BattleChallengesController.Draw(4242, PoiType.ThreeWaves, 472_222 + h, 3, 3)));
        Assert.Contains(later, k => k != Key(a));
        Assert.All(a, g => Assert.Equal(0, g.progress));
    }

    [Fact]
    public void Three_wave_amounts_stay_in_their_ranges_and_two_goals_always_comes_last()
    {
        var crit = new HashSet<int>();
        var time = new HashSet<int>();
        // Three thousand hours serve as three thousand seeds, enough for each possible amount to
        // turn up at least once.
        for (int h = 0; h < 3000; h++)
        {
            var goals = BattleChallengesController.Draw(17, PoiType.ThreeWaves, h, 3, 3);
            foreach (var g in goals)
            {
                if (g.type == BattleChallengeType.CriticalHits) crit.Add(g.goalAmount);
                if (g.type == BattleChallengeType.CompleteWithinTime) time.Add(g.goalAmount);
            }
            // FindIndex gives -1 when the goal was not drawn; otherwise it has to be at index 2,
            // the last of three.
            int two = goals.FindIndex(g => g.type == BattleChallengeType.CompleteTwoChallenges);
            Assert.True(two < 0 || two == 2);
        }
        // Comparing whole sets catches a missing amount as well as one out of range: 5 to 9 times
        // 3 gives 15, 18, 21, 24 and 27.
        Assert.Equal(Enumerable.Range(5, 5).Select(n => 3 * n), crit.Order());
        // Here 3 to 6 times 30 gives 90, 120, 150 and 180.
        Assert.Equal(Enumerable.Range(3, 4).Select(n => 3 * n * 10), time.Order());
    }

    [Fact]
    public void A_negative_point_id_still_seeds_a_draw() =>
        Assert.Equal(3, BattleChallengesController.Draw(-5, PoiType.RandomEncounter, 2, 3, 1).Count);

    /// <summary>
    /// Reaching the amount completes a counting goal before the end, and falling short fails it
    /// only at the end. The time goal runs the other way: 90 of 90 still passes, while 90.02 fails
    /// at once.
    /// </summary>
    [Theory]
    [InlineData(BattleChallengeType.UseGrenades, 2, 1f, false, BattleChallengeStatus.InProgress)]
    [InlineData(BattleChallengeType.UseGrenades, 2, 1f, true, BattleChallengeStatus.Failed)]
    [InlineData(BattleChallengeType.UseGrenades, 2, 2f, false, BattleChallengeStatus.Completed)]
    [InlineData(BattleChallengeType.NoDamageTaken, 1, 0f, false, BattleChallengeStatus.Completed)]
    [InlineData(BattleChallengeType.NoDamageTaken, 1, 1f, false, BattleChallengeStatus.Failed)]
    [InlineData(BattleChallengeType.CompleteWithinTime, 90, 90f, true, BattleChallengeStatus.Completed)]
    [InlineData(BattleChallengeType.CompleteWithinTime, 90, 90.02f, false, BattleChallengeStatus.Failed)]
    [InlineData(BattleChallengeType.StartWithFullHealth, 1, 0f, false, BattleChallengeStatus.Failed)]
    [InlineData(BattleChallengeType.StartWithFullHealth, 1, 1f, true, BattleChallengeStatus.Completed)]
    [InlineData((BattleChallengeType)29, 1, 5f, false, BattleChallengeStatus.Failed)]
    public void Statuses_follow_their_rule(BattleChallengeType type, int amount, float progress, bool end, BattleChallengeStatus expected) =>
        Assert.Equal(expected, BattleChallengesController.GetChallengeStatus(new BattleChallenge { type = type, goalAmount = amount, progress = progress }, end));

    [Fact]
    public void Titles_fill_in_the_amount_and_progress_reads_as_a_fraction()
    {
        var g = new BattleChallenge { type = BattleChallengeType.UseGrenades, goalAmount = 2, progress = 1 };
        var expected = LocalizationManager.GetTranslation("Challenges/BattleBonusGoal005").Replace("{@0}", "2", StringComparison.Ordinal);
        Assert.Equal(expected, BattleChallengesController.GetBattleChallengeTitle(g));
        Assert.DoesNotContain("{@0}", expected);
        Assert.Equal("1/2", BattleChallengesController.GetProgressText(g));
        // Progress keeps its fraction in the text, with a point as the decimal sign.
        Assert.Equal("12.5/90", BattleChallengesController.GetProgressText(new BattleChallenge { type = BattleChallengeType.CompleteWithinTime, goalAmount = 90, progress = 12.5f }));
    }
}
