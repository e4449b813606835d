/*
 * Exercises the filter options and sort modes of the soldier lists. A SoldiersFilterSet is created
 * for a scope, collects options through SetFilterActive, and IsSoldierEnabled then tells whether a
 * soldier passes the active ones; the scope decides which categories are tested at all.
 * SoldierSorting reorders a list in place and is checked separately by comparing soldier ids.
 */
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class RosterFilterTests
{
    /// <summary>
    /// Shared by the tests here and left at Now, so skill cooldowns are set relative to that
    /// moment.
    /// </summary>
    private static readonly ManualServerClock Clock = new(Now);

    [Fact]
    public void Choosing_another_weapon_replaces_the_weapon_option()
    {
        var set = new SoldiersFilterSet(SoldiersFilterScope.Roster);
        set.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Handgun, true);
        set.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Shotgun, true);
        Assert.False(set.IsFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Handgun));
        Assert.True(set.IsFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Shotgun));
        Assert.Equal(1, set.GetActiveFiltersCount());
        Assert.Equal((int)FriendlySoldierWeaponId.Shotgun, set.GetActiveFilterForCategory(SoldiersOverviewFilterCategory.Weapons)!.categoryIdx);

        // Even switching an option off first clears the rest of the weapon category, so Shotgun
        // goes inactive too. Options are kept when inactive, which leaves three recorded: Handgun,
        // Shotgun and Revolver.
        set.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Revolver, false);
        Assert.False(set.HasActiveFilter());
        Assert.Equal(3, set.Options.Count);
    }

    [Fact]
    public void Turning_off_an_unused_option_records_it_inactive_and_a_reset_lets_everyone_through()
    {
        var set = new SoldiersFilterSet(SoldiersFilterScope.Roster);
        set.SetFilterActive(SoldiersOverviewFilterCategory.Favorites, 0, false);
        Assert.Single(set.Options);
        Assert.False(set.IsFilterActive(SoldiersOverviewFilterCategory.Favorites, 0));

        // The fixture soldier has too little xp to be upgradable, so this option shuts him out
        // until Reset removes it.
        set.SetFilterActive(SoldiersOverviewFilterCategory.Upgradable, 0, true);
        Assert.False(set.IsSoldierEnabled(Soldier(1), Clock));
        set.Reset();
        Assert.Empty(set.Options);
        Assert.True(set.IsSoldierEnabled(Soldier(1), Clock));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 99 xp fails and 100 passes, 299 seconds since use
    /// fails and 300 passes. A passive first skill counts as available without any wait. Joined
    /// options must all hold, so a favourite with 99 xp is still rejected.
    /// </summary>
    public static TheoryData<string, bool, float, long, bool, bool> RosterCases => new()
    {
        // options on, favourite, xp, seconds since the active skill was used, passive first skill, passes
        { "Favorites+Upgradable", true, 99f, 1000, false, false },
        { "Favorites+Upgradable", true, 100f, 1000, false, true },
        { "Favorites", false, 100f, 1000, false, false },
        { "ActiveSkillAvailable", false, 0f, 299, false, false },
        { "ActiveSkillAvailable", false, 0f, 300, false, true },
        { "ActiveSkillAvailable", false, 0f, 0, true, true },
        { "Weapons", false, 0f, 1000, false, true },
        { "ActiveSkills", false, 0f, 1000, false, true },
    };

    [Theory]
    [MemberData(nameof(RosterCases))]
    public void Roster_options_test_their_category(string on, bool favorite, float xp, long sinceSkill, bool passiveFirst, bool passes)
    {
        var s = Soldier(1, weapon: FriendlySoldierWeaponId.Shotgun,
            skills: passiveFirst ? FriendlySoldierSkillType.Leader : FriendlySoldierSkillType.Mine);
        s.favorite = favorite;
        s.xp = xp;
        // The availability option looks at the first skill, so its cooldown start is the one to
        // set.
        s.skills[0].cooldownStartTime = Now - sinceSkill;
        var set = new SoldiersFilterSet(SoldiersFilterScope.Roster);
        foreach (var name in on.Split('+'))
        {
            var category = Enum.Parse<SoldiersOverviewFilterCategory>(name);
            // Weapons and ActiveSkills need the value to match, here the soldier's own. The other
            // categories are plain switches and use index 0.
            int idx = category switch
            {
                SoldiersOverviewFilterCategory.Weapons => (int)FriendlySoldierWeaponId.Shotgun,
                SoldiersOverviewFilterCategory.ActiveSkills => (int)FriendlySoldierSkillType.Mine,
                _ => 0,
            };
            set.SetFilterActive(category, idx, true);
        }
        Assert.Equal(passes, set.IsSoldierEnabled(s, Clock));
    }

    [Fact]
    public void Memorial_and_recruitment_sets_test_only_weapon_and_active_skill()
    {
        var dead = Soldier(1, weapon: FriendlySoldierWeaponId.Crossbow, skills: FriendlySoldierSkillType.Heal);
        foreach (var scope in new[] { SoldiersFilterScope.Memorial, SoldiersFilterScope.Recruitment })
        {
            var set = new SoldiersFilterSet(scope);
            // Neither option may count in these scopes: the soldier is not marked as a favourite,
            // yet he still passes.
            set.SetFilterActive(SoldiersOverviewFilterCategory.Favorites, 0, true);
            set.SetFilterActive(SoldiersOverviewFilterCategory.Upgradable, 0, true);
            Assert.True(set.IsSoldierEnabled(dead, Clock));
            set.SetFilterActive(SoldiersOverviewFilterCategory.ActiveSkills, (int)FriendlySoldierSkillType.Grenade, true);
            Assert.False(set.IsSoldierEnabled(dead, Clock));
            set.SetFilterActive(SoldiersOverviewFilterCategory.ActiveSkills, (int)FriendlySoldierSkillType.Heal, true);
            // Heal fits the soldier but Handgun does not fit his Crossbow, and one mismatch is
            // enough to reject him.
            set.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Handgun, true);
            Assert.False(set.IsSoldierEnabled(dead, Clock));
        }
    }

    /// <summary>
    /// With no first skill to look at, both skill options answer false and must not throw. The
    /// Weapons row passes because the fixture's default weapon is the AssaultRifle, showing that
    /// missing skills do not affect other options.
    /// </summary>
    [Theory]
    [InlineData(SoldiersOverviewFilterCategory.ActiveSkills, (int)FriendlySoldierSkillType.Grenade, false)]
    [InlineData(SoldiersOverviewFilterCategory.ActiveSkillAvailable, 0, false)]
    [InlineData(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.AssaultRifle, true)]
    public void A_soldier_without_skills_fails_skill_options_instead_of_breaking_the_list(SoldiersOverviewFilterCategory category, int idx, bool passes)
    {
        var set = new SoldiersFilterSet(SoldiersFilterScope.Roster);
        set.SetFilterActive(category, idx, true);
        Assert.Equal(passes, set.IsSoldierEnabled(Soldier(1), Clock));
    }

    /// <summary>
    /// Level and rarity sort high to low, age low to high. In each row equal soldiers come out by
    /// ascending id: at level 2, soldier 1 precedes 2. Soldier 4 has no skill and therefore ends
    /// the living in Skill mode. The dead follow the living in every mode, the earlier death first,
    /// so 6 precedes 5.
    /// </summary>
    [Theory]
    [InlineData(SoldiersOverviewSortMode.Level, new[] { 3, 1, 2, 4, 6, 5 })]
    [InlineData(SoldiersOverviewSortMode.Rarity, new[] { 2, 1, 3, 4, 6, 5 })]
    [InlineData(SoldiersOverviewSortMode.Age, new[] { 4, 1, 2, 3, 6, 5 })]
    [InlineData(SoldiersOverviewSortMode.Weapon, new[] { 1, 3, 2, 4, 6, 5 })]
    [InlineData(SoldiersOverviewSortMode.Skill, new[] { 2, 3, 1, 4, 6, 5 })]
    public void Sorting_is_stable_puts_skill_less_soldiers_last_and_the_dead_by_death(SoldiersOverviewSortMode mode, int[] order)
    {
        var s1 = Soldier(1, level: 2, age: 30, weapon: FriendlySoldierWeaponId.AssaultRifle, skills: FriendlySoldierSkillType.Mine);
        var s2 = Soldier(2, level: 2, age: 30, weapon: FriendlySoldierWeaponId.Shotgun, skills: FriendlySoldierSkillType.Grenade);
        s2.rarity = SoldierRarity.Tier3;
        var s3 = Soldier(3, level: 5, age: 30, weapon: FriendlySoldierWeaponId.AssaultRifle, skills: FriendlySoldierSkillType.Grenade);
        var s4 = Soldier(4, level: 1, age: 20, weapon: FriendlySoldierWeaponId.Revolver);
        var dead5 = Soldier(5);
        dead5.deathTS = Now;
        var dead6 = Soldier(6);
        dead6.deathTS = Now - 100;
        // The living are added in descending id order, so ties left in input order would fail the
        // expected sequences.
        var list = new List<FriendlySoldierConfig> { dead5, s4, s3, dead6, s2, s1 };
        SoldierSorting.Sort(list, mode);
        Assert.Equal(order, list.Select(s => s.uniqueSoldierId));
    }
}
