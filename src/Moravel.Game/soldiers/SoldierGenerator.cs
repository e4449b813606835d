/*
 * Builds a soldier by drawing each trait in turn from one generator made from the seed. Besides
 * the seed, the result depends on the player level, the rarity bounds, the health flag and the
 * portraits already used on the roster. Adding, removing or reordering a draw changes everything
 * drawn after it, so the order of the statements in GenerateNewRandomSoldier is part of its
 * behaviour.
 */
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>
/// Makes new soldiers from a seed. Every draw comes from the shared Mersenne-twister state in a fixed order,
/// so one seed gives the same soldier on every installation in the same situation.
/// </summary>
public sealed class SoldierGenerator
{
    /// <summary>Portrait sets per sex.</summary>
    public const int PhotoSetCount = 50;

    /// <summary>
    /// Weapons are drawn by index, so reordering or extending the pool changes which weapon a seed
    /// yields.
    /// </summary>
    private static readonly FriendlySoldierWeaponId[] WeaponPool =
    [
        FriendlySoldierWeaponId.Crossbow, FriendlySoldierWeaponId.Handgun, FriendlySoldierWeaponId.AssaultRifle,
        FriendlySoldierWeaponId.Shotgun, FriendlySoldierWeaponId.SniperRifle, FriendlySoldierWeaponId.SubMachineGun,
        FriendlySoldierWeaponId.Revolver,
    ];

    private readonly SoldierRoster _roster;

    public SoldierGenerator(SoldierRoster roster) => _roster = roster;

    /// <summary>
    /// A complete new soldier for the seed (0 or more) within the rarity bounds; it takes the next id and is
    /// added to no list.
    /// </summary>
    public FriendlySoldierConfig GenerateNewRandomSoldier(int seed, bool fullHealth, SoldierRarity minSoldierRarity, SoldierRarity maxSoldierRarity)
    {
        var random = RandomUtil.NewRandomMT(seed);
        var clock = _roster.Host.Clock;
        int playerLevel = _roster.Host.PlayerLevel;
        var soldier = new FriendlySoldierConfig { uniqueSoldierId = _roster.nextUniqueSoldierId };
        // The id is used up here even if the caller later discards the soldier.
        _roster.nextUniqueSoldierId++;

        soldier.male = random.Next(0, 2) == 0;
        soldier.name = GetRandomSoldierNames(soldier.male, random);
        soldier.photoSetIdx = GetRandomPhotoSetIdx(random, soldier.male);
        soldier.weaponId = WeaponPool[random.Next(0, WeaponPool.Length)];
        soldier.rarity = FriendlySoldierConfig.GetRandomNewSoldierRarity(random, minSoldierRarity, maxSoldierRarity);

        // The upper bound is exclusive: a player at level 10 gets 8, 9 or 10. At level 1 the draw
        // is -1, 0 or 1, and the next line raises it to 1.
        int b = random.Next(playerLevel - 2, playerLevel + 1);
        int level = b < 1 ? 1 : Math.Min(b, playerLevel);
        soldier.level = new SafeInt(level);
        soldier.xp = 0f;

        int age = random.Next(16, 61);
        soldier.age = new SafeInt(age);
        soldier.squadIdx = -1;

        // With fullHealth neither this nor the morale line draws, so the same seed gives different
        // attributes and skills depending on the flag.
        soldier.health = fullHealth ? 100f : random.Next(1, 101);
        soldier.lastHealthUpdate = clock.GetRealTimeSeconds();
        soldier.lastMoraleUpdate = clock.GetRealTimeSeconds();
        soldier.morale = fullHealth ? 100f : random.Next(1, 101);
        soldier.infectedStartTime = 0;
        soldier.deathTS = 0;

        const int attributeCount = (int)FriendlySoldierAttributeType.TotalAttributes;
        var attributes = new List<FriendlySoldierAttribute>(attributeCount);
        for (int i = 0; i < attributeCount; i++)
            attributes.Add(new FriendlySoldierAttribute((FriendlySoldierAttributeType)i, 0f));
        soldier.attributes = attributes;

        int focusCount = random.Next(2, 6);
        var keys = new int[attributeCount];
        // Random sort keys shuffle the attribute indices, so taking the first few gives two to
        // five different focus attributes. These are the same objects as in the attribute list, so
        // raising one raises the soldier's.
        for (int i = 0; i < attributeCount; i++) keys[i] = random.Next();
        var focus = Enumerable.Range(0, attributeCount).OrderBy(i => keys[i]).Take(focusCount).Select(i => attributes[i]).ToArray();

        // Each attribute contributes 60 points, plus 10 per rarity step, minus 5 per level below
        // the player. With rarity value 2 and two levels below that is 60 + 20 - 10 = 70, an
        // average attribute value of 0.70.
        int points = attributeCount * (60 + 10 * (int)soldier.rarity) + 5 * attributeCount * (level - playerLevel);
        for (int i = 0; i < points; i++)
        {
            // Points 0, 10, 20 and so on go to a focus attribute; the rest go to any attribute,
            // focus ones included.
            var target = i % 10 == 0 ? focus[random.Next(0, focusCount)] : attributes[random.Next(0, attributeCount)];
            target.value += 0.01f;
        }

        // Drawn first because the choice of passive skills takes the active one as input.
        var active = FriendlySoldierSkill.GetRandomActiveSkill(random);
        soldier.skills = [new FriendlySoldierSkill(active, 1)];
        foreach (var passive in FriendlySoldierSkill.GetRandomPassiveSkills(active, (int)soldier.rarity, random))
            soldier.skills.Add(new FriendlySoldierSkill(passive, 1));

        const int statCount = (int)FriendlySoldierStatType.TotalStats;
        soldier.stats = new List<FriendlySoldierStat>(statCount);
        for (int i = 0; i < statCount; i++)
        {
            var type = (FriendlySoldierStatType)i;
            // The age drawn above is recorded as the recruiting age; the other stats start at 0.
            soldier.stats.Add(new FriendlySoldierStat(type, type == FriendlySoldierStatType.AgeRecruited ? age : 0f));
        }
        return soldier;
    }

    /// <summary>One draw: a first name from the list of that sex.</summary>
    public static string GetRandomSoldierNames(bool male, MTRandom random)
    {
        var list = male ? SoldierNames.Male : SoldierNames.Female;
        return list[random.Next(0, list.Count)];
    }

    /// <summary>One draw: a portrait set no soldier of that sex (living or dead) uses, or any set when all are used.</summary>
    public int GetRandomPhotoSetIdx(MTRandom random, bool male)
    {
        Span<bool> used = stackalloc bool[PhotoSetCount];
        MarkUsed(_roster.soldiers, male, used);
        MarkUsed(_roster.diedSoldiers, male, used);
        Span<int> free = stackalloc int[PhotoSetCount];
        int freeCount = 0;
        for (int i = 0; i < PhotoSetCount; i++)
            if (!used[i]) free[freeCount++] = i;
        // Draws a position among the free sets, not a set number: with 0 and 2 used, the free list
        // starts 1, 3, 4, so position 1 gives set 3.
        return freeCount > 0 ? free[random.Next(0, freeCount)] : random.Next(0, PhotoSetCount);
    }

    private static void MarkUsed(List<FriendlySoldierConfig> list, bool male, Span<bool> used)
    {
        // Indices outside the portrait range are skipped, which keeps the write inside the span.
        foreach (var s in list)
            if (s.male == male && s.photoSetIdx >= 0 && s.photoSetIdx < PhotoSetCount) used[s.photoSetIdx] = true;
    }
}
