/*
 * Pins down how the roster's generator turns a seed into a soldier, using exact results for known
 * seeds and general rules checked over many seeds. Each test builds a fresh roster through the
 * fixtures, sets the player level where it matters and calls GenerateNewRandomSoldier. The number
 * and order of random draws count as part of the result, so adding, dropping or moving a draw
 * makes these tests fail. All MTRandom instances share one state, which is why the class belongs
 * to the shared random collection.
 */
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

[Collection(SharedRandomCollection.Name)]
public class SoldierGenerationTests
{
    /// <summary>
    /// Each row lists seed, full health, lowest and highest rarity and player level, then the
    /// expected name, portrait set, weapon, rarity, level, age, health, morale, attributes, skills
    /// and next raw draw.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        yield return new object[]
        {
            12345, true, SoldierRarity.Tier1, SoldierRarity.Tier5, 1, "Kevin", 35, FriendlySoldierWeaponId.Crossbow, SoldierRarity.Tier1, 1, 54, 100, 100,
            new float[] {0.40999987721443176f, 0.8499994874000549f, 0.5899997353553772f, 0.5899997353553772f, 0.6199997067451477f, 0.7799995541572571f, 0.5799997448921204f, 0.4699998199939728f, 0.5099998116493225f },
            new[] { FriendlySoldierSkillType.Grenade }, 12843360109291104839UL
        };
        // The same seed as the first row without full health. Name, portrait, weapon and age stay
        // the same, but health and morale are now random and the attributes and next draw differ,
        // so the extra draws shift those that come later.
        yield return new object[]
        {
            12345, false, SoldierRarity.Tier1, SoldierRarity.Tier5, 1, "Kevin", 35, FriendlySoldierWeaponId.Crossbow, SoldierRarity.Tier1, 1, 54, 37, 34,
            new float[] {0.4199998676776886f, 0.48999980092048645f, 0.5599997639656067f, 0.7499995827674866f, 0.6699996590614319f, 0.5699997544288635f, 0.5499997735023499f, 0.6499996781349182f, 0.7399995923042297f },
            new[] { FriendlySoldierSkillType.Grenade }, 1032860922204493308UL
        };
        // The soldier is one level below the player, so the attributes sum to 4.95 and not 5.40.
        yield return new object[]
        {
            777, true, SoldierRarity.Tier1, SoldierRarity.Tier5, 10, "Alexander", 9, FriendlySoldierWeaponId.Handgun, SoldierRarity.Tier1, 9, 47, 100, 100,
            new float[] {0.7299996018409729f, 0.6499996781349182f, 0.5899997353553772f, 0.5899997353553772f, 0.37999990582466125f, 0.48999980092048645f, 0.5199998021125793f, 0.43999984860420227f, 0.5599997639656067f },
            new[] { FriendlySoldierSkillType.Barrier }, 3910764824082683664UL
        };
        // Min equal to max forces the rarity. Tier5 brings five skills, and a level two below the
        // player's takes the attribute sum from 9.00 to 8.10.
        yield return new object[]
        {
            2024, true, SoldierRarity.Tier5, SoldierRarity.Tier5, 3, "Harold", 31, FriendlySoldierWeaponId.SubMachineGun, SoldierRarity.Tier5, 1, 47, 100, 100,
            new float[] {1.0399993658065796f, 0.7799995541572571f, 1.0299993753433228f, 0.8899994492530823f, 0.9599993824958801f, 1.1899992227554321f, 0.7199996113777161f, 0.659999668598175f, 0.8299995064735413f },
            new[] { FriendlySoldierSkillType.Furry, FriendlySoldierSkillType.ExtraCoins, FriendlySoldierSkillType.ExtraHealth, FriendlySoldierSkillType.Survivor, FriendlySoldierSkillType.ExtraRange },
            7857592257585006840UL
        };
        yield return new object[]
        {
            99, true, SoldierRarity.Tier3, SoldierRarity.Tier3, 1, "Michelle", 45, FriendlySoldierWeaponId.Shotgun, SoldierRarity.Tier3, 1, 49, 100, 100,
            new float[] {0.6999996304512024f, 0.8799994587898254f, 0.8299995064735413f, 0.6799996495246887f, 0.7699995636940002f, 0.8399994969367981f, 0.6799996495246887f, 0.8199995160102844f, 0.9999993443489075f },
            new[] { FriendlySoldierSkillType.Furry, FriendlySoldierSkillType.Leader, FriendlySoldierSkillType.ExtraCoins },
            10342891120103582298UL
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_seed_gives_the_same_soldier_draw_for_draw(int seed, bool fullHealth, SoldierRarity min, SoldierRarity max, int playerLevel,
        string name, int photo, FriendlySoldierWeaponId weapon, SoldierRarity rarity, int level, int age, int health, int morale,
        float[] attributes, FriendlySoldierSkillType[] skills, ulong nextDraw)
    {
        var (roster, host, _, _) = Roster();
        host.PlayerLevel = playerLevel;
        // Made before the call on purpose: generation reseeds the shared state, so this instance
        // later reads on from that state and not from seed 1.
        var earlier = new MTRandom(1);

        var s = roster.Generator.GenerateNewRandomSoldier(seed, fullHealth, min, max);

        // Seed 99 is the one row that yields a female soldier.
        Assert.Equal(seed == 99 ? false : true, s.male);
        Assert.Equal(name, s.name);
        Assert.Equal(photo, s.photoSetIdx);
        Assert.Equal(weapon, s.weaponId);
        Assert.Equal(rarity, s.rarity);
        Assert.Equal(level, s.level.GetValue());
        Assert.Equal(age, s.age.GetValue());
        Assert.Equal(health, s.health);
        Assert.Equal(morale, s.morale);
        Assert.Equal(0f, s.xp);
        Assert.Equal(-1, s.squadIdx);
        Assert.Equal(Now, s.lastHealthUpdate);
        Assert.Equal(Now, s.lastMoraleUpdate);
        // Compared without tolerance, so a change in the order of float arithmetic can fail here
        // even when the values look equal to two decimals.
        Assert.Equal(attributes, s.attributes.Select(a => a.value));
        // Attributes must come in enum order, one for each of the nine types.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (FriendlySoldierAttributeType)i), s.attributes.Select(a => a.type));
        Assert.Equal(skills, s.skills.Select(k => k.type));
        Assert.All(s.skills, k => Assert.Equal(1, k.level.GetValue()));
        Assert.Equal(10, s.stats.Count);
        // The age at recruitment is recorded from the generated age, while Kills starts at 0.
        Assert.Equal(age, s.GetStat(FriendlySoldierStatType.AgeRecruited)!.value);
        Assert.Equal(0f, s.GetStat(FriendlySoldierStatType.Kills)!.value);
        // A generator made before the call continues from where the generation left the shared state.
        Assert.Equal(nextDraw, earlier.Int63());
    }

    /// <summary>
    /// The attribute sum is 5.40 for Tier1 plus 0.90 for each tier above it, so Tier3 gives 7.20
    /// and Tier5 gives 9.00. An expected sum of 0 marks the row where it depends on the drawn level
    /// and is worked out in the loop.
    /// </summary>
    [Theory]
    [InlineData(1, SoldierRarity.Tier1, 5.40f)]
    [InlineData(1, SoldierRarity.Tier3, 7.20f)]
    [InlineData(1, SoldierRarity.Tier5, 9.00f)]
    [InlineData(10, SoldierRarity.Tier1, 0f)]
    public void Points_follow_rarity_and_the_level_gap(int playerLevel, SoldierRarity rarity, float expectedSum)
    {
        var (roster, host, _, _) = Roster();
        host.PlayerLevel = playerLevel;
        for (int seed = 0; seed < 20; seed++)
        {
            var s = roster.Generator.GenerateNewRandomSoldier(seed, true, rarity, rarity);
            int level = s.level.GetValue();
            // A soldier is at most two levels below the player and never under 1. Player level 1
            // therefore allows only level 1, while player level 10 allows 8 to 10.
            Assert.InRange(level, Math.Max(1, playerLevel - 2), playerLevel);
            // Each level below the player costs 45 hundredths: at player level 10, a level 8
            // soldier gets (540 - 90) / 100 = 4.50.
            float sum = expectedSum != 0f ? expectedSum : (540 + 45 * (level - playerLevel)) / 100f;
            Assert.Equal(sum, s.attributes.Sum(a => a.value), 2);
            // Tier1 has the enum value 0, so the count runs from one skill for Tier1 to five for
            // Tier5.
            Assert.Equal((int)rarity + 1, s.skills.Count);
            Assert.Equal(s.skills.Count, s.skills.Select(k => k.type).Distinct().Count());
            // The active skill comes first in the list.
            Assert.True(s.skills[0].IsActiveSkill());
        }
    }

    [Fact]
    public void Every_call_takes_a_new_id_even_for_the_same_seed()
    {
        var (roster, _, _, _) = Roster();
        var a = roster.Generator.GenerateNewRandomSoldier(5, true, SoldierRarity.Tier1, SoldierRarity.Tier1);
        var b = roster.Generator.GenerateNewRandomSoldier(5, true, SoldierRarity.Tier1, SoldierRarity.Tier1);
        // The roster fixture starts its id counter at 100, and each generation moves it on by one.
        Assert.Equal(100, a.uniqueSoldierId);
        Assert.Equal(101, b.uniqueSoldierId);
        Assert.Equal(102, roster.nextUniqueSoldierId);
        Assert.Equal(a.name, b.name);
        // Generating does not enlist the soldier; adding it to the roster is left to the caller.
        Assert.Empty(roster.soldiers);
    }

    [Fact]
    public void Portrait_sets_avoid_those_in_use_and_fall_back_to_any_set_when_all_are_taken()
    {
        var (roster, _, _, _) = Roster();
        // Reference soldier for the comparison at the end, drawn while no portrait set is taken.
        var free = roster.Generator.GenerateNewRandomSoldier(12345, true, SoldierRarity.Tier1, SoldierRarity.Tier5);

        // Sets 0 to 48 taken by living and dead men: only 49 is left.
        for (int i = 0; i < 49; i++)
            (i % 2 == 0 ? roster.soldiers : roster.diedSoldiers).Add(new FriendlySoldierConfig { male = true, photoSetIdx = i });
        var lastFree = roster.Generator.GenerateNewRandomSoldier(12345, true, SoldierRarity.Tier1, SoldierRarity.Tier5);
        Assert.Equal(49, lastFree.photoSetIdx);

        // Takes the last set too. The generator must still finish and return a set from 0 to 49,
        // even though it is a duplicate.
        roster.soldiers.Add(new FriendlySoldierConfig { male = true, photoSetIdx = 49 });
        var allTaken = roster.Generator.GenerateNewRandomSoldier(12345, true, SoldierRarity.Tier1, SoldierRarity.Tier5);
        Assert.InRange(allTaken.photoSetIdx, 0, 49);

        // The draw count never changes, so the rest of the soldier stays the same.
        foreach (var s in new[] { lastFree, allTaken })
        {
            Assert.Equal(free.name, s.name);
            Assert.Equal(free.weaponId, s.weaponId);
            Assert.Equal(free.attributes.Select(a => a.value), s.attributes.Select(a => a.value));
            Assert.Equal(free.skills.Select(k => k.type), s.skills.Select(k => k.type));
        }
    }
}
