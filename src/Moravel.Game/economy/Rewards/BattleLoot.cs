using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy;

/// <summary>
/// The loot of one battle, computed and paid at once: the soldiers' experience and morale (and a fallen Survivor's
/// chance to come back), the player's experience, coins, the rare diamond and random items. Every draw comes from
/// the battle's seeded generator in a fixed order, so every player who fights the same point in the same quarter
/// hour gets the same loot. A rewarded video may raise it once (<see cref="ApplyDoubleReward"/>).
/// </summary>
public sealed class BattleLoot
{
    /// <summary>Chance of the diamond in a won battle (one in 24).</summary>
    public const float DiamondChance = 0.04167f;

    /// <summary>Player experience factor of a battle won with premium.</summary>
    public const float PremiumXpFactor = 1.375f;

    public bool missionSuccess;
    public float xpGained;
    public float coinsGained;
    public int gemsGained;
    public List<GainedCurrencyItem> itemsGained = [];
    public List<SoldierGain> soldierGains = [];
    public int liveEventPointsGained;
    public int? didLevelUp;
    public int goalsCompleted;

    /// <summary>The battle multiplier and the item count base.</summary>
    public int m;
    public int n;

    /// <summary>Waves of a plain horde: 2 and 3 for the two- and three-wave points, 1 for the rest.</summary>
    public static int TotalRounds(PoiType type) => type switch
    {
        PoiType.TwoWaves => 2,
        PoiType.ThreeWaves => 3,
        _ => 1,
    };

    /// <summary>The battle multiplier <c>m</c> and the item count base <c>n</c> of a point's kind.</summary>
    public static (int m, int n) Multipliers(PoiType type, bool success, int kills)
    {
        switch (type)
        {
            case PoiType.Raiders or PoiType.Boss:
                return success ? (4, 4) : (0, 0);
            case PoiType.OnlyFastTypes or PoiType.OnlyTankTypes or PoiType.OnlyLawTypes or PoiType.OnlyCrippledTypes
                or PoiType.OnlyRegularTypes or PoiType.OnlyInfectedTypes or PoiType.OnlyDogs:
                return (2, TotalRounds(type));
            case PoiType.Endless:
                if (!success) return (0, 0);
                var e = Math.Max((int)Math.Round(Math.Sqrt(Math.Max(kills, 0)) * 0.125, MidpointRounding.ToEven), 0);
                return (e, e);
            default:
                var rounds = TotalRounds(type);
                return (rounds switch { 2 => 3, 3 => 6, _ => 1 }, rounds);
        }
    }

    /// <summary>
    /// The coin share of the bonus goals: min(√completed, 0.5). A won battle without a completed goal is left with the
    /// minimum of 1 coin, and one, two or three goals pay alike; that is how the game has always paid, so it stays.
    /// </summary>
    public static float GoalFactor(int goalsCompleted) => MathF.Min(MathF.Sqrt(goalsCompleted), 0.5f);

