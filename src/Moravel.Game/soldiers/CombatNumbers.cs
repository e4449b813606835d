/*
 * Turns a soldier's record into the figures a fight uses, from weapon stats, attributes and skill
 * levels. GetSkillBonusValue holds the skill formulas; SkillValue finds the soldier's skill and
 * passes it there, and the range, damage and healing methods build on that. The static methods
 * depend on their arguments alone, while the instance methods also need the clock, the battle's
 * timed skill or random draws. A critical-hit check runs from IsCriticalHit through
 * GetCriticalHitOdds to GetWeaponInterShotDelay and so draws twice, first for the delay and then
 * for the hit.
 */
using Moravel.Game.Map;
using Moravel.Game.Core.Util;
using Moravel.Engine;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The numbers a battle reads from a soldier record: range and its fall-off, bullet damage, critical hits,
/// delay between shots, skill effect values, explosives, props, healing, and the rarity tints.
/// </summary>
public sealed class CombatNumbers
{
    /// <summary>Blast radius of every grenade and mine.</summary>
    public const float BlastRadius = 4f;

    /// <summary>Seconds a timed active skill stays on.</summary>
    public const float ActiveSkillDuration = 10f;

    /// <summary>
    /// Used to decide whether a soldier is infected at the moment of the shot.
    /// </summary>
    private readonly IServerClock _clock;

    /// <summary>
    /// Only the clock is required. Battle and Random fall back to shared defaults and can be
    /// replaced later through their setters, for instance when a battle starts.
    /// </summary>
    public CombatNumbers(IServerClock clock, IBattleSkillState? battle = null, IUnseededRandom? random = null)
    {
        _clock = clock;
        Battle = battle ?? SimpleBattleSkillState.NoSkill;
        Random = random ?? SharedUnseededRandom.Instance;
    }

    /// <summary>The running battle's timed skill.</summary>
    public IBattleSkillState Battle { get; set; }

    /// <summary>The engine's unseeded draws for critical hits, shot delays and bomb forces.</summary>
    public IUnseededRandom Random { get; set; }

    /// <summary>The effect value of a skill at max(its level, <paramref name="minLevel"/>); 0 without the skill.</summary>
    public static float GetSkillBonusValue(FriendlySoldierSkill? skill, int minLevel)
    {
        if (skill == null) return 0f;
        // The minimum lifts a low level but not a missing skill, which has already returned 0: a
        // grenade at level 0 gives 190 with a minimum of 0 and 200 with a minimum of 1.
        int l = Math.Max(skill.level.GetValue(), minLevel);
        // The meaning of the result depends on the type. Shield, CriticalStrike, ExtraHealth and
        // Survivor are factors that shrink as the level grows: Shield is 0.45 at level 1 and 0
        // from level 10, ExtraHealth is 0.5 at level 16. Furry, ExtraXp and ExtraCoins are
        // multipliers of 1 or more from level 1 up, ExtraWeaponDamage is a share to add, and the
        // rest are plain amounts. Types without a formula here, such as Barrier, give 0.
        return skill.type switch
        {
            FriendlySoldierSkillType.Grenade or FriendlySoldierSkillType.Mine => 10 * l + 190,
            FriendlySoldierSkillType.Heal => 2 * l + 28,
            FriendlySoldierSkillType.CriticalStrike => Clamp01((float)(0.3 - 0.025 * l)),
            FriendlySoldierSkillType.Turret or FriendlySoldierSkillType.Drone => l + 9,
            FriendlySoldierSkillType.Shield => Clamp01((float)(0.5 - 0.05 * l)),
            FriendlySoldierSkillType.Furry => 1.5f + 0.05f * l,
            FriendlySoldierSkillType.ExtraRange => 2 * l,
            FriendlySoldierSkillType.ExtraWeaponDamage => 0.05f * l,
            FriendlySoldierSkillType.ExtraExplosionDamage => 10 * l,
            FriendlySoldierSkillType.ExtraHealth => l == 0 ? 1f : Clamp01(MathF.Pow(l, -0.25f)),
            FriendlySoldierSkillType.ExtraXp or FriendlySoldierSkillType.ExtraCoins => 1f + 0.1f * (l - 1),
            FriendlySoldierSkillType.Survivor => Clamp01((float)(1.0 - 0.05 * (l - 1))),
            FriendlySoldierSkillType.Mechanic => 5 * l,
            FriendlySoldierSkillType.Medic => 3 * l,
            _ => 0f,
        };
    }

    /// <summary>The value of the soldier's skill of that type (0 without it).</summary>
    public static float SkillValue(FriendlySoldierConfig soldier, FriendlySoldierSkillType type, int minLevel) =>
        GetSkillBonusValue(soldier.GetSkill(type), minLevel);

