/*
 * Pins the arithmetic behind shooting, explosives, props, healing and weapon looks to exact
 * values, so a changed formula or balance figure fails a named case. Soldiers come from shared
 * fixtures, and each test then sets the levels or attributes its sum depends on. Effect, range and
 * explosive checks call static methods of CombatNumbers with little more than the soldier, while
 * bullet damage, critical hits and shot delay need an instance built on a manual clock, with an
 * optional battle state and a fixed random source. Many expected values are written as products,
 * one factor per rule, so a failure can be traced to a factor.
 */
using Moravel.Game.Map;
using Moravel.Engine;
using Moravel.Game.Core.Masking;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class CombatNumbersTests
{
    private static FriendlySoldierSkill Skill(FriendlySoldierSkillType type, int level) => new(type, level);

    /// <summary>
    /// The last number before the expected value is a minimum level: Grenade at level 0 with a
    /// minimum of 1 still yields 200. Effects that shrink with level stop at zero instead of going
    /// negative, which is why CriticalStrike is tried at 12 and 30, and Survivor at 21 and 40. The
    /// closing 5 in the assertion is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(FriendlySoldierSkillType.Grenade, 0, 1, 200f)]
    [InlineData(FriendlySoldierSkillType.Mine, 3, 1, 220f)]
    [InlineData(FriendlySoldierSkillType.Heal, 2, 1, 32f)]
    [InlineData(FriendlySoldierSkillType.CriticalStrike, 4, 0, 0.2f)]
    [InlineData(FriendlySoldierSkillType.CriticalStrike, 12, 0, 0f)]
    [InlineData(FriendlySoldierSkillType.CriticalStrike, 30, 0, 0f)]
    [InlineData(FriendlySoldierSkillType.Turret, 1, 1, 10f)]
    [InlineData(FriendlySoldierSkillType.Shield, 10, 0, 0f)]
    [InlineData(FriendlySoldierSkillType.Furry, 2, 0, 1.6f)]
    [InlineData(FriendlySoldierSkillType.ExtraRange, 3, 0, 6f)]
    [InlineData(FriendlySoldierSkillType.ExtraHealth, 0, 0, 1f)]
    [InlineData(FriendlySoldierSkillType.ExtraHealth, 16, 0, 0.5f)]
    [InlineData(FriendlySoldierSkillType.ExtraXp, 3, 0, 1.2f)]
    [InlineData(FriendlySoldierSkillType.Survivor, 1, 0, 1f)]
    [InlineData(FriendlySoldierSkillType.Survivor, 21, 0, 0f)]
    [InlineData(FriendlySoldierSkillType.Survivor, 40, 0, 0f)]
    [InlineData(FriendlySoldierSkillType.Mechanic, 2, 0, 10f)]
    [InlineData(FriendlySoldierSkillType.Medic, 2, 0, 6f)]
    [InlineData(FriendlySoldierSkillType.Leader, 5, 0, 0f)]
    [InlineData(FriendlySoldierSkillType.Barrier, 5, 0, 0f)]
    public void Skill_effect_values(FriendlySoldierSkillType type, int level, int minLevel, float value) =>
        Assert.Equal(value, CombatNumbers.GetSkillBonusValue(Skill(type, level), minLevel), 5);

    /// <summary>
    /// The sniper's range is 12 here. Up to it the factor stays 1, then it drops in a straight line
    /// to 0 at 24: at 18 it is 1 - (18 - 12) / 12 = 0.5. The 40 row checks that it does not fall
    /// below zero.
    /// </summary>
    [Theory]
    [InlineData(12f, 1f)]
    [InlineData(18f, 0.5f)]
    [InlineData(24f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(3f, 1f)]
    public void Sniper_range_falls_off_linearly_to_twice_the_range(float distance, float factor) =>
        Assert.Equal(factor, CombatNumbers.GetShootingRangeMultiplier(Soldier(1, weapon: FriendlySoldierWeaponId.SniperRifle), distance), 5);

    [Fact]
    public void ExtraRange_lengthens_the_range()
    {
        var s = Soldier(1, weapon: FriendlySoldierWeaponId.SniperRifle, skills: FriendlySoldierSkillType.ExtraRange);
        // ExtraRange gives 6 at level 3, so level 2 adds 4 and moves the range from 12 to 16. The
        // falloff stretches along with it and now ends at 32, which puts 24 at the halfway point,
        // where the unmodified rifle would already be at 0.
        s.skills[0].level = new SafeInt(2);
        Assert.Equal(1f, CombatNumbers.GetShootingRangeMultiplier(s, 16f));
        Assert.Equal(0.5f, CombatNumbers.GetShootingRangeMultiplier(s, 24f), 5);
    }

    /// <summary>
    /// The first row is the baseline, and each later row changes one input so that one extra factor
    /// appears: morale 0 gives 0.75, infection 0.5, a Hulk 2, and distance 15 gives 0.5 because
    /// this rifle's range is 10. The baseline itself comes to 0.5 * 18.75 = 9.375.
    /// </summary>
    [Theory]
    [InlineData(100f, false, ZombieType.Police, 1f, 0.5f * 18.75f)]
    [InlineData(0f, false, ZombieType.Police, 1f, 0.75f * 0.5f * 18.75f)]
    [InlineData(100f, true, ZombieType.Police, 1f, 0.5f * 0.5f * 18.75f)]
    [InlineData(100f, false, ZombieType.Hulk, 1f, 2f * 0.5f * 18.75f)]
    [InlineData(100f, false, ZombieType.Police, 15f, 0.5f * 0.5f * 18.75f)]
    public void Bullet_damage_combines_morale_infection_weapon_bonus_and_range(float morale, bool infected, ZombieType zombie, float distance, float damage)
    {
        var s = Soldier(1, morale: morale, weapon: FriendlySoldierWeaponId.AssaultRifle);
        if (infected) s.infectedStartTime = Now - 1;
        var numbers = new CombatNumbers(new ManualServerClock(Now));
        float result = numbers.GetDamageForDistance(distance, s, zombie, out float range, out bool bonus);
        Assert.Equal(damage, result, 4);
        // Range factor and weapon bonus also come back through out parameters, already multiplied
        // into the returned damage, so a caller must not apply them a second time.
        Assert.Equal(distance > 10f ? 0.5f : 1f, range, 5);
        Assert.Equal(zombie == ZombieType.Hulk, bonus);
    }

    [Fact]
    public void A_running_fury_boosts_every_shot_and_ExtraWeaponDamage_adds_to_the_base()
    {
        // The fury belongs to soldier 2 while soldier 1 shoots, which proves that the boost is
        // read from the battle state and not from the shooter's own skills.
        var furious = Soldier(2, skills: FriendlySoldierSkillType.Furry);
        furious.skills[0].level = new SafeInt(2);
        var shooter = Soldier(1, weapon: FriendlySoldierWeaponId.Shotgun, skills: FriendlySoldierSkillType.ExtraWeaponDamage);
        var battle = new SimpleBattleSkillState { ActiveDurationSkillType = FriendlySoldierSkillType.Furry, ActiveDurationSkillSoldier = furious };
        var numbers = new CombatNumbers(new ManualServerClock(Now), battle);
        float damage = numbers.GetDamageForDistance(1f, shooter, ZombieType.Civilian, out _, out bool bonus);
        Assert.True(bonus);
        // Shotgun against Civilian doubles, level 2 fury gives 1.6, and ExtraWeaponDamage raises
        // the base of 112.5 by 5 percent before the other factors apply: 2 * 1.6 * 0.5 * 118.125 =
        // 189.
        Assert.Equal(2f * 1.6f * 0.5f * (112.5f * 1.05f), damage, 3);
        Assert.Equal(1f, CombatNumbers.GetWeaponZombieMultiplier(FriendlySoldierWeaponId.Shotgun, ZombieType.BossButcher));
        Assert.Equal(2f, CombatNumbers.GetWeaponZombieMultiplier(FriendlySoldierWeaponId.Crossbow, ZombieType.Explosive));
        Assert.Equal(2f, CombatNumbers.GetWeaponZombieMultiplier(FriendlySoldierWeaponId.Revolver, ZombieType.Dog));
        Assert.Equal(1f, CombatNumbers.GetWeaponZombieMultiplier(FriendlySoldierWeaponId.None, ZombieType.Civilian));
    }

    /// <summary>
    /// Lower odds mean more frequent criticals, so raising luck from 0.01 to 0.5 brings 99 down to
    /// 62. The last row changes both the delay draw and the running skill, so its 12 reflects the
    /// two together.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, FriendlySoldierSkillType.None, 62)]
    [InlineData(1f, 0.01f, FriendlySoldierSkillType.None, 99)]
    [InlineData(1.05f, 0.5f, FriendlySoldierSkillType.CriticalStrike, 12)]
    public void Critical_odds_from_delay_luck_and_a_running_strike(float delayDraw, float luck, FriendlySoldierSkillType running, int odds)
    {
        var s = Soldier(1, weapon: FriendlySoldierWeaponId.AssaultRifle);
        s.attributes[(int)FriendlySoldierAttributeType.Speed].value = 1f;
        s.attributes[(int)FriendlySoldierAttributeType.Luck].value = luck;
        var striker = Soldier(2, skills: FriendlySoldierSkillType.CriticalStrike);
        striker.skills[0].level = new SafeInt(4);
        // The striker is set in every row; only the running skill type decides whether his level 4
        // CriticalStrike, worth 0.2, takes effect.
        var battle = new SimpleBattleSkillState { ActiveDurationSkillType = running, ActiveDurationSkillSoldier = striker };
        var numbers = new CombatNumbers(new ManualServerClock(Now), battle, new FixedRandom(delayDraw));
        Assert.Equal(odds, numbers.GetCriticalHitOdds(s));
    }

    [Fact]
    public void Every_hit_is_critical_below_odds_of_two()
    {
        var s = Soldier(1, weapon: FriendlySoldierWeaponId.SniperRifle);
        s.attributes[(int)FriendlySoldierAttributeType.Speed].value = 0.01f;
        // No battle state is passed, so null has to work. The fixed integer 5 stands for an
        // ordinary roll, and the hit must be critical regardless once the odds are under two.
        var numbers = new CombatNumbers(new ManualServerClock(Now), null, new FixedRandom(1f, intValue: 5));
        Assert.True(numbers.GetCriticalHitOdds(s) < 2);
        Assert.True(numbers.IsCriticalHit(s));
        Assert.Equal(15f, numbers.GetWeaponInterShotDelay(s), 4);
    }

    [Fact]
    public void Explosives_props_drones_and_healing()
    {
        var s = Soldier(1, skills: [FriendlySoldierSkillType.ExtraExplosionDamage, FriendlySoldierSkillType.Mechanic, FriendlySoldierSkillType.Medic]);
        // Index 0 is ExtraExplosionDamage because the fixture keeps the order given above; at
        // level 2 it adds 20 to explosive damage.
        s.skills[0].level = new SafeInt(2);
        s.attributes[(int)FriendlySoldierAttributeType.PerksPower].value = 0.8f;
        // He has no Grenade skill yet, so only the bonus of 20 counts: 0.8 power * 0.5 for
        // distance 2 * 20 * 2 = 16.
        Assert.Equal(0.8f * 0.5f * 20f * 2f, CombatNumbers.GetGrenadeDamage(s, 2f), 4);
        Assert.Equal(0f, CombatNumbers.GetMineDamage(s, 4f));

        // Skills are added between assertions, so the order matters: the checks above must run
        // before Mine is present. At distance 0 nothing is lost, giving 0.8 * 240 * 2 = 384.
        s.skills.Add(new FriendlySoldierSkill(FriendlySoldierSkillType.Mine, 3));
        Assert.Equal(0.8f * 1f * (220f + 20f) * 2f, CombatNumbers.GetMineDamage(s, 0f), 3);

        s.skills.Add(new FriendlySoldierSkill(FriendlySoldierSkillType.Turret, 2));
        s.skills.Add(new FriendlySoldierSkill(FriendlySoldierSkillType.Barrier, 3));
        Assert.Equal(0.8f * 30f, CombatNumbers.GetTurretHealth(s), 4);
        Assert.Equal(0.8f * 230f, CombatNumbers.GetBarrierHealth(s), 3);
        Assert.Equal(0.8f * 50f, CombatNumbers.GetFakeDummyHealth(s), 4);
        // Turret level 2 contributes 11 and Mechanic 5, so the skills add up before power and the
        // 0.33 factor apply. The drone below uses the Mechanic part alone.
        Assert.Equal(0.8f * (11f + 5f) * 0.33f, CombatNumbers.GetTurretDamage(s), 4);
        Assert.Equal(0.8f * 5f * 0.6f, CombatNumbers.GetDroneDamage(s), 4);
        Assert.Equal(0.8f * 3f, CombatNumbers.GetHealSkillHealingAmount(s, null), 4);
        Assert.Equal(100f, CombatNumbers.GetExplosiveZombieDamage(0f, 5f));
        Assert.Equal(0f, CombatNumbers.GetExplosiveZombieDamage(6f, 5f));
    }

    [Fact]
    public void Rarity_tints_and_weapon_looks()
    {
        Assert.Equal(new Color(0x1f / 255f, 0x49 / 255f, 0x66 / 255f, 0.5f), CombatNumbers.GetRarityTintColor(SoldierRarity.Tier2, 0.5f));
        Assert.Equal(new Color(0xe3 / 255f, 0xc2 / 255f, 0x55 / 255f, 1f), CombatNumbers.GetRarityLightTintColor(SoldierRarity.Tier5, 1f));
        // Rarities just outside the table on either side must fall back to Color.Black and not
        // throw; the requested alpha of 0.3 is not carried over.
        foreach (var bad in new[] { (SoldierRarity)(-1), (SoldierRarity)5 })
        {
            Assert.Equal(Color.Black, CombatNumbers.GetRarityTintColor(bad, 0.3f));
            Assert.Equal(Color.Black, CombatNumbers.GetRarityLightTintColor(bad, 0.3f));
            Assert.Equal(Color.Black, CombatNumbers.GetRarityDarkTintColor(bad, 0.3f));
        }
        Assert.Equal(ShotMetal.Silver, CombatNumbers.GetBombTemplate(FriendlySoldierWeaponId.Crossbow));
        Assert.Equal(MuzzleFlashKind.MediumGold, CombatNumbers.GetFlareTemplate(FriendlySoldierWeaponId.Handgun));
        Assert.Equal(0.05f, CombatNumbers.GetBulletScale(FriendlySoldierWeaponId.None));
        Assert.Equal("", WeaponStats.NameTerm(FriendlySoldierWeaponId.None));
        Assert.Equal("Soldiers/Weapon6", WeaponStats.NameTerm(FriendlySoldierWeaponId.Revolver));
    }
}
