/*
 * Brings a loaded save document up to the most recent version by editing its records in place. Run
 * reads the number kept in the game controller record and takes it through a row of tests, calling
 * a step method wherever data has to change. The step methods receive the whole document and look
 * up the records they need. When those are missing a step returns quietly and the version still
 * moves on, so the step is not tried again on a later load.
 */
using Moravel.Game.Economy;

namespace Moravel.Game.Core.Save;

/// <summary>
/// The upgrade chain of the save document. The version picks the first step and each step falls through to
/// the next, ending at the most recent version. A document without a game controller record has no version
/// and is left alone, as are versions 21, 23 and above, and 0 and below. Only the records a step names change.
/// </summary>
internal static class SaveGameMigration
{
    // Identifiers as the records store them.
    private const int CurrencyCoins = 0;
    private const int CurrencyDiamonds = 1;
    private const int CurrencyMovement = 4;
    private const int CurrencyEnergyDrink = 15;

    private const int StatDiamondsCollected = 10;
    private const int StatItemsCollected = 14;
    private const int StatItemsUsed = 15;
    private const int StatDrinksCollected = 16;
    private const int StatDrinksUsed = 17;
    private const int StatCoinsUsed = 18;
    private const int StatDiamondsUsed = 19;

    private const int ChallengeBuyNewVehicles = 57;

    public static void Run(SaveGameData data)
    {
        GameControllerSaveData? game = data.gameController;
        if (game == null) return;

        // Separate tests rather than else branches, because each must see the number written just
        // above it. A document at 1 passes through 3, 4, 12, 13, 14, 15, 20 and 22 and runs all
        // four steps; one at 16 jumps to 20 and runs only RebuildStatistics.
        if (game.gameStateVersion is 1 or 2) game.gameStateVersion = 3;
        if (game.gameStateVersion == 3)
        {
            FixBuyNewVehiclesGoal(data);
            // Written after the step has returned: if the step throws, the document still carries
            // the version it had before it.
            game.gameStateVersion = 4;
        }
        if (game.gameStateVersion is >= 4 and <= 11) game.gameStateVersion = 12;
        if (game.gameStateVersion == 12)
        {
            GiveDiamondGift(data);
            game.gameStateVersion = 13;
        }
        if (game.gameStateVersion == 13) game.gameStateVersion = 14;
        if (game.gameStateVersion == 14)
        {
            FixZeroAmountsRequired(data);
            game.gameStateVersion = 15;
        }
        if (game.gameStateVersion is >= 15 and <= 19) game.gameStateVersion = 20;
        if (game.gameStateVersion == 20)
        {
            RebuildStatistics(data);
            game.gameStateVersion = 22;
        }
        if (game.gameStateVersion == 22) game.gameStateVersion = SaveGameData.MostRecentVersion;
    }

    private static void FixBuyNewVehiclesGoal(SaveGameData data)
    {
        var challenges = data.monthlyChallengesController?.challenges;
        if (challenges == null) return;
        foreach (var challenge in challenges)
        {
            if (challenge.type == ChallengeBuyNewVehicles) challenge.amountRequired = 2;
        }
    }

    private static void GiveDiamondGift(SaveGameData data)
    {
        var currencies = data.walletController?.currencies;
        var progress = data.progressController;
        var stats = data.statsController?.stats;
        // Checked before anything is written, so a document lacking one of the three records gets
        // no gift at all.
        if (currencies == null || progress == null || stats == null) return;

        // Tests the stored number alone, without the clock: 0 gives 50, while 1 or more gives 100
        // even when that time has passed.
        int gift = progress.premiumExpiringTime >= 1 ? 100 : 50;
        var diamonds = currencies.Find(c => c.id == CurrencyDiamonds);
        if (diamonds != null) diamonds.balance = SaturatingAdd(diamonds.balance, gift);
        var collected = stats.Find(s => s.id == StatDiamondsCollected);
        // The collected total rises by the same gift as the balance, so the gift counts as
        // diamonds collected.
        if (collected != null) collected.amount = SaturatingAdd(collected.amount, gift);
    }

    private static void FixZeroAmountsRequired(SaveGameData data)
    {
        var monthly = data.monthlyChallengesController?.challenges;
        if (monthly == null) return;
        foreach (var challenge in monthly)
        {
            if (challenge.amountRequired == 0) challenge.amountRequired = 1;
        }
        var daily = data.dailyChallengesController?.challenges;
        if (daily == null) return;
        foreach (var challenge in daily)
        {
            if (challenge.amountRequired == 0) challenge.amountRequired = 1;
        }
    }

    private static void RebuildStatistics(SaveGameData data)
    {
        var currencies = data.walletController?.currencies;
        var stats = data.statsController?.stats;
        if (currencies == null || stats == null) return;

        var energyDrink = currencies.Find(c => c.id == CurrencyEnergyDrink);
        if (energyDrink != null)
        {
            // With no history to count from, the drinks in hand are taken as all those collected
            // and none as used: a balance of 4 gives 4 collected, 0 used.
            SetStat(stats, StatDrinksUsed, 0);
            SetStat(stats, StatDrinksCollected, energyDrink.balance);
        }

        // Summed as long, since several int balances can exceed the int range; the clamp below
        // brings the total back into it.
        long items = 0;
        foreach (var currency in currencies)
        {
            // Energy drinks are not skipped, so they count as items too: 500 coins, 20 diamonds, 4
            // energy drinks and 6 of another currency give 10 items.
            if (currency.id is CurrencyCoins or CurrencyDiamonds or CurrencyMovement) continue;
            items += currency.balance;
        }
        SetStat(stats, StatItemsCollected, (int)Math.Clamp(items, int.MinValue, int.MaxValue));

        SetStat(stats, StatItemsUsed, 0);
        SetStat(stats, StatCoinsUsed, 0);
        SetStat(stats, StatDiamondsUsed, 0);
    }

    /// <summary>
    /// Overwrites the first entry with this id, or adds one when there is none, so the statistic
    /// exists afterwards. The float amount is cleared as well, leaving no old fraction beside the
    /// new whole number.
    /// </summary>
    private static void SetStat(List<StatSaveData> stats, int id, int amount)
    {
        var entry = stats.Find(s => s.id == id);
        if (entry == null)
        {
            stats.Add(new StatSaveData { id = id, amount = amount, floatAmount = 0f });
            return;
        }
        entry.amount = amount;
        entry.floatAmount = 0f;
    }

    /// <summary>
    /// Adds in long so the sum cannot wrap to a negative: 2147483600 + 100 gives 2147483647. Only
    /// the upper end is capped, which is enough for the positive gifts passed in.
    /// </summary>
    private static int SaturatingAdd(int value, int amount) => (int)Math.Min((long)value + amount, int.MaxValue);
}
