using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Economy;

/// <summary>
/// Whole battles worked out by hand from the loot rules. The generator's raw 64-bit outputs for each seed are noted
/// beside the case; an integer draw Next(a, b) is a + raw mod (b − a), a fraction Next(0, 1) is (raw mod 1000) / 1000.
/// Every soldier below has all attributes at 0.5, is level 1 and 30 years old, so at player level 1 one win is worth
/// √0.5 × 0.86 × 50 = 30.4056 of his experience.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class BattleLootTests
{
    private const float SoldierWinXp = 30.4056f;

    private sealed class Battle
    {
        public readonly EconomyHub Hub = new();
        public readonly SoldiersController Soldiers;

        public Battle()
        {
            Soldiers = Hub.Host.Scene.CreateObject("Soldiers").AddComponent<SoldiersController>();
            Soldiers.Setup(new SimpleSoldierHost { Clock = Hub.Clock, PlayerLevel = 1 });
        }

        public LootSoldier Add(float morale = 100, bool dead = false, bool fled = false, params FriendlySoldierSkillType[] skills)
        {
            var c = Tests.Soldiers.SoldierFixtures.Soldier(Soldiers.soldiers.Count + 1, morale: morale, skills: skills);
            Soldiers.soldiers.Add(c);
            if (dead) Soldiers.MarkSoldierDeath(c);
            return new LootSoldier(c, dead, fled);
        }

        public BattleLoot Pay(PoiType type, bool won, int goalsDone, long seed, List<LootSoldier> squad, int kills = 0)
        {
            var goals = Enumerable.Range(0, 3).Select(i => new LootGoal("goal " + i, i < goalsDone)).ToList();
            return BattleLoot.Pay(new BattleOutcome(type, squad, goals, won, kills, new MTRandom(seed)), Hub.Wallet, Hub.Progress, Soldiers, 0);
        }
    }

    [Fact]
    public void A_won_three_wave_battle_with_three_goals()
    {
        // Seed 1234 + 1888888 quarter hours; raws …376 (coins 56), …309 (no diamond), …482 (items gate), then mod 150 = 119.
        var b = new Battle();
        var a = b.Add(morale: 60);
        var c = b.Add(morale: 100);

        var loot = b.Pay(PoiType.ThreeWaves, true, 3, 1234 + 1888888, [a, c]);

        Assert.Equal((6, 3), (loot.m, loot.n));
        // Both soldiers: 6 × 30.4 is more than the 100 left, so each is filled up; morale +2 × 0.5, never past 100.
        Assert.All(loot.soldierGains, g => Assert.Equal((100f, true), (g.amount, g.readyToLevelUp)));
        Assert.Equal((61f, 100f), (a.soldierConfig.morale, c.soldierConfig.morale));
        // Player: 6 × 33.3667 = 200.2 % levels up once; coins then read level 2: 56 + 0, × 0.5 loot × 0.5 goals × 6 = 84.
        Assert.Equal(2, loot.didLevelUp);
        Assert.Equal(200.2f, loot.xpGained, 2);
        Assert.Equal(84f, loot.coinsGained);
        Assert.Equal(250 + 84, b.Hub.Wallet.GetBalance(CurrencyId.Coins));
        Assert.Equal(0, loot.gemsGained);
        // 0.482 ≤ 0.5 would matter only for one wave; one item, draw 119: a key card.
        var item = Assert.Single(loot.itemsGained);
        Assert.Equal((CurrencyId.KeyCard, 1, false), (item.id, item.amount, item.maxReached));
    }

    [Fact]
    public void A_lost_raider_battle_revives_a_survivor_and_pays_the_minimum()
    {
        // Seed 1 + 1888888; raws …296 (the Survivor draw 0.296 < 0.6), …559 (coins 79), …797 (lost: 1 + 797… mod 3 = 3).
        var b = new Battle();
        var fallen = b.Add(morale: 80, dead: true, skills: [FriendlySoldierSkillType.Grenade, FriendlySoldierSkillType.Survivor]);
        fallen.soldierConfig.skills[1].level = new(2);
        var stood = b.Add(morale: 70);
        var fled = b.Add(morale: 70, fled: true);

        var loot = b.Pay(PoiType.Raiders, false, 1, 1 + 1888888, [fallen, stood, fled]);

        Assert.Equal((0, 0), (loot.m, loot.n));
        Assert.Contains(fallen.soldierConfig, b.Soldiers.soldiers);
        Assert.Equal((0L, 100f, 30f), (fallen.soldierConfig.deathTS, fallen.soldierConfig.health, fallen.soldierConfig.morale));
        Assert.Equal(70f, stood.soldierConfig.morale);
        Assert.Equal(45f, fled.soldierConfig.morale);
        Assert.Equal([fallen, stood], loot.soldierGains.Select(g => g.soldier));
        Assert.All(loot.soldierGains, g => Assert.Equal(0f, g.amount));
        Assert.Equal((0f, (int?)null, 1f, 0), (loot.xpGained, loot.didLevelUp, loot.coinsGained, loot.gemsGained));
        Assert.Empty(loot.itemsGained);
    }

    [Fact]
    public void An_endless_battle_of_400_kills_with_one_goal_keeps_a_fled_soldier_in()
    {
        // Seed 12 + 1888888; raws …732 (coins 52), …953 (no diamond), then mod 150 = 70: a guild portal.
        var b = new Battle();
        var fled = b.Add(morale: 50, fled: true);

        var loot = b.Pay(PoiType.Endless, true, 1, 12 + 1888888, [fled], kills: 400);

        Assert.Equal((2, 2), (loot.m, loot.n));
        Assert.False(fled.isFleeing);
        Assert.Equal(2 * SoldierWinXp, Assert.Single(loot.soldierGains).amount, 2);
        Assert.Equal(51f, fled.soldierConfig.morale);
        // 52 × 0.5 × 0.5 × 2 = 26.
        Assert.Equal(26f, loot.coinsGained);
        Assert.Equal(CurrencyId.GuildPortal, Assert.Single(loot.itemsGained).id);
    }

    [Fact]
    public void A_won_two_wave_battle_with_premium_finds_the_diamond_and_its_video_doubles_it()
    {
        // Seed 33 + 1888888; raws …124 (coins 44), …001 (0.001: the diamond), then mod 150 = 145: fishing gear.
        var b = new Battle();
        b.Hub.Progress.premiumExpiringTime = new(EconomyHub.Now + 3600);
        var lucky = b.Add(skills: FriendlySoldierSkillType.ExtraCoins);
        var other = b.Add();

        var loot = b.Pay(PoiType.TwoWaves, true, 2, 33 + 1888888, [lucky, other]);

        // Player: 33.3667 × 1.375 × 3 = 137.6 %: level 2. Coins 44 × 1.5 = 66, + 0.2 × 66 = 79.2, × 0.25 × 3 = 59.4 → 60.
        Assert.Equal(2, loot.didLevelUp);
        Assert.Equal(60f, loot.coinsGained);
        Assert.Equal(2, loot.gemsGained);
        Assert.Equal(20 + 2, b.Hub.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Equal(CurrencyId.FishingGear, Assert.Single(loot.itemsGained).id);
        Assert.All(loot.soldierGains, g => Assert.Equal((3 * SoldierWinXp, false), (g.amount, g.readyToLevelUp), new ToleranceComparer()));

        loot.ApplyDoubleReward(b.Hub.Wallet, b.Hub.Progress);

        Assert.Equal(90f, loot.coinsGained);
        Assert.Equal(3, loot.gemsGained);
        Assert.Equal(2, loot.didLevelUp);
        Assert.Equal(2, b.Hub.Progress.Level);
        Assert.All(loot.soldierGains, g => Assert.Equal((100f, true), (g.amount, g.readyToLevelUp), new ToleranceComparer()));
        Assert.Single(loot.itemsGained);
    }

    [Theory]
    // coins, diamonds -> after the video
    [InlineData(31, 3, 47, 5)]
    [InlineData(1, 1, 1, 2)]
    [InlineData(3, 0, 5, 0)]
    public void The_double_reward_adds_half_the_coins_half_to_even_and_half_the_diamonds_rounded_up(int coins, int gems, int expectCoins, int expectGems)
    {
        var hub = new EconomyHub();
        var loot = new BattleLoot { coinsGained = coins, gemsGained = gems };
        loot.ApplyDoubleReward(hub.Wallet, hub.Progress);
        Assert.Equal((expectCoins, expectGems), ((int)loot.coinsGained, loot.gemsGained));
    }

    [Theory]
    [InlineData(PoiType.Raiders, true, 0, 4, 4)]
    [InlineData(PoiType.Boss, false, 0, 0, 0)]
    [InlineData(PoiType.OnlyDogs, false, 0, 2, 1)]
    [InlineData(PoiType.RandomEncounter, true, 0, 1, 1)]
    [InlineData(PoiType.TwoWaves, false, 0, 3, 2)]
    [InlineData(PoiType.ThreeWaves, true, 0, 6, 3)]
    [InlineData(PoiType.Endless, true, 400, 2, 2)]
    [InlineData(PoiType.Endless, true, 100, 1, 1)]
    [InlineData(PoiType.Endless, false, 400, 0, 0)]
    public void The_battle_multiplier_and_item_base_follow_the_point(PoiType type, bool won, int kills, int m, int n) =>
        Assert.Equal((m, n), BattleLoot.Multipliers(type, won, kills));

    [Theory]
    // goals completed, seed, expect items: a one-wave win pays an item only with all three goals and a gate draw of 0.5 or less
    [InlineData(2, 1234 + 1888888, 0)]
    [InlineData(3, 1234 + 1888888, 1)]
    [InlineData(3, 1888889, 0)]
    public void A_won_one_wave_battle_pays_an_item_only_through_the_three_goal_gate(int goals, long seed, int items)
    {
        // Seed 1890122's third raw ends …482 (0.482 passes); 1888889's ends …797 (0.797 fails).
        var b = new Battle();
        var loot = b.Pay(PoiType.RandomEncounter, true, goals, seed, [b.Add()]);
        Assert.Equal(items, loot.itemsGained.Count);
    }

    [Fact]
    public void A_won_battle_without_a_completed_goal_pays_exactly_one_coin()
    {
        var b = new Battle();
        Assert.Equal(1f, b.Pay(PoiType.ThreeWaves, true, 0, 99, [b.Add(), b.Add()]).coinsGained);
    }

    /// <summary>The loot's seed (the point plus the quarter hours, as the bonus goals' point plus hours) wraps past 2^31 to the unsigned value.</summary>
    [Theory]
    [InlineData(1234, 1888888, 1234L + 1888888)]
    [InlineData(int.MaxValue, 1, 2147483648L)]
    [InlineData(-1, 0, 4294967295L)]
    public void The_loot_seed_is_the_point_plus_the_quarter_hours_as_an_unsigned_sum(int poiId, int quarters, long seed) =>
        Assert.Equal(seed, Moravel.Game.Battle.BattleChallengesController.Seed(poiId, quarters));

    private sealed class ToleranceComparer : IEqualityComparer<(float, bool)>
    {
        public bool Equals((float, bool) x, (float, bool) y) => MathF.Abs(x.Item1 - y.Item1) < 0.01f && x.Item2 == y.Item2;
        public int GetHashCode((float, bool) obj) => 0;
    }
}