    /// <summary>1 within the weapon's range (plus ExtraRange), falling linearly to 0 at twice that range.</summary>
    public static float GetShootingRangeMultiplier(FriendlySoldierConfig soldier, float distance)
    {
        // ExtraRange adds 2 per level, which also stretches the fall-off, since that is measured
        // in units of the extended range.
        float r = WeaponStats.For(soldier.weaponId).BaseRange + SkillValue(soldier, FriendlySoldierSkillType.ExtraRange, 0);
        if (distance <= r) return 1f;
        // With a range of 20, a distance of 25 gives 0.25 and so a multiplier of 0.75; from 40 on,
        // the cap below holds the result at 0 instead of letting it go negative.
        float f = (distance - r) / r;
        return 1f - Math.Min(f, 1f);
    }

    /// <summary>2 for a weapon against the kinds it is made for, else 1.</summary>
    public static float GetWeaponZombieMultiplier(FriendlySoldierWeaponId weapon, ZombieType zombie)
    {
        // Each listed kind belongs to one weapon group. A kind that is not listed matches no
        // weapon, so a new one must be added here to earn the bonus.
        bool match = zombie switch
        {
            ZombieType.Civilian or ZombieType.CivilianBroken or ZombieType.CivilianCrawler or ZombieType.SeaRegular
                or ZombieType.SeaBroken or ZombieType.Spitter or ZombieType.SeaSpitter =>
                weapon == FriendlySoldierWeaponId.Shotgun,
            ZombieType.CivilianInfected or ZombieType.Priest or ZombieType.Dog or ZombieType.SeaInfected or ZombieType.SeaPriest =>
                weapon is FriendlySoldierWeaponId.Handgun or FriendlySoldierWeaponId.Revolver,
            ZombieType.Hulk or ZombieType.HulkInfected or ZombieType.Tank or ZombieType.TankInfected or ZombieType.SeaTank =>
                weapon is FriendlySoldierWeaponId.AssaultRifle or FriendlySoldierWeaponId.SubMachineGun,
            ZombieType.Police or ZombieType.Soldier or ZombieType.Swat or ZombieType.SeaSoldier or ZombieType.SeaExplosive
                or ZombieType.Explosive =>
                weapon is FriendlySoldierWeaponId.SniperRifle or FriendlySoldierWeaponId.Crossbow,
            _ => false,
        };
        return match ? 2f : 1f;
    }

    /// <summary>Damage of one bullet after <paramref name="bulletDistance"/>, with the range factor and whether the weapon bonus applied.</summary>
    public float GetDamageForDistance(float bulletDistance, FriendlySoldierConfig soldier, ZombieType zombieType,
        out float rangeMultiplier, out bool matchingWeaponBonus)
    {
        float baseDamage = WeaponStats.For(soldier.weaponId).BaseDamage;
        float bonus = SkillValue(soldier, FriendlySoldierSkillType.ExtraWeaponDamage, 0);
        // The bonus is a share of the base damage: level 4 gives 0.2, so a base of 50 becomes 60.
        float weaponDamage = baseDamage + baseDamage * bonus;
        float shooting = soldier.GetAttributeValue(FriendlySoldierAttributeType.Shooting);
        float fury = 1f;
        // The boost applies to whichever soldier is shooting, but its strength comes from the
        // skill of the soldier who activated it.
        if (Battle.ActiveDurationSkillType == FriendlySoldierSkillType.Furry && Battle.ActiveDurationSkillSoldier != null)
            fury = SkillValue(Battle.ActiveDurationSkillSoldier, FriendlySoldierSkillType.Furry, 0);
        rangeMultiplier = GetShootingRangeMultiplier(soldier, bulletDistance);
        // Morale 0 leaves 0.75 of the damage, 60 leaves 0.9 and 100 all of it; the clamp stops
        // higher morale from adding more.
        float moraleFactor = Math.Clamp(0.75f + 0.25f * soldier.morale / 100f, 0f, 1f);
        float infection = soldier.IsInfected(_clock) ? 0.5f : 1f;
        float zombie = GetWeaponZombieMultiplier(soldier.weaponId, zombieType);
        matchingWeaponBonus = zombie > 1f;
        // All factors multiply, so a range multiplier of 0 cancels the damage entirely. Matching
        // weapon 2, morale 0.9, no fury, shooting 0.5, weapon damage 60, infected 0.5 and full
        // range give 27.
        return zombie * moraleFactor * fury * shooting * weaponDamage * infection * rangeMultiplier;
    }

