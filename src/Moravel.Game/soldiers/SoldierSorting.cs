namespace Moravel.Game.Soldiers;

/// <summary>
/// The roster screen's order: the living first, the dead by time of death, the living by the chosen key.
/// Equal soldiers are ordered by unique id, so the order never changes from one refresh to the next; in the
/// skill order a soldier without skills comes after those with one.
/// </summary>
public static class SoldierSorting
{
    public static int Compare(FriendlySoldierConfig x, FriendlySoldierConfig y, SoldiersOverviewSortMode mode)
    {
        int c;
        if (x.deathTS > 0 || y.deathTS > 0)
        {
            c = x.deathTS.CompareTo(y.deathTS);
        }
        else
        {
            c = mode switch
            {
                SoldiersOverviewSortMode.Level => y.level.GetValue().CompareTo(x.level.GetValue()),
                SoldiersOverviewSortMode.Rarity => ((int)y.rarity).CompareTo((int)x.rarity),
                SoldiersOverviewSortMode.Age => x.age.GetValue().CompareTo(y.age.GetValue()),
                SoldiersOverviewSortMode.Weapon => ((int)x.weaponId).CompareTo((int)y.weaponId),
                SoldiersOverviewSortMode.Skill => FirstSkillKey(x).CompareTo(FirstSkillKey(y)),
                _ => 0,
            };
        }
        return c != 0 ? c : x.uniqueSoldierId.CompareTo(y.uniqueSoldierId);
    }

    /// <summary>Sorts the list in place.</summary>
    public static void Sort(List<FriendlySoldierConfig> soldiers, SoldiersOverviewSortMode mode) =>
        soldiers.Sort((x, y) => Compare(x, y, mode));

    private static int FirstSkillKey(FriendlySoldierConfig s) => s.skills.Count > 0 ? (int)s.skills[0].type : int.MaxValue;
}
