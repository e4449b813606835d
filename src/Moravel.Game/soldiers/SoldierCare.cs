using Moravel.Game.Challenges;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The rules of a soldier's life on the roster: battle experience and promotion, regeneration rates, the care
/// operations, recruitment, exile, death and revival. None of them charges or saves.
/// </summary>
public sealed class SoldierCare
{
    /// <summary>Attribute increase of a promotion.</summary>
    public const float LevelUpAttributionDelta = 0.05f;

    /// <summary>Health every living soldier regains per second.</summary>
    public const float HealthRestorePerSecond = 1f / 240f;

    private readonly SoldierRoster _roster;

    public SoldierCare(SoldierRoster roster) => _roster = roster;

    private IServerClock Clock => _roster.Host.Clock;

    /// <summary>Won battles a player of this level needs per level: min(round(level^1.5) + 2, 102).</summary>
    public static int GetBattleAmountForLevelUp(int playerLevel) =>
        Math.Min((int)Math.Round(Math.Pow(playerLevel, 1.5), MidpointRounding.ToEven) + 2, 102);

    /// <summary>Experience one won battle gives the soldier.</summary>
    public float GetXpForBattleWin(FriendlySoldierConfig soldier)
    {
        int playerLevel = _roster.Host.PlayerLevel;
        int gap = playerLevel - soldier.level.GetValue();
        float e = gap > 0 ? 0.75f * gap : gap;
        float gapFactor = MathF.Pow(2f, e);
        gapFactor = gapFactor < 0.05f ? 0.05f : Math.Min(gapFactor, 10f);

        float v = soldier.GetAttributeValue(FriendlySoldierAttributeType.Intelligence);
        float intFactor = v > 1f ? MathF.Pow(v, 0.25f) : MathF.Sqrt(v);
        intFactor = Math.Max(intFactor, 0.1f);

        var extraXp = soldier.GetSkill(FriendlySoldierSkillType.ExtraXp);
        float xpSkill = extraXp != null ? 1f + 0.1f * extraXp.level.GetValue() : 1f;
        float ageFactor = 1f - 0.01f * (soldier.age.GetValue() - 16);
        int battles = GetBattleAmountForLevelUp(playerLevel);
        return intFactor * gapFactor * ageFactor * xpSkill * (100f / battles * 1.5f);
    }

    /// <summary>Coins a promotion costs: 50 × level + 100.</summary>
    public static int GetLevelUpPrice(FriendlySoldierConfig soldier) => 50 * soldier.level.GetValue() + 100;

    /// <summary>Raises the level, spends 100 xp, adds 0.05 to every attribute, heals fully and lifts morale by 25.</summary>
    public void PromoteSoldier(FriendlySoldierConfig soldier)
    {
        soldier.level = new SafeInt(soldier.level.GetValue() + 1);
        soldier.xp -= 100f;
        foreach (var a in soldier.attributes) a.value += LevelUpAttributionDelta;
        soldier.health = 100f;
        soldier.morale = Math.Min(soldier.morale + 25f, 100f);
    }

    public List<FriendlySoldierConfig> GetPromotableSoldiers()
    {
        var result = new List<FriendlySoldierConfig>();
        foreach (var s in _roster.soldiers)
            if (s.xp >= 100f) result.Add(s);
        return result;
    }

    public float GetHealthRestorePerSecond(FriendlySoldierConfig? soldier) => HealthRestorePerSecond;

    /// <summary>Morale per second: (0.4 + 0.1 × bar level) / 60.</summary>
    public float GetMoraleRestorePerSecond(FriendlySoldierConfig? soldier) =>
        (0.4f + 0.1f * _roster.GetRoomLevel(OutpostBuildingType.Bar)) / 60f;

    /// <summary>Seconds until full health, at the medbay's rate when the soldier sits there.</summary>
    public int GetSecondsToFullyHealed(FriendlySoldierConfig soldier)
    {
        bool inMedbay = _roster.Outpost?.IsSoldierInMedBay(soldier.uniqueSoldierId) ?? false;
        float rate = inMedbay ? _roster.GetRoomLevel(OutpostBuildingType.MedBay) * 0.5f / 60f : HealthRestorePerSecond;
        float seconds = MathF.Round((100f - soldier.health) / rate, MidpointRounding.ToEven);
        return seconds < 0f ? 0 : (int)seconds;
    }