    /// <summary>Delay before the next shot: a 0.95–1.05 draw × weapon delay ÷ √speed.</summary>
    public float GetWeaponInterShotDelay(FriendlySoldierConfig soldier)
    {
        float d = WeaponStats.For(soldier.weaponId).ShotDelay;
        // The floor of 0.01 prevents a division by zero and limits the slowdown to ten times; the
        // cap of 1 keeps speed from shortening the weapon's own delay. A speed of 0.25 doubles the
        // delay.
        float s = Math.Clamp(soldier.GetAttributeValue(FriendlySoldierAttributeType.Speed), 0.01f, 1f);
        float r = Random.Range(0.95f, 1.05f);
        return r * d / MathF.Sqrt(s);
    }

    /// <summary>The chance count n of a critical hit (one in n), before the draw; draws the shot delay.</summary>
    public int GetCriticalHitOdds(FriendlySoldierConfig soldier)
    {
        // Stays 1 unless CriticalStrike is running; then it shrinks n and makes critical hits more
        // frequent, for every shooter, by the activating soldier's level.
        float a = 1f;
        if (Battle.ActiveDurationSkillType == FriendlySoldierSkillType.CriticalStrike && Battle.ActiveDurationSkillSoldier != null)
            a = SkillValue(Battle.ActiveDurationSkillSoldier, FriendlySoldierSkillType.CriticalStrike, 0);
        // A fresh draw, so the odds vary slightly between calls for the same soldier.
        float delay = GetWeaponInterShotDelay(soldier);
        float luck = soldier.GetAttributeValue(FriendlySoldierAttributeType.Luck);
        float oneMinus = 1f - luck;
        // A longer delay lowers n, so slow weapons land critical hits more often per shot. Luck 0
        // doubles n and luck 1 leaves it as it is. A delay of 0.5 with luck 0.5 gives 20 × 1.25,
        // one in 25; CriticalStrike at level 4, a factor of 0.2, makes it one in 5.
        return (int)MathF.Round(a * (10f / delay) * (oneMinus * oneMinus + 1f), MidpointRounding.ToEven);
    }

    /// <summary>True for a critical hit: one in n, every hit when n is below 2.</summary>
    public bool IsCriticalHit(FriendlySoldierConfig soldier)
    {
        int n = GetCriticalHitOdds(soldier);
        // n can round down to 0; raising it to 1 keeps the draw's range from being empty and
        // leaves 0 as the only result, a sure critical hit.
        int m = n >= 2 ? n : 1;
        return Random.Range(0, m) == 0;
    }

    public static float GetBulletScale(FriendlySoldierWeaponId weapon) => WeaponStats.For(weapon).BulletScale;

    public static MuzzleFlashKind GetFlareTemplate(FriendlySoldierWeaponId weapon) => WeaponStats.For(weapon).Flash;

    public static ShotMetal GetBombTemplate(FriendlySoldierWeaponId weapon) =>
        weapon == FriendlySoldierWeaponId.Crossbow ? ShotMetal.Silver : ShotMetal.Gold;

    /// <summary>
    /// Shells take the bomb's metal, so a change to GetBombTemplate carries over here.
    /// </summary>
    public static ShotMetal GetShellTemplate(FriendlySoldierWeaponId weapon) => GetBombTemplate(weapon);

    /// <summary>A bomb's throw force, 2800 to 3100, whatever the weapon.</summary>
    public float GetGetRandomBombForce(FriendlySoldierWeaponId weapon) => Random.Range(2800f, 3100f);

    public static float GetGrenadeDamage(FriendlySoldierConfig soldier, float blastDistance) =>
        ExplosiveDamage(soldier, FriendlySoldierSkillType.Grenade, blastDistance);

    public static float GetMineDamage(FriendlySoldierConfig soldier, float blastDistance) =>
        ExplosiveDamage(soldier, FriendlySoldierSkillType.Mine, blastDistance);

    /// <summary>
    /// Shared by grenades and mines, which differ only in the skill whose level is read.
    /// </summary>
    private static float ExplosiveDamage(FriendlySoldierConfig soldier, FriendlySoldierSkillType type, float blastDistance)
    {
        float p = soldier.GetAttributeValue(FriendlySoldierAttributeType.PerksPower);
        // Full damage at the centre, half at distance 2, none from 4 on.
        float falloff = Math.Clamp((BlastRadius - blastDistance) / BlastRadius, 0f, 1f);
        float main = SkillValue(soldier, type, 1);
        float extra = SkillValue(soldier, FriendlySoldierSkillType.ExtraExplosionDamage, 0);
        // The weapon skill counts as at least level 1 if present, the extra damage only as
        // learned. Power 0.5, grenade level 2 (210), extra level 3 (30) and distance 1 (0.75) give
        // 180.
        return p * falloff * (main + extra) * 2f;
    }

    /// <summary>
    /// The same constant sets the fall-off in ExplosiveDamage, so damage reaches 0 exactly at this
    /// radius; the soldier makes no difference.
    /// </summary>
    public static float GetGrenadeBlastRadius(FriendlySoldierConfig soldier) => BlastRadius;

