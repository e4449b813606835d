namespace Moravel.Game.Soldiers;

/// <summary>The soldier roster; also the roster of a raider squad sent to and from the backend.</summary>
public class SoldiersControllerSaveData
{
    public int nextUniqueSoldierId;

    /// <summary>Level 0, Rarity 1, Age 2, Weapon 3, Skill 4.</summary>
    public int activeOverviewSortMode;

    public List<SoldiersFilterSaveData>? filterOptions;
    public List<SoldiersFilterSaveData>? memorialFilterOptions;

    /// <summary>Recruitment screen filters (the stored member name is spelled so).</summary>
    public List<SoldiersFilterSaveData>? recruitementFilterOptions;

    public List<SoldierSaveData>? soldiers;
    public List<SoldierSaveData>? diedSoldiers;
    public SoldierSaveData? recordTimeAlive;
    public SoldierSaveData? recordMostWonBattles;
    public SoldierSaveData? recordMostKills;
    public List<SquadSaveData>? squads;
}

/// <summary>One roster filter.</summary>
public class SoldiersFilterSaveData
{
    /// <summary>Favorites 0, Weapons 1, ActiveSkills 2, Upgradable 3, ActiveSkillAvailable 4.</summary>
    public int category;

    public int categoryIdx;
    public bool active;
}

/// <summary>A named squad of soldiers.</summary>
public class SquadSaveData
{
    public string? name;
    public List<int>? uniqueSoldierIds;
}
