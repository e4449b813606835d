using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy;

/// <summary>
/// What a player level-up does to the roster and the wallet: every soldier grows a year older (a year of the soldiers'
/// lives is a player level), old soldiers may die of age, and the player gets coins growing with the level, two
/// Diamonds and one drawn item, all past the caps. The draws come from a generator seeded by the level, so every
/// player who reaches a level with the same roster sees the same outcome.
/// </summary>
public sealed class LevelUpReward
{
    public const int BaseCoins = 300;
    public const int CoinsPerLevel = 25;
    public const int Diamonds = 2;

    /// <summary>What every year takes from each attribute (no lower limit).</summary>
    public const float AttributeLossPerYear = 0.04f;

    /// <summary>Morale a birthday adds, up to 100.</summary>
    public const float MoraleGain = 25;

    /// <summary>The coins paid.</summary>
    public int coins;

    /// <summary>The drawn item and its amount.</summary>
    public CurrencyId itemId;
    public int itemAmount;

    /// <summary>The soldiers who died of age in this level-up, in roster order.</summary>
    public readonly List<FriendlySoldierConfig> diedOfAge = [];

    /// <summary>The seed of a level's generator.</summary>
    public static int SeedFor(int level) => level + 1000;

    /// <summary>The chance of dying of age at <paramref name="age"/> (the age after the birthday); 0 draws nothing.</summary>
    public static float DeathChance(int age) => age switch
    {
        > 90 => 0.5f,
        > 80 => 0.25f,
        > 70 => 0.125f,
        > 60 => 0.05f,
        > 50 => 0.01f,
        _ => 0f,
    };

    /// <summary>
    /// Ages the roster and pays the reward. Draw order: the death draws of the living soldiers past 50 in roster order,
    /// then the item's currency and its amount.
    /// </summary>
    /// <remarks>
    /// The dead list is aged before this level-up's dead join it, so a soldier who dies of age grows one year older
    /// once, not twice, and its age at death is the age it died at.
    /// </remarks>
    public static LevelUpReward Apply(SoldiersController? soldiers, WalletController? wallet, ProgressController? progress, MTRandom mtRandom)
    {
        var result = new LevelUpReward();
        if (soldiers != null)
        {
            foreach (var s in soldiers.GetAvailableSoldierConfigs(false, false))
            {
                s.age = new Core.Masking.SafeInt(s.age.GetValue() + 1);
                s.health = 100f;
                s.morale = MathF.Min(s.morale + MoraleGain, 100f);
                foreach (var a in s.attributes) a.value -= AttributeLossPerYear;
                var chance = DeathChance(s.age.GetValue());
                if (chance <= 0) continue;
                if (mtRandom.Next(0f, 1f) <= chance) result.diedOfAge.Add(s);
            }
            foreach (var s in soldiers.diedSoldiers)
            {
                s.age = new Core.Masking.SafeInt(s.age.GetValue() + 1);
                foreach (var a in s.attributes) a.value -= AttributeLossPerYear;
            }
            foreach (var s in result.diedOfAge) soldiers.MarkSoldierDeath(s);
        }

        result.coins = BaseCoins + CoinsPerLevel * (progress?.Level ?? 1);
        if (wallet != null)
        {
            result.itemId = wallet.GetRandomCurrencyIdForReward(false, mtRandom, true);
            result.itemAmount = wallet.GetRandomCurrencyAmountForReward(result.itemId, mtRandom);
            wallet.Add(CurrencyId.Coins, result.coins, false);
            wallet.Add(CurrencyId.Diamonds, Diamonds, false);
            wallet.Add(result.itemId, result.itemAmount, false);
        }
        return result;
    }
}