    public static float GetMineBlastRadius(FriendlySoldierConfig soldier) => BlastRadius;

    public static float GetBarrierHealth(FriendlySoldierConfig soldier) => PropHealth(soldier, FriendlySoldierSkillType.Barrier, 200f, 10f);

    public static float GetFakeDummyHealth(FriendlySoldierConfig soldier) => PropHealth(soldier, FriendlySoldierSkillType.FakeDummyTarget, 50f, 10f);

    public static float GetTurretHealth(FriendlySoldierConfig soldier) => PropHealth(soldier, FriendlySoldierSkillType.Turret, 20f, 5f);

    /// <summary>
    /// Reads the level directly because GetSkillBonusValue has no formula for Barrier or
    /// FakeDummyTarget, and its Turret value serves damage. Without the skill the base health still
    /// counts: a barrier at power 0.5 has 100, and 115 at level 3.
    /// </summary>
    private static float PropHealth(FriendlySoldierConfig soldier, FriendlySoldierSkillType type, float baseHealth, float perLevel)
    {
        int level = soldier.GetSkill(type)?.level.GetValue() ?? 0;
        return soldier.GetAttributeValue(FriendlySoldierAttributeType.PerksPower) * (baseHealth + perLevel * level);
    }

    /// <summary>
    /// Mechanic adds to the turret's own value before scaling: turret level 1 (10) and Mechanic
    /// level 2 (10) at full power give 20 × 0.33 = 6.6.
    /// </summary>
    public static float GetTurretDamage(FriendlySoldierConfig soldier) =>
        soldier.GetAttributeValue(FriendlySoldierAttributeType.PerksPower)
        * (SkillValue(soldier, FriendlySoldierSkillType.Turret, 1) + SkillValue(soldier, FriendlySoldierSkillType.Mechanic, 0)) * 0.33f;

    /// <summary>
    /// Built like the turret's damage but scaled by 0.6, so the same levels give 12.
    /// </summary>
    public static float GetDroneDamage(FriendlySoldierConfig soldier) =>
        soldier.GetAttributeValue(FriendlySoldierAttributeType.PerksPower)
        * (SkillValue(soldier, FriendlySoldierSkillType.Drone, 1) + SkillValue(soldier, FriendlySoldierSkillType.Mechanic, 0)) * 0.6f;

    /// <summary>Health the sender's Heal gives; only the sender's record counts.</summary>
    public static float GetHealSkillHealingAmount(FriendlySoldierConfig sender, FriendlySoldierSkill? skill)
    {
        float p = sender.GetAttributeValue(FriendlySoldierAttributeType.PerksPower);
        // Both levels are looked up on the sender, and the skill argument is not read. Power 0.5,
        // Heal level 1 (30) and Medic level 2 (6) give 18.
        return p * (SkillValue(sender, FriendlySoldierSkillType.Heal, 1) + SkillValue(sender, FriendlySoldierSkillType.Medic, 0));
    }

    /// <summary>
    /// The type is not read: each skill gets the same duration.
    /// </summary>
    public static float GetActiveDurationForSkill(FriendlySoldierSkillType type) => ActiveSkillDuration;

    /// <summary>100 at the centre of an exploding zombie, falling to 0 at the radius.</summary>
    public static float GetExplosiveZombieDamage(float blastDistance, float blastRadius) =>
        100f * Math.Clamp((blastRadius - blastDistance) / blastRadius, 0f, 1f);

    public static Color GetRarityTintColor(SoldierRarity rarity, float alpha) => Tint(rarity, alpha, 0);

    public static Color GetRarityLightTintColor(SoldierRarity rarity, float alpha) => Tint(rarity, alpha, 1);

    public static Color GetRarityDarkTintColor(SoldierRarity rarity, float alpha) => Tint(rarity, alpha, 2);

    /// <summary>
    /// One row per rarity in the order of the enum's values, with normal, light and dark tints as
    /// columns; each entry packs red, green and blue from the high byte down.
    /// </summary>
    private static readonly int[,] Tints =
    {
        { 0x3f424a, 0x9e9ea7, 0x63656d },
        { 0x1f4966, 0x4faff9, 0x2e6a96 },
        { 0x415520, 0xacd54a, 0x6c8733 },
        { 0x503565, 0xd274f6, 0x834d9d },
        { 0x5d4620, 0xe3c255, 0x6d6231 },
    };

    private static Color Tint(SoldierRarity rarity, float alpha, int column)
    {
        int r = (int)rarity;
        // Keeps the row index inside the table. Such a rarity gets plain black and the alpha
        // passed in is dropped; adding a rarity takes a new row and a higher bound here.
        if (r < 0 || r > 4) return Color.Black;
        int rgb = Tints[r, column];
        return new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : Math.Min(v, 1f);
}
