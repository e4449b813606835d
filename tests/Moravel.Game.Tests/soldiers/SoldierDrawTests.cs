/*
 * Checks the two random choices behind a new soldier: its rarity and its passive skills. Both take
 * an MTRandom, and since MTRandom instances share one state, making a new one reseeds those made
 * earlier. The order in which generators are made and read therefore matters in these tests.
 */
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Soldiers;

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps other tests in it from
/// moving the shared random state midway.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class SoldierDrawTests
{
    // Seeds whose first draw modulo 1000 is the r of the row.
    [Theory]
    [InlineData(341, 2, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier5)]
    [InlineData(442, 3, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier4)]
    [InlineData(2871, 14, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier4)]
    [InlineData(2871, 14, SoldierRarity.Tier1, SoldierRarity.Tier3, SoldierRarity.Tier3)]
    [InlineData(699, 110, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier3)]
    [InlineData(800, 111, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier2)]
    [InlineData(85, 360, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier2)]
    [InlineData(510, 361, SoldierRarity.Tier1, SoldierRarity.Tier5, SoldierRarity.Tier1)]
    [InlineData(510, 361, SoldierRarity.Tier2, SoldierRarity.Tier5, SoldierRarity.Tier2)]
    [InlineData(923, 0, SoldierRarity.Tier1, SoldierRarity.Tier1, SoldierRarity.Tier1)]
    [InlineData(2308, 999, SoldierRarity.Tier3, SoldierRarity.Tier3, SoldierRarity.Tier3)]
    public void Rarity_draw_picks_the_first_band_the_bounds_allow(int seed, int r, SoldierRarity min, SoldierRarity max, SoldierRarity expected)
    {
        // Guards the table itself: if the generator changed, this fails before the band check can
        // mislead.
        Assert.Equal(r, (int)(new MTRandom(seed).Int63() % 1000));
        var random = new MTRandom(seed);
        // The rows put r 0 to 2 in Tier5, 3 to 14 in Tier4, up to 110 in Tier3, up to 360 in Tier2
        // and the rest in Tier1, then hold the result within min and max. So 14 gives Tier4, but
        // Tier3 when max is Tier3.
        Assert.Equal(expected, FriendlySoldierConfig.GetRandomNewSoldierRarity(random, min, max));
        // Read before the reference generator is made, because that reseeds the shared state.
        // Equality below shows the rarity used exactly one draw.
        ulong afterOne = random.Int63();
        var reference = new MTRandom(seed);
        reference.Int63();
        Assert.Equal(reference.Int63(), afterOne);
    }

    [Fact]
    public void Passive_skills_never_repeat_and_fit_the_active_skill()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new MTRandom(seed);
            var heal = FriendlySoldierSkill.GetRandomPassiveSkills(FriendlySoldierSkillType.Heal, 4, random);
            Assert.Equal(4, heal.Distinct().Count());
            Assert.DoesNotContain(FriendlySoldierSkillType.ExtraExplosionDamage, heal);
            Assert.DoesNotContain(FriendlySoldierSkillType.Mechanic, heal);
            Assert.All(heal, t => Assert.True(t >= FriendlySoldierSkillType.ExtraRange && t <= FriendlySoldierSkillType.Leader));

            // Continues with the same generator, so these draws start wherever the heal draws
            // stopped.
            var shield = FriendlySoldierSkill.GetRandomPassiveSkills(FriendlySoldierSkillType.Shield, 7, random);
            Assert.Equal(7, shield.Distinct().Count());
            Assert.DoesNotContain(FriendlySoldierSkillType.Medic, shield);
        }
    }
}
