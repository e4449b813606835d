/*
 * Pins the rules of ProgressController: battles needed per level, experience and level-ups,
 * premium time, and the repair of loaded records. Level progress is a percentage, so 100 fills a
 * level and what is left over carries on into the next. Each test builds its own EconomyHub, whose
 * fixed Now makes the premium sums exact.
 */
using Moravel.Game.Core.Json;
using Moravel.Game.Economy;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class ProgressTests
{
    /// <summary>
    /// The curve still climbs at level 21 (98) and is flat from 22 on, as the equal result for
    /// level 80 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 7)]
    [InlineData(4, 10)]
    [InlineData(5, 13)]
    [InlineData(10, 34)]
    [InlineData(20, 91)]
    [InlineData(21, 98)]
    [InlineData(22, 102)]
    [InlineData(80, 102)]
    public void Battles_per_level_grow_with_the_level_up_to_102(int level, int battles) =>
        Assert.Equal(battles, ProgressController.GetBattleAmountForLevelUp(level));

    [Fact]
    public void Three_wins_at_level_one_level_up_and_leave_a_tenth_of_a_percent()
    {
        var progress = new EconomyHub().Progress;
        var xp = progress.GetXpForBattleWin();
        Assert.Null(progress.AddExperience(xp));
        Assert.Null(progress.AddExperience(xp));
        // Level 1 takes three wins, and three rewards add up to about 100.1, so the third crosses
        // 100 and leaves 0.1.
        Assert.Equal(2, progress.AddExperience(xp));
        Assert.Equal(0.1, progress.levelProgress, 2);
    }

    [Fact]
    public void A_call_raises_at_most_one_level_and_every_call_counts_in_the_statistics()
    {
        var hub = new EconomyHub();
        // 250 would fill two levels, but one call takes off 100 only and leaves 150. The next call
        // adds 0.5 and takes off another 100: 150.5 becomes 50.5. The statistic counts
        // thousandths, hence 250.5 reads 250,500.
        Assert.Equal(2, hub.Progress.AddExperience(250));
        Assert.Equal(150, hub.Progress.levelProgress, 6);
        Assert.Equal(3, hub.Progress.AddExperience(0.5));
        Assert.Equal(50.5, hub.Progress.levelProgress, 6);
        Assert.Equal(250_500, hub.Stats.GetStatAmountInt(StatType.XpCollected));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-5.0)]
    [InlineData(double.PositiveInfinity)]
    public void Experience_that_is_not_a_sane_amount_changes_nothing(double amount)
    {
        var hub = new EconomyHub();
        Assert.Null(hub.Progress.AddExperience(amount));
        Assert.Equal((1, 0.0), (hub.Progress.Level, hub.Progress.levelProgress));
        Assert.Equal(0, hub.Stats.GetStatAmountInt(StatType.XpCollected));
    }

    [Theory]
    // days remaining before, days added -> days remaining after
    [InlineData(0, 30, 30)]
    [InlineData(60, 30, 90)]
    [InlineData(-10, 30, 30)]
    public void Premium_days_extend_a_running_premium_time_and_start_from_now_otherwise(int remainingDays, int addDays, int expectDays)
    {
        var hub = new EconomyHub();
        // Zero leaves the expiry of a new game untouched. With -10 the premium ended ten days ago,
        // and adding 30 must give 30 days, not 20.
        if (remainingDays != 0)
            hub.Progress.premiumExpiringTime = new(EconomyHub.Now + remainingDays * ProgressController.SecondsPerDay);
        hub.Progress.AddPremiumDays(addDays);
        Assert.Equal(expectDays * ProgressController.SecondsPerDay, hub.Progress.GetPremiumTimeRemaining());
    }

    [Fact]
    public void Premium_is_off_for_a_new_game_and_at_the_exact_second_of_its_end_and_lifetime_lasts_centuries()
    {
        var hub = new EconomyHub();
        Assert.False(hub.Progress.IsPremiumActive());
        hub.Progress.premiumExpiringTime = new(EconomyHub.Now);
        Assert.False(hub.Progress.IsPremiumActive());
        hub.Progress.AddPremiumDays(99999);
        Assert.True(hub.Progress.IsPremiumActive());
        // 99,999 days divided by 365.25 is about 273.8 years.
        Assert.InRange(hub.Progress.GetPremiumTimeRemaining() / (365.25 * 86400), 273, 274);
    }

    /// <summary>
    /// A level below 1 loads as 1 and negative progress as 0, while the valid field beside it is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("{}", 1, 0.0)]
    [InlineData("""{"level":-3,"levelProgress":12.5}""", 1, 12.5)]
    [InlineData("""{"level":7,"levelProgress":-4}""", 7, 0.0)]
    public void An_empty_or_damaged_record_loads_as_sane_values(string json, int level, double progress)
    {
        var hub = new EconomyHub();
        hub.Progress.LoadSaveGame(GameJson.Deserialize<ProgressControllerSaveData>(json));
        Assert.Equal((level, progress), (hub.Progress.Level, hub.Progress.levelProgress));
    }
}
