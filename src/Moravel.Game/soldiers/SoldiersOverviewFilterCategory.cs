namespace Moravel.Game.Soldiers;

/// <summary>What a roster filter option tests.</summary>
public enum SoldiersOverviewFilterCategory
{
    Favorites = 0,
    Weapons = 1,
    ActiveSkills = 2,
    Upgradable = 3,
    ActiveSkillAvailable = 4,
}
