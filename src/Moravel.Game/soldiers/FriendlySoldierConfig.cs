using System.Globalization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>
/// One soldier: identity, weapon, rarity, attributes, skills, career statistics, level, promotion progress,
/// age, combat slot, health, morale, infection, death time and the favourite mark.
/// </summary>
public sealed class FriendlySoldierConfig
{
    /// <summary>Seconds an infection lasts.</summary>
    public const long InfectedDurationSeconds = 3600;

    public int uniqueSoldierId;
    public string name = "";
    public bool male;
    public int photoSetIdx;
    public FriendlySoldierWeaponId weaponId = FriendlySoldierWeaponId.AssaultRifle;
    public SoldierRarity rarity = SoldierRarity.Tier1;
    public List<FriendlySoldierAttribute> attributes = [];
    public List<FriendlySoldierSkill> skills = [];
    public List<FriendlySoldierStat> stats = [];
    public SafeInt level = new(1);
    public float xp;
    public SafeInt age = new(18);
    public int squadIdx = -1;
    public float health;
    public float morale = 100f;
    public long infectedStartTime;
    public long lastHealthUpdate;
    public long lastMoraleUpdate;
    public long deathTS;
    public bool favorite;

    public FriendlySoldierConfig()
    {
    }

    /// <summary>Builds a record from its save form; a missing record gives the default record.</summary>
    public FriendlySoldierConfig(SoldierSaveData? data)
    {
        if (data == null) return;
        uniqueSoldierId = data.uniqueSoldierId;
        name = data.name ?? "";
        male = data.male;
        photoSetIdx = data.photoSetIdx;
        weaponId = (FriendlySoldierWeaponId)data.weaponId;
        rarity = (SoldierRarity)data.rarity;
        level = new SafeInt(data.level);
        xp = data.xp;
        age = new SafeInt(data.age);
        squadIdx = data.squadIdx;
        health = data.health;
        morale = data.morale;
        lastHealthUpdate = data.lastHealthUpdate;
        lastMoraleUpdate = data.lastMoraleUpdate;
        deathTS = data.deathTS;
        infectedStartTime = data.infectedStartTime;
        favorite = data.favorite;
        if (data.attributes != null)
            foreach (var a in data.attributes)
                if (a != null) attributes.Add(new FriendlySoldierAttribute((FriendlySoldierAttributeType)a.type, a.value));
        if (data.skills != null)
            foreach (var s in data.skills)
                if (s != null) skills.Add(new FriendlySoldierSkill((FriendlySoldierSkillType)s.type, s.level) { cooldownStartTime = s.cooldownStartTime });
        if (data.stats != null)
            foreach (var s in data.stats)
                if (s != null) stats.Add(new FriendlySoldierStat((FriendlySoldierStatType)s.type, s.value));
    }

    /// <summary>Deep copy; a missing source gives the default record.</summary>
    public FriendlySoldierConfig(FriendlySoldierConfig? other)
    {
        if (other == null) return;
        uniqueSoldierId = other.uniqueSoldierId;
        name = other.name;
        male = other.male;
        photoSetIdx = other.photoSetIdx;
        weaponId = other.weaponId;
        rarity = other.rarity;
        level = other.level;
        xp = other.xp;
        age = other.age;
        squadIdx = other.squadIdx;
        health = other.health;
        morale = other.morale;
        lastHealthUpdate = other.lastHealthUpdate;
        lastMoraleUpdate = other.lastMoraleUpdate;
        deathTS = other.deathTS;
        infectedStartTime = other.infectedStartTime;
        favorite = other.favorite;
        foreach (var a in other.attributes) attributes.Add(new FriendlySoldierAttribute(a));
        foreach (var s in other.skills) skills.Add(new FriendlySoldierSkill(s));
        foreach (var s in other.stats) stats.Add(new FriendlySoldierStat(s));
    }

    /// <summary>The save form: level and age as plain numbers, health and morale rounded half to even.</summary>
    public SoldierSaveData ToSaveData() => new(this);

    /// <summary>Resource path of the portrait, such as "Sprites/Soldiers/female/7/25".</summary>
    public string GetPhotoResPath() =>
        "Sprites/Soldiers/" + (male ? "male" : "female") + "/" + photoSetIdx.ToString(CultureInfo.InvariantCulture) + "/" + GetPhotoAge();

    /// <summary>The age band of the portrait.</summary>
    public string GetPhotoAge()
    {
        int a = age.GetValue();
        if (a < 25) return "18";
        if (a < 36) return "25";
        if (a < 49) return "40";
        if (a < 64) return "55";
        if (a > 78) return "100";
        return "75";
    }

    /// <summary>A new list of the skills whose level is above 0, in list order.</summary>
    public List<FriendlySoldierSkill> GetUnlockedSkills()
    {
        var result = new List<FriendlySoldierSkill>(skills.Count);
        foreach (var s in skills)
            if (s.level.GetValue() > 0) result.Add(s);
        return result;
    }

    public long GetInfectedDuration() => InfectedDurationSeconds;

    /// <summary>True while fewer than 3600 seconds have passed since the infection began.</summary>
    public bool IsInfected(IServerClock clock) =>
        infectedStartTime != 0 && infectedStartTime + InfectedDurationSeconds - clock.GetServerUnixTime() > 0;

    /// <summary>One draw of 0 to 999 that picks the tier within the bounds (full odds 3, 12, 96, 250, 639 in 1000).</summary>
    public static SoldierRarity GetRandomNewSoldierRarity(MTRandom random, SoldierRarity minSoldierRarity, SoldierRarity maxSoldierRarity)
    {
        int r = random.Next(1000);
        SoldierRarity tier;
        if (maxSoldierRarity == SoldierRarity.Tier5 && r < 3) tier = SoldierRarity.Tier5;
        else if (maxSoldierRarity >= SoldierRarity.Tier4 && r < 15) tier = SoldierRarity.Tier4;
        else if (maxSoldierRarity >= SoldierRarity.Tier3 && r < 111) tier = SoldierRarity.Tier3;
        else if (maxSoldierRarity >= SoldierRarity.Tier2 && r < 361) tier = SoldierRarity.Tier2;
        else tier = SoldierRarity.Tier1;
        return tier < minSoldierRarity ? minSoldierRarity : tier;
    }

    /// <summary>The first attribute of the type, at least 0.01; 0 when the soldier lacks it.</summary>
    public float GetAttributeValue(FriendlySoldierAttributeType type)
    {
        foreach (var a in attributes)
            if (a.type == type) return Math.Max(a.value, 0.01f);
        return 0f;
    }

    /// <summary>Adds experience up to the 100 cap; returns what was added and whether xp has reached 100.</summary>
    public (float added, bool full) AddXP(float xpToAdd)
    {
        float cap = Math.Max(100f - xp, 0f);
        float added = xpToAdd < cap ? xpToAdd : cap;
        xp += added;
        return (added, xp >= 100f);
    }

    /// <summary>The first skill of the type, or null.</summary>
    public FriendlySoldierSkill? GetSkill(FriendlySoldierSkillType type)
    {
        foreach (var s in skills)
            if (s.type == type) return s;
        return null;
    }

    /// <summary>The first statistic of the type, or null.</summary>
    public FriendlySoldierStat? GetStat(FriendlySoldierStatType type)
    {
        foreach (var s in stats)
            if (s.type == type) return s;
        return null;
    }
}
