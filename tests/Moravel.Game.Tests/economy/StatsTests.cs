/*
 * Checks the counters behind the player statistics through an EconomyHub. The first test moves
 * currency through the wallet, which passes its changes on to the stats, while the others call the
 * stats controller directly. Amounts are read back as whole numbers with GetStatAmountInt.
 */
using Moravel.Game.Core.Json;
using Moravel.Game.Economy;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class StatsTests
{
    [Fact]
    public void Energy_drinks_count_twice_even_when_the_cap_takes_them_and_free_movement_never_counts()
    {
        var hub = new EconomyHub();
        // Balance and cap are both 4, so the wallet has no room for the 3 drinks added next, yet
        // the counters below still show all 3.
        hub.Set(CurrencyId.EnergyDrink, 4, 4);
        hub.Wallet.Add(CurrencyId.EnergyDrink, 3, true);
        hub.Wallet.Add(CurrencyId.Movement, 60, false);
        hub.Wallet.Subtract(CurrencyId.Movement, 30, AnalyticsCurrencyReason.other);
        hub.Wallet.Subtract(CurrencyId.EnergyDrink, 2, AnalyticsCurrencyReason.battle_reactivate_skill);

        var counts = StatsController.StatTypes.ToDictionary(t => t, hub.Stats.GetStatAmountInt);
        Assert.Equal(3, counts[StatType.DrinksCollected]);
        Assert.Equal(3, counts[StatType.ItemsCollected]);
        Assert.Equal(2, counts[StatType.DrinksUsed]);
        Assert.Equal(2, counts[StatType.ItemsUsed]);
        // The total 3 + 3 + 2 + 2 = 10 shows that no other counter moved, although 60 movement was
        // added and 30 spent.
        Assert.Equal(10, counts.Values.Sum());
    }

    [Fact]
    public void Experience_counts_in_thousandths_and_play_time_in_whole_seconds()
    {
        var stats = new EconomyHub().Stats;
        stats.OnXPCollected(33.3667);
        stats.AddTime(3600.7f);
        // 33.3667 × 1000 = 33366.7, and the fraction is cut off, not rounded.
        Assert.Equal(33366, stats.GetStatAmountInt(StatType.XpCollected));
        Assert.Equal(3600, stats.GetStatAmountInt(StatType.TotalPlayTime));
    }

    [Fact]
    public void An_older_save_loads_its_counters_skips_unknown_ids_and_starts_the_rest_at_zero()
    {
        var stats = new EconomyHub().Stats;
        stats.LoadSaveGame(GameJson.Deserialize<StatsControllerSaveData>(
            """{"stats":[{"id":1,"amount":12},{"id":0,"floatAmount":90.5},{"id":55,"amount":3},{"id":2,"amount":-9}]}"""));

        // Id 55 adds no entry of its own: the list stays at 20.
        Assert.Equal(20, stats.stats.Count);
        Assert.Equal(12, stats.GetStatAmountInt(StatType.BattlesCompleted));
        Assert.Equal(90, stats.GetStatAmountInt(StatType.TotalPlayTime));
        Assert.Equal(0, stats.GetStatAmountInt(StatType.TotalKills));
        Assert.Equal(0, stats.GetStatAmountInt(StatType.DiamondsUsed));

        // Loading null clears what the record above had set.
        stats.LoadSaveGame(null);
        Assert.All(stats.stats, s => Assert.Equal((0, 0f), (s.amount, s.floatAmount)));
    }
}
