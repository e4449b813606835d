namespace Moravel.Game.Soldiers;

/// <summary>The keys the roster screen sorts by.</summary>
public enum SoldiersOverviewSortMode
{
    Level = 0,
    Rarity = 1,
    Age = 2,
    Weapon = 3,
    Skill = 4,
}
