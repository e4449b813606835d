using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>One skill of a soldier: its type, level and the stamp of its last trigger.</summary>
public sealed class FriendlySoldierSkill
{
    /// <summary>Seconds an active skill stays unavailable after it was triggered.</summary>
    public const int ActiveCooldownSeconds = 300;

    private static readonly FriendlySoldierSkillType[] ActivePool =
    [
        FriendlySoldierSkillType.Grenade, FriendlySoldierSkillType.Heal, FriendlySoldierSkillType.Mine,
        FriendlySoldierSkillType.CriticalStrike, FriendlySoldierSkillType.FakeDummyTarget, FriendlySoldierSkillType.Turret,
        FriendlySoldierSkillType.Barrier, FriendlySoldierSkillType.Shield, FriendlySoldierSkillType.Drone,
        FriendlySoldierSkillType.Furry,
    ];

    private static readonly FriendlySoldierSkillType[] PassivePool =
    [
        FriendlySoldierSkillType.ExtraRange, FriendlySoldierSkillType.ExtraWeaponDamage, FriendlySoldierSkillType.ExtraHealth,
        FriendlySoldierSkillType.ExtraXp, FriendlySoldierSkillType.ExtraCoins, FriendlySoldierSkillType.Survivor,
        FriendlySoldierSkillType.Leader,
    ];

    public FriendlySoldierSkillType type;
    public SafeInt level;
    public long cooldownStartTime;

    public FriendlySoldierSkill(FriendlySoldierSkillType type, int level)
    {
        this.type = type;
        this.level = new SafeInt(level);
    }

    public FriendlySoldierSkill(FriendlySoldierSkill other)
    {
        type = other.type;
        level = other.level;
        cooldownStartTime = other.cooldownStartTime;
    }

    public static bool IsActiveType(FriendlySoldierSkillType type) => type >= FriendlySoldierSkillType.Grenade && type <= FriendlySoldierSkillType.Furry;

    public bool IsActiveSkill() => IsActiveType(type);

    /// <summary>300 seconds for an active skill, 0 for a passive one.</summary>
    public int GetCooldownDuration() => IsActiveSkill() ? ActiveCooldownSeconds : 0;

    /// <summary>True while fewer than the cooldown's seconds have passed since the stamp (a stamp of 0 never cools down).</summary>
    public bool HasActiveCooldown(IServerClock clock)
    {
        if (cooldownStartTime == 0) return false;
        return clock.GetTimeSince(cooldownStartTime) < GetCooldownDuration();
    }

    public void ResetActiveCooldown() => cooldownStartTime = 0;

    /// <summary>Display order: active types keep their number, passive ones get it plus 1; others 999.</summary>
    public static int GetSortOrder(FriendlySoldierSkillType type)
    {
        int n = (int)type;
        if (n >= 0 && n <= 9) return n;
        if (n >= 10 && n <= 19) return n + 1;
        return 999;
    }

    /// <summary>One draw: the active skill of a new soldier.</summary>
    public static FriendlySoldierSkillType GetRandomActiveSkill(MTRandom random) => ActivePool[random.Next(0, ActivePool.Length)];

    /// <summary>Draws <paramref name="amount"/> distinct passive skills that fit the active one, one draw each.</summary>
    public static List<FriendlySoldierSkillType> GetRandomPassiveSkills(FriendlySoldierSkillType activeSkill, int amount, MTRandom random)
    {
        var chosen = new List<FriendlySoldierSkillType>(Math.Max(amount, 0));
        for (int i = 0; i < amount; i++)
            chosen.Add(GetRandomPassiveSkill(activeSkill, chosen, random));
        return chosen;
    }

    /// <summary>One draw from the passive pool of <paramref name="activeSkill"/> minus the types already chosen.</summary>
    public static FriendlySoldierSkillType GetRandomPassiveSkill(FriendlySoldierSkillType activeSkill,
        IReadOnlyList<FriendlySoldierSkillType> alreadyChosen, MTRandom random)
    {
        var pool = new List<FriendlySoldierSkillType>(PassivePool);
        switch (activeSkill)
        {
            case FriendlySoldierSkillType.Grenade:
            case FriendlySoldierSkillType.Mine:
                pool.Add(FriendlySoldierSkillType.ExtraExplosionDamage);
                break;
            case FriendlySoldierSkillType.Heal:
                pool.Add(FriendlySoldierSkillType.Medic);
                break;
            case FriendlySoldierSkillType.Turret:
            case FriendlySoldierSkillType.Drone:
                pool.Add(FriendlySoldierSkillType.Mechanic);
                break;
        }
        foreach (var taken in alreadyChosen)
            pool.Remove(taken);
        return pool[random.Next(0, pool.Count)];
    }
}