    /// <summary>
    /// Computes and pays the loot of <paramref name="outcome"/>: soldiers in list order, the player's experience, coins,
    /// the diamond, then the items. <paramref name="treasureBonusPercent"/> is the active vehicle's treasure bonus.
    /// </summary>
    public static BattleLoot Pay(BattleOutcome outcome, WalletController wallet, ProgressController progress,
        SoldiersController? soldiers, float treasureBonusPercent)
    {
        var rng = outcome.Random;
        var loot = new BattleLoot { missionSuccess = outcome.Success, liveEventPointsGained = outcome.LiveEventPoints };
        (loot.m, loot.n) = Multipliers(outcome.PoiType, outcome.Success, outcome.Kills);
        loot.goalsCompleted = outcome.Goals.Count(g => g.Completed);
        var endless = outcome.PoiType == PoiType.Endless;

        int extraCoins = 0;
        float lootSum = 0;
        foreach (var s in outcome.Soldiers)
        {
            var c = s.soldierConfig;
            var leader = c.GetSkill(FriendlySoldierSkillType.Leader);
            var determination = c.GetAttributeValue(FriendlySoldierAttributeType.Determination) + (leader != null ? 0.1f * leader.level.GetValue() : 0f);
            if (s.isDead)
            {
                c.morale = Math.Max(c.morale - 50, 0);
                var survivor = c.GetSkill(FriendlySoldierSkillType.Survivor);
                if (survivor == null) continue;
                var p = rng.Next(0f, 1f);
                if (!(p < 0.5f + 0.05f * survivor.level.GetValue())) continue;
                c.health = 100;
                soldiers?.ReviveSoldier(c);
                s.isDead = false;
            }
            if (s.isFleeing)
            {
                if (!endless)
                {
                    c.morale = Math.Max(c.morale - 25, 0);
                    continue;
                }
                s.isFleeing = false;
            }
            var gain = new SoldierGain { soldier = s, amount = (soldiers?.GetXpForBattleWin(c) ?? 0f) * loot.m };
            loot.soldierGains.Add(gain);
            (gain.amount, gain.readyToLevelUp) = c.AddXP(gain.amount);
            if (c.GetSkill(FriendlySoldierSkillType.ExtraCoins) is { } extra) extraCoins += extra.level.GetValue();
            lootSum += c.GetAttributeValue(FriendlySoldierAttributeType.LootFinding);
            // Morale never climbs past full.
            if (outcome.Success) c.morale = Math.Min(c.morale + 2 * Math.Max(determination, 0.01f), 100f);
        }

        var premium = progress.IsPremiumActive();
        if (outcome.Success)
        {
            loot.xpGained = progress.GetXpForBattleWin() * (premium ? PremiumXpFactor : 1f) * loot.m;
            loot.didLevelUp = progress.AddExperience(loot.xpGained);
        }

        float r = rng.Next(40, 80);
        float coins = outcome.Success ? r + (int)(progress.Level * 0.2f) : rng.Next(1, 4);
        if (premium) coins *= 1.5f;
        if (extraCoins > 0) coins += extraCoins * 0.2f * coins;
        var lootFactor = Math.Clamp(outcome.Soldiers.Count > 0 ? lootSum / outcome.Soldiers.Count : lootSum, 0.25f, 2f);
        coins = lootFactor * GoalFactor(loot.goalsCompleted) * coins;
        coins = coins * (1 + treasureBonusPercent * 0.01f) * loot.m;
        var coinsToAdd = Math.Max((int)MathF.Ceiling(coins), 1);
        loot.coinsGained = wallet.Add(CurrencyId.Coins, coinsToAdd, true).amountAdded;

        if (outcome.Success && rng.Next(0f, 1f) <= DiamondChance)
        {
            loot.gemsGained = premium ? 2 : 1;
            wallet.Add(CurrencyId.Diamonds, loot.gemsGained, false);
        }

        var noItems = loot.n < 2;
        if (loot.goalsCompleted > 2 && outcome.Success)
        {
            var p = rng.Next(0f, 1f);
            noItems = loot.n <= 1 && p > 0.5f;
        }
        if (!noItems)
        {
            var count = outcome.PoiType is PoiType.Endless or PoiType.Raiders or PoiType.Boss ? loot.n - 1 : 1;
            for (var i = 0; i < count; i++)
            {
                var item = new GainedCurrencyItem { id = wallet.GetRandomCurrencyIdForReward(false, rng, true) };
                loot.itemsGained.Add(item);
                var added = wallet.Add(item.id, 1, true);
                item.amount = added.amountAdded;
                item.maxReached = added.reachedMax;
            }
        }
        return loot;
    }

    /// <summary>
    /// The double reward of a watched video: half the coins again (half to even, within the cap), 0.375 of the
    /// experience, half of each soldier's gain, and half the diamonds again rounded up; items and event points stay.
    /// </summary>
    public void ApplyDoubleReward(WalletController wallet, ProgressController progress)
    {
        if (coinsGained > 0)
        {
            var extra = (int)MathF.Round(coinsGained * 0.5f, MidpointRounding.ToEven);
            coinsGained += wallet.Add(CurrencyId.Coins, extra, true).amountAdded;
        }
        if (xpGained > 0)
        {
            var extra = xpGained * 0.375f;
            var levelled = progress.AddExperience(extra);
            didLevelUp ??= levelled;
            xpGained += extra;
        }
        foreach (var gain in soldierGains)
        {
            var (added, ready) = gain.soldier.soldierConfig.AddXP(gain.amount * 0.5f);
            gain.readyToLevelUp = ready;
            gain.amount += added;
        }
        if (gemsGained > 0)
        {
            var extra = (int)MathF.Ceiling(gemsGained * 0.5f);
            wallet.Add(CurrencyId.Diamonds, extra, false);
            gemsGained += extra;
        }
    }
}
