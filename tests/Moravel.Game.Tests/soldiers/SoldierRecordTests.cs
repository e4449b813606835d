/*
 * Covers the soldier record on its own: portrait choice, XP, attribute lookup, infection and skill
 * timers, display order, and the save and copy constructors. Most tests build one config by hand,
 * call one method and compare the result at the edges of its range. Timers are tested by giving a
 * manual clock set a chosen number of seconds after the start time. None of them needs a roster or
 * an outpost.
 */
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class SoldierRecordTests
{
    /// <summary>
    /// The rows sit on both sides of each limit. The label names a portrait folder and is not the
    /// lowest age of its band: 36 already gives 40, and 79 gives 100.
    /// </summary>
    [Theory]
    [InlineData(18, "18")]
    [InlineData(24, "18")]
    [InlineData(25, "25")]
    [InlineData(35, "25")]
    [InlineData(36, "40")]
    [InlineData(48, "40")]
    [InlineData(49, "55")]
    [InlineData(63, "55")]
    [InlineData(64, "75")]
    [InlineData(78, "75")]
    [InlineData(79, "100")]
    public void Portrait_age_band_follows_the_age(int age, string band)
    {
        var s = new FriendlySoldierConfig { age = new SafeInt(age) };
        Assert.Equal(band, s.GetPhotoAge());
    }

    [Fact]
    public void Portrait_path_names_sex_set_and_band()
    {
        var s = new FriendlySoldierConfig { male = false, photoSetIdx = 7, age = new SafeInt(30) };
        // Age 30 falls in the 25 band, which forms the last part of the path.
        Assert.Equal("Sprites/Soldiers/female/7/25", s.GetPhotoResPath());
    }

    /// <summary>
    /// Added is what really went in: 90 plus 30 stops at 100 and reports 10. A start of 120 is
    /// neither cut back nor raised, so it reports 0 and full.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 10f, 100f, true)]
    [InlineData(100f, 30f, 0f, 100f, true)]
    [InlineData(20f, 30f, 30f, 50f, false)]
    [InlineData(120f, 5f, 0f, 120f, true)]
    public void AddXP_never_lifts_xp_past_100(float start, float add, float added, float after, bool full)
    {
        var s = new FriendlySoldierConfig { xp = start };
        var result = s.AddXP(add);
        Assert.Equal(added, result.added);
        Assert.Equal(full, result.full);
        Assert.Equal(after, s.xp);
    }

    [Fact]
    public void Attribute_lookup_floors_at_a_hundredth_and_gives_zero_for_missing_types()
    {
        var s = new FriendlySoldierConfig();
        s.attributes.Add(new FriendlySoldierAttribute(FriendlySoldierAttributeType.Luck, 0f));
        // A stored 0 reads as 0.01, while a type with no entry reads as 0, so callers can tell the
        // two apart.
        Assert.Equal(0.01f, s.GetAttributeValue(FriendlySoldierAttributeType.Luck));
        Assert.Equal(0f, s.GetAttributeValue(FriendlySoldierAttributeType.Speed));
    }

    /// <summary>
    /// The limit is exclusive: at 3599 s the soldier is still infected, at exactly 3600 s no
    /// longer.
    /// </summary>
    [Theory]
    [InlineData(3599, true)]
    [InlineData(3600, false)]
    public void Infection_lasts_one_hour(long secondsLater, bool infected)
    {
        var s = new FriendlySoldierConfig { infectedStartTime = Now };
        Assert.Equal(infected, s.IsInfected(new ManualServerClock(Now + secondsLater)));
        // A start time of 0 means not infected. With the clock at 0 the elapsed time is also 0, so
        // a check on elapsed time alone would wrongly report an infection.
        Assert.False(new FriendlySoldierConfig().IsInfected(new ManualServerClock(0)));
    }

    /// <summary>
    /// The cooldown ends at exactly 300 s. The passive ExtraRange never cools down, even with a
    /// start time set and no time passed.
    /// </summary>
    [Theory]
    [InlineData(FriendlySoldierSkillType.Grenade, 299, true)]
    [InlineData(FriendlySoldierSkillType.Grenade, 300, false)]
    [InlineData(FriendlySoldierSkillType.ExtraRange, 0, false)]
    public void Active_skills_cool_down_for_300_seconds(FriendlySoldierSkillType type, long secondsLater, bool cooling)
    {
        var skill = new FriendlySoldierSkill(type, 1) { cooldownStartTime = Now };
        Assert.Equal(cooling, skill.HasActiveCooldown(new ManualServerClock(Now + secondsLater)));
        skill.ResetActiveCooldown();
        // The clock is back at the start time, where Grenade would still be cooling, so only the
        // reset can explain the false.
        Assert.False(skill.HasActiveCooldown(new ManualServerClock(Now)));
    }

    [Fact]
    public void Display_orders_put_speed_before_loot_finding_and_shift_passive_skills()
    {
        Assert.True(FriendlySoldierAttribute.GetSortOrder(FriendlySoldierAttributeType.Speed)
                    < FriendlySoldierAttribute.GetSortOrder(FriendlySoldierAttributeType.LootFinding));
        Assert.Equal(9, FriendlySoldierSkill.GetSortOrder(FriendlySoldierSkillType.Furry));
        Assert.Equal(11, FriendlySoldierSkill.GetSortOrder(FriendlySoldierSkillType.ExtraRange));
        // None gets a large number, which places it after the real skills.
        Assert.Equal(999, FriendlySoldierSkill.GetSortOrder(FriendlySoldierSkillType.None));
        Assert.Equal(3, FriendlySoldierStat.GetSortOrder(FriendlySoldierStatType.BattlesWon));
    }

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 shows as 2 and 3.5 as 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(7.4f, "7")]
    public void Statistic_text_rounds_half_to_even(float value, string text) =>
        Assert.Equal(text, new FriendlySoldierStat(FriendlySoldierStatType.Kills, value).GetValueStringForStat());

    [Fact]
    public void Save_form_rounds_health_and_morale_half_to_even_and_reads_them_back()
    {
        // Both values end in a half to show the rule: 57.5 goes up to the even 58, and 56.5 down
        // to the even 56.
        var s = Soldier(4, health: 57.5f, morale: 56.5f, level: 3, age: 41, skills: FriendlySoldierSkillType.Mine);
        s.skills[0].cooldownStartTime = 123;
        s.favorite = true;
        s.deathTS = 9;
        var data = s.ToSaveData();
        Assert.Equal(58, data.health);
        Assert.Equal(56, data.morale);
        Assert.Equal(3, data.level);
        Assert.Equal(41, data.age);

        var back = new FriendlySoldierConfig(data);
        // The fraction is lost on saving: health was 57.5 and comes back as 58.
        Assert.Equal(58f, back.health);
        Assert.Equal(3, back.level.GetValue());
        Assert.Equal(41, back.age.GetValue());
        Assert.True(back.favorite);
        Assert.Equal(9, back.deathTS);
        Assert.Equal(123, back.skills[0].cooldownStartTime);
        Assert.Equal(FriendlySoldierSkillType.Mine, back.skills[0].type);
        Assert.Equal(9, back.attributes.Count);
        Assert.Equal(10, back.stats.Count);
    }

    [Fact]
    public void Save_record_without_lists_and_a_missing_record_load_with_empty_lists()
    {
        // The lists of this record are left unset, and the constructor must replace them with
        // empty ones that callers can loop over.
        var fromBare = new FriendlySoldierConfig(new SoldierSaveData { uniqueSoldierId = 3, level = 2, age = 20 });
        Assert.Empty(fromBare.attributes);
        Assert.Empty(fromBare.skills);
        Assert.Empty(fromBare.stats);

        // The cast selects the save-data constructor; a bare null would also fit the copy
        // constructor. A missing record gives a level 1 soldier aged 18 with full morale and squad
        // index -1.
        var fromNothing = new FriendlySoldierConfig((SoldierSaveData?)null);
        Assert.Equal(1, fromNothing.level.GetValue());
        Assert.Equal(18, fromNothing.age.GetValue());
        Assert.Equal(-1, fromNothing.squadIdx);
        Assert.Equal(100f, fromNothing.morale);
        Assert.Empty(fromNothing.skills);
    }

    [Fact]
    public void Copy_is_deep()
    {
        var s = Soldier(1, skills: FriendlySoldierSkillType.Heal);
        var copy = new FriendlySoldierConfig(s);
        // Writes into the copied entries, not the lists, because a copy that shared its entries
        // would pass a check on the lists alone.
        copy.attributes[0].value = 9f;
        copy.skills[0].cooldownStartTime = 5;
        copy.stats[0].value = 7f;
        Assert.Equal(0.5f, s.attributes[0].value);
        Assert.Equal(0, s.skills[0].cooldownStartTime);
        Assert.Equal(0f, s.stats[0].value);
    }

    [Fact]
    public void Unlocked_skills_are_those_above_level_zero()
    {
        var s = Soldier(1, skills: [FriendlySoldierSkillType.Heal, FriendlySoldierSkillType.Medic]);
        // Level 0 means the soldier has the skill entry but has not unlocked it, so Medic drops
        // out of the result.
        s.skills[1].level = new SafeInt(0);
        Assert.Equal([FriendlySoldierSkillType.Heal], s.GetUnlockedSkills().Select(k => k.type));
    }
}