    /// <summary>Seconds after death a soldier can be revived: memorial level × 21600.</summary>
    public int GetReviveDuration() => _roster.GetRoomLevel(OutpostBuildingType.MemorialCenter) * 21600;

    public void RestoreHealthSoldier(FriendlySoldierConfig soldier)
    {
        if (soldier.health >= 100f) return;
        soldier.health = 100f;
        soldier.lastHealthUpdate = Clock.GetServerUnixTime();
    }

    public void RestoreMoraleSoldier(FriendlySoldierConfig soldier)
    {
        if (soldier.morale >= 100f) return;
        soldier.morale = 100f;
        soldier.lastMoraleUpdate = Clock.GetServerUnixTime();
    }

    public void CureInfectionSoldier(FriendlySoldierConfig soldier)
    {
        if (soldier.IsInfected(Clock)) soldier.infectedStartTime = 0;
    }

    public void BoostAttributesSoldier(FriendlySoldierConfig soldier)
    {
        foreach (var a in soldier.attributes) a.value += 0.01f;
    }

    public void LevelUpSoldierSkill(FriendlySoldierConfig soldier, FriendlySoldierSkillType skillType)
    {
        var skill = soldier.GetSkill(skillType);
        if (skill != null) skill.level = new SafeInt(skill.level.GetValue() + 1);
    }

    /// <summary>Drops the soldier from the living roster for good.</summary>
    public void ExileSoldier(FriendlySoldierConfig soldier) => _roster.soldiers.Remove(soldier);

    /// <summary>Counts the recruitment in the challenges, then appends the soldier (the caller checks capacity).</summary>
    public void AddRecruitedSoldier(FriendlySoldierConfig soldier, IChallengeProgress? challenges)
    {
        challenges?.CountAction(ChallengeType.RecruitNewSoldiers);
        _roster.soldiers.Add(soldier);
    }

    /// <summary>
    /// Stamps both regeneration clocks of every living soldier with the server time, so a paused stretch
    /// (a battle) is never regenerated; the wallet calls it whenever it pauses or resumes regeneration.
    /// </summary>
    public void RestampRegeneration()
    {
        long now = Clock.GetServerUnixTime();
        foreach (var s in _roster.soldiers)
        {
            s.lastHealthUpdate = now;
            s.lastMoraleUpdate = now;
        }
    }

    /// <summary>Soldiers outside the combat squad keep 0.95 of their morale.</summary>
    public void LowerMoraleForNonParticipatingSoldiers()
    {
        foreach (var s in _roster.soldiers)
            if (s.squadIdx == -1) s.morale *= 0.95f;
    }

    /// <summary>Moves a living soldier to the dead list with the time of death; anyone else is left untouched.</summary>
    public void MarkSoldierDeath(FriendlySoldierConfig soldier)
    {
        if (!_roster.soldiers.Remove(soldier)) return;
        _roster.diedSoldiers.Add(soldier);
        soldier.health = 0f;
        soldier.deathTS = Clock.GetRealTimeSeconds();
        var ageDied = soldier.GetStat(FriendlySoldierStatType.AgeDied);
        if (ageDied != null) ageDied.value = soldier.age.GetValue();
    }

    /// <summary>Brings a dead soldier back at full health, outside the squad; anyone else is left untouched.</summary>
    public void ReviveSoldier(FriendlySoldierConfig soldier)
    {
        if (!_roster.diedSoldiers.Remove(soldier)) return;
        _roster.soldiers.Add(soldier);
        soldier.deathTS = 0;
        soldier.squadIdx = -1;
        soldier.health = 100f;
        var ageDied = soldier.GetStat(FriendlySoldierStatType.AgeDied);
        if (ageDied != null) ageDied.value = 0f;
    }
}
