/*
 * Checks the rules of SoldierCare, which works directly on a roster without any screen: battle
 * experience, promotion, healing and morale rates, infection, death, revival, recruiting and
 * exile. Each test builds its roster, host, clock and outpost through the shared Roster helper,
 * calls the operation and reads the soldier or the lists afterwards. Time comes from a manual
 * clock starting at Now, so durations and timestamps are exact.
 */
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class SoldierCareTests
{
    /// <summary>
    /// The first row is the yardstick at 25. Ten more years of age take off a tenth (22.5), ExtraXp
    /// level 3 adds 30 percent (32.5), and soldier level 3 leaves a quarter (6.25). The results of
    /// 100 and 5 for extreme intelligence are the upper and lower limits.
    /// </summary>
    [Theory]
    // player level, soldier level, intelligence, age, ExtraXp level (0 = none), expected xp
    [InlineData(1, 1, 0.25f, 16, 0, 25f)]
    [InlineData(1, 1, 0.25f, 26, 0, 22.5f)]
    [InlineData(1, 1, 16f, 16, 0, 100f)]
    [InlineData(1, 1, 0.25f, 16, 3, 32.5f)]
    [InlineData(1, 3, 0.25f, 16, 0, 6.25f)]
    [InlineData(4, 1, 0.25f, 16, 0, 35.67621f)]
    [InlineData(1, 1, 0.001f, 16, 0, 5f)]
    public void Battle_experience_formula(int playerLevel, int level, float intelligence, int age, int extraXp, float expected)
    {
        var s = Soldier(1, level: level, age: age);
        // Attributes are found by using the enum value as list index, so the list has to stay in
        // enum order.
        s.attributes[(int)FriendlySoldierAttributeType.Intelligence].value = intelligence;
        if (extraXp > 0) s.skills.Add(new FriendlySoldierSkill(FriendlySoldierSkillType.ExtraXp, extraXp));
        var (roster, host, _, _) = Roster(s);
        host.PlayerLevel = playerLevel;
        Assert.Equal(expected, new SoldierCare(roster).GetXpForBattleWin(s), 3);
    }

    /// <summary>
    /// Level 21 still gives 98, while 22 and 60 both give 102, so the growth has ended by level 22.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 10)]
    [InlineData(21, 98)]
    [InlineData(22, 102)]
    [InlineData(60, 102)]
    public void Battles_per_player_level_are_capped(int level, int battles) =>
        Assert.Equal(battles, SoldierCare.GetBattleAmountForLevelUp(level));

    /// <summary>
    /// The price depends on the current level, 250 at level 3 and 300 at level 4, so it must be
    /// read before promoting. PromoteSoldier is given no wallet; charging is left to its caller.
    /// </summary>
    [Fact]
    public void Promotion_spends_the_gauge_raises_attributes_heals_and_lifts_morale()
    {
        var s = Soldier(1, health: 30f, morale: 90f, level: 3);
        s.xp = 100f;
        var (roster, _, _, _) = Roster(s);
        Assert.Equal(250, SoldierCare.GetLevelUpPrice(s));
        new SoldierCare(roster).PromoteSoldier(s);
        Assert.Equal(4, s.level.GetValue());
        Assert.Equal(0f, s.xp);
        Assert.All(s.attributes, a => Assert.Equal(0.55f, a.value, 5));
        Assert.Equal((100f, 100f), (s.health, s.morale));
        Assert.Equal(300, SoldierCare.GetLevelUpPrice(s));
    }

    /// <summary>
    /// Outside the medbay a missing point takes 240 seconds, so 30 points need 7200. At medbay
    /// level 2 it takes 60 seconds (1800), and at level 4 it takes 30, so half a point needs 15.
    /// Health above 100 gives 0, not a negative time.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 100f, 0)]
    [InlineData(false, 1, 70f, 7200)]
    [InlineData(true, 2, 70f, 1800)]
    [InlineData(true, 4, 99.5f, 15)]
    [InlineData(false, 1, 120f, 0)]
    public void Seconds_to_full_health(bool inMedbay, int medbayLevel, float health, int seconds)
    {
        var s = Soldier(1, health: health);
        var (roster, _, _, outpost) = Roster(s);
        outpost.SetBuildingLevel(OutpostBuildingType.MedBay, medbayLevel);
        if (inMedbay) outpost.SetSoldierInMedbay(s, 0);
        Assert.Equal(seconds, new SoldierCare(roster).GetSecondsToFullyHealed(s));
    }

    [Fact]
    public void Rates_follow_the_bar_and_the_memorial()
    {
        var (roster, _, _, outpost) = Roster();
        var care = new SoldierCare(roster);
        // Morale returns at half a point a minute at first and 0.7 with the bar at level 3.
        // Reviving takes 6 hours, then 12 with the memorial at level 2.
        Assert.Equal(0.5f / 60f, care.GetMoraleRestorePerSecond(null), 6);
        Assert.Equal(21600, care.GetReviveDuration());
        outpost.SetBuildingLevel(OutpostBuildingType.Bar, 3);
        outpost.SetBuildingLevel(OutpostBuildingType.MemorialCenter, 2);
        Assert.Equal(0.7f / 60f, care.GetMoraleRestorePerSecond(null), 6);
        Assert.Equal(43200, care.GetReviveDuration());
    }

    [Fact]
    public void Care_operations_change_only_what_needs_it()
    {
        var s = Soldier(1, health: 40f, morale: 100f, skills: [FriendlySoldierSkillType.Heal, FriendlySoldierSkillType.Medic]);
        s.infectedStartTime = Now - 10;
        var (roster, _, clock, _) = Roster(s);
        var care = new SoldierCare(roster);

        care.RestoreHealthSoldier(s);
        care.RestoreMoraleSoldier(s);
        care.CureInfectionSoldier(s);
        care.BoostAttributesSoldier(s);
        care.LevelUpSoldierSkill(s, FriendlySoldierSkillType.Medic);
        // The soldier has no Drone skill, so this call must neither add one nor fail. The levels 1
        // and 2 below show that only Medic rose.
        care.LevelUpSoldierSkill(s, FriendlySoldierSkillType.Drone);

        Assert.Equal(100f, s.health);
        Assert.Equal(Now, s.lastHealthUpdate);
        // Morale was already full, so the restore leaves even its timestamp alone, whereas the
        // healing above stamped Now.
        Assert.Equal(0, s.lastMoraleUpdate);
        Assert.Equal(0, s.infectedStartTime);
        Assert.All(s.attributes, a => Assert.Equal(0.51f, a.value, 5));
        Assert.Equal([1, 2], s.skills.Select(k => k.level.GetValue()));

        // An infection that began 10 seconds ago was cured above; one 4000 seconds old is past
        // curing, and its start time stays.
        s.infectedStartTime = Now - 4000;
        clock.Now = Now;
        care.CureInfectionSoldier(s);
        Assert.Equal(Now - 4000, s.infectedStartTime);
    }

    [Fact]
    public void Death_and_revival_move_soldiers_between_the_lists_once()
    {
        var s = Soldier(1, health: 20f, age: 44);
        s.squadIdx = 2;
        var (roster, _, clock, _) = Roster(s);
        var care = new SoldierCare(roster);

        // Reviving a living soldier does nothing, not even heal.
        care.ReviveSoldier(s);
        Assert.Equal(20f, s.health);

        care.MarkSoldierDeath(s);
        Assert.Empty(roster.soldiers);
        Assert.Equal([s], roster.diedSoldiers);
        Assert.Equal(0f, s.health);
        Assert.Equal(Now, s.deathTS);
        Assert.Equal(44f, s.GetStat(FriendlySoldierStatType.AgeDied)!.value);
        // Death keeps the squad position; it is revival that resets it to -1, so code reading
        // squadIdx can meet dead soldiers with a position.
        Assert.Equal(2, s.squadIdx);

        clock.Advance(100);
        // Marking the same soldier again 100 seconds later must not move the time of death or list
        // him twice.
        care.MarkSoldierDeath(s);
        Assert.Equal(Now, s.deathTS);
        Assert.Single(roster.diedSoldiers);

        care.ReviveSoldier(s);
        Assert.Equal([s], roster.soldiers);
        Assert.Empty(roster.diedSoldiers);
        Assert.Equal((0L, -1, 100f), (s.deathTS, s.squadIdx, s.health));
        Assert.Equal(0f, s.GetStat(FriendlySoldierStatType.AgeDied)!.value);
    }

    [Fact]
    public void Recruits_are_counted_then_added_and_bystanders_lose_morale()
    {
        var inSquad = Soldier(1, morale: 80f);
        inSquad.squadIdx = 0;
        var idle = Soldier(2, morale: 80f);
        var (roster, _, _, _) = Roster(inSquad, idle);
        var care = new SoldierCare(roster);
        var log = new List<string>();
        var recruit = Soldier(3);
        care.AddRecruitedSoldier(recruit, new FakeChallenges(log));
        Assert.Equal(["daily RecruitNewSoldiers 1", "monthly RecruitNewSoldiers 1", "guild RecruitNewSoldiers 1 True"], log);
        Assert.Same(recruit, roster.soldiers[2]);

        // Soldiers without a squad position lose 5 percent of their current morale, not 5 points:
        // 80 becomes 76. The new recruit counts as a bystander too and ends at 95.
        care.LowerMoraleForNonParticipatingSoldiers();
        Assert.Equal(80f, inSquad.morale);
        Assert.Equal(76f, idle.morale);
        Assert.Equal(95f, recruit.morale);

        // Exile is not a death: the soldier leaves the roster without entering the dead list, so
        // he cannot be revived from there.
        care.ExileSoldier(idle);
        Assert.DoesNotContain(idle, roster.soldiers);
        Assert.DoesNotContain(idle, roster.diedSoldiers);
    }
}
