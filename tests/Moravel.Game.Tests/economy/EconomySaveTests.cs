/*
 * Checks that economy state survives a save and a restart, and that records without fields load as
 * a new game. Each test runs the whole game through SpineGame, and the restart test opens a second
 * game on the first one's data folder.
 */
using Moravel.Game.Economy;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Economy;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for state
/// shared across the process.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class EconomySaveTests
{
    [Fact]
    public void Quitting_and_starting_again_keeps_every_balance_the_level_premium_and_every_statistic()
    {
        var first = new SpineGame().Start();
        var gc = first.Game;
        gc.walletController!.Add(CurrencyId.Coins, 777, false);
        gc.walletController.Add(CurrencyId.Diamonds, 13, false);
        gc.walletController.Subtract(CurrencyId.MedKit, 2, AnalyticsCurrencyReason.soldier_restore_health);
        gc.progressController!.AddExperience(140);
        // Level 1 takes 100 experience, so 140 + 25.5 = 165.5 ends at level 2 with 65.5 left over.
        gc.progressController.AddExperience(25.5);
        // This expiry does not fit a signed 32-bit integer, so a narrowing anywhere in the save
        // path would show.
        gc.progressController.premiumExpiringTime = new(4_000_000_000);
        gc.statsController!.OnKill();
        gc.statsController.OnMovedDistance(321);
        var balances = Enum.GetValues<CurrencyId>().Where(id => id >= 0).ToDictionary(id => id, gc.walletController.GetBalance);
        // Total play time is left out, so the comparison does not depend on how long either game
        // ran.
        var counters = StatsController.StatTypes.Where(t => t != StatType.TotalPlayTime).ToDictionary(t => t, gc.statsController.GetStatAmountInt);
        gc.Save(true);
        // The save must be finished before quitting, because the second game reads the same
        // folder.
        first.FinishSaves();
        first.Quit();

        var second = new SpineGame(first.Host.DataFolder).Start().Game;

        Assert.Equal(balances, Enum.GetValues<CurrencyId>().Where(id => id >= 0).ToDictionary(id => id, second.walletController!.GetBalance));
        Assert.Equal(counters, StatsController.StatTypes.Where(t => t != StatType.TotalPlayTime).ToDictionary(t => t, second.statsController!.GetStatAmountInt));
        Assert.Equal(2, second.progressController!.Level);
        Assert.Equal(65.5, second.progressController.levelProgress, 6);
        Assert.Equal(4_000_000_000, second.progressController.premiumExpiringTime.GetValue());
    }

    [Fact]
    public void Empty_records_of_the_earlier_build_load_as_a_new_game()
    {
        var game = new SpineGame();
        // The three records exist but hold no fields, so each missing value has to fall back to
        // its default: a wallet read as zeros would fail against the templates' initial values.
        game.SeedLocalSave("""{"gameController":{"gameStateVersion":23},"walletController":{},"progressController":{},"statsController":{}}""");
        var gc = game.Start().Game;

        Assert.Equal(1, gc.progressController!.Level);
        foreach (var t in CurrencyTemplates.Create()) Assert.Equal(t.initialValue, gc.walletController!.GetBalance(t.id));
        Assert.All(StatsController.StatTypes.Where(t => t != StatType.TotalPlayTime), t => Assert.Equal(0, gc.statsController!.GetStatAmountInt(t)));
    }
}
