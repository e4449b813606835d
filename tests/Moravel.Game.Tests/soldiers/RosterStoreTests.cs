/*
 * Checks how the soldier roster is loaded, saved and queried, without opening a screen. The tests
 * build a roster with the Roster() helper, feed it live soldiers or a save record, and then assert
 * on its public state; one also raises an outpost building to move the soldier cap. Loading null
 * takes the new-game path, while a record with missing lists is treated as a real save that
 * happens to be empty. The class joins the shared random collection, and xUnit does not run tests
 * of one collection in parallel.
 */
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

[Collection(SharedRandomCollection.Name)]
public class RosterStoreTests
{
    [Fact]
    public void A_new_game_starts_with_five_soldiers_four_of_them_in_the_squad()
    {
        var (roster, _, _, _) = Roster();
        // Null means that no save exists, so the roster creates its own starting soldiers; an
        // empty save record, tested further down, creates none.
        roster.LoadSaveGame(null);

        Assert.Equal(5, roster.soldiers.Count);
        Assert.Equal([1, 2, 3, 4, 5], roster.soldiers.Select(s => s.uniqueSoldierId).Order());
        Assert.Equal(6, roster.nextUniqueSoldierId);
        // Sorting first means the test pins the mix (two Tier1, two Tier2, one Tier3) but not
        // which soldier gets which rarity.
        Assert.Equal([SoldierRarity.Tier1, SoldierRarity.Tier1, SoldierRarity.Tier2, SoldierRarity.Tier2, SoldierRarity.Tier3],
            roster.soldiers.Select(s => s.rarity).Order());
        Assert.Equal([-1, 0, 1, 2, 3], roster.soldiers.Select(s => s.squadIdx).Order());
        // The squad is filled in list order: the first four soldiers hold slots 0 to 3, which
        // leaves -1, meaning no slot, for the fifth.
        Assert.Equal([0, 1, 2, 3], roster.soldiers.Take(4).Select(s => s.squadIdx));
        Assert.All(roster.soldiers, s => Assert.Equal((100f, 100f), (s.health, s.morale)));
        Assert.Empty(roster.diedSoldiers);
        Assert.NotNull(roster.recordTimeAlive);
    }

    [Fact]
    public void Save_and_load_round_trip_the_whole_roster_through_json()
    {
        // Health 40.4 is chosen because the save drops the fraction: the loaded soldier has
        // exactly 40.
        var (roster, _, _, _) = Roster(Soldier(1, health: 40.4f, skills: FriendlySoldierSkillType.Heal), Soldier(2));
        roster.soldiers[0].squadIdx = 2;
        roster.diedSoldiers.Add(Soldier(3, health: 0f));
        roster.diedSoldiers[0].deathTS = Now - 5;
        roster.squads.Add(new SquadConfig("Alpha", [2, -1, 1, -1]));
        roster.filterOptions.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, 2, true);
        roster.memorialFilterOptions.SetFilterActive(SoldiersOverviewFilterCategory.Favorites, 0, false);
        roster.recruitementFilterOptions.SetFilterActive(SoldiersOverviewFilterCategory.ActiveSkills, 1, true);
        roster.activeOverviewSortMode = 3;
        roster.nextUniqueSoldierId = 4;
        // The records are computed before the save so that the JSON also carries record holders
        // through the round trip.
        roster.UpdateRecords();
        var json = GameJson.Serialize(roster.GetSaveData());
        var (loaded, _, _, _) = Roster();
        loaded.LoadSaveGame(GameJson.Deserialize<SoldiersControllerSaveData>(json));

        // Saving the loaded roster again and comparing text covers whatever the record holds. The
        // single asserts below are still needed, because a value lost by the save itself would be
        // missing from both texts.
        Assert.Equal(json, GameJson.Serialize(loaded.GetSaveData()));
        Assert.Equal(40f, loaded.soldiers[0].health);
        Assert.Equal(2, loaded.soldiers[0].squadIdx);
        Assert.Equal(Now - 5, loaded.diedSoldiers[0].deathTS);
        Assert.Equal("Alpha", loaded.squads[0].name);
        Assert.True(loaded.filterOptions.IsFilterActive(SoldiersOverviewFilterCategory.Weapons, 2));
        // The favourites filter was set to false above, yet one option is stored: switching a
        // filter off keeps an entry rather than leaving the list empty.
        Assert.Single(loaded.memorialFilterOptions.Options);
        Assert.Equal(3, loaded.activeOverviewSortMode);
        Assert.Equal(4, loaded.nextUniqueSoldierId);
    }

    [Fact]
    public void Save_record_shares_no_list_with_the_live_state()
    {
        var (roster, _, _, _) = Roster(Soldier(1));
        roster.squads.Add(new SquadConfig("A", [1, -1, -1, -1]));
        var data = roster.GetSaveData();
        // Both edits come after GetSaveData. If the record shared its lists or attribute objects
        // with the roster, it would show 7 and 3 instead of the old -1 and 0.5.
        roster.squads[0].uniqueSoldierIds[1] = 7;
        roster.soldiers[0].attributes[0].value = 3f;
        Assert.Equal(-1, data.squads![0].uniqueSoldierIds![1]);
        Assert.Equal(0.5f, data.soldiers![0].attributes![0].value);
    }

    /// <summary>
    /// The expected counter is the larger of the saved counter and the highest id plus one. A saved
    /// 3 with id 7 in use gives 8, a saved 9 with id 3 stays 9, and a saved 0 with no soldiers
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(9, 3, 9)]
    [InlineData(3, 7, 8)]
    [InlineData(2, 2, 3)]
    public void The_id_counter_never_hands_out_an_id_in_use(int savedCounter, int highestId, int expected)
    {
        var data = new SoldiersControllerSaveData { nextUniqueSoldierId = savedCounter, soldiers = [] };
        // A highest id of 0 stands for a save without soldiers, so none is added.
        if (highestId > 0) data.soldiers.Add(Soldier(highestId).ToSaveData());
        var (roster, _, _, _) = Roster();
        roster.LoadSaveGame(data);
        Assert.Equal(expected, roster.nextUniqueSoldierId);
    }

    [Fact]
    public void Dead_soldiers_and_squad_members_count_for_the_id_counter()
    {
        // The highest id, 9, appears in a squad list and belongs to no soldier in the save. It
        // still counts, so the next id is 10 rather than 7 from the dead soldier or the saved 2;
        // the -1 entries are empty places.
        var data = new SoldiersControllerSaveData
        {
            nextUniqueSoldierId = 2,
            soldiers = [Soldier(1).ToSaveData()],
            diedSoldiers = [Soldier(6).ToSaveData()],
            squads = [new SquadSaveData { name = "x", uniqueSoldierIds = [9, -1, -1, -1] }],
        };
        var (roster, _, _, _) = Roster();
        roster.LoadSaveGame(data);
        Assert.Equal(10, roster.nextUniqueSoldierId);
    }

    [Fact]
    public void A_save_without_roster_gives_an_empty_roster_and_placeholder_records_that_save_again()
    {
        var (roster, _, _, _) = Roster();
        roster.LoadSaveGame(new SoldiersControllerSaveData());
        Assert.Empty(roster.soldiers);
        // The placeholder is aged 60 and was recruited at 60, which makes zero years of service,
        // so a soldier with some service can beat it.
        Assert.Equal(60, roster.recordTimeAlive!.age.GetValue());
        Assert.Equal(60f, roster.recordTimeAlive.GetStat(FriendlySoldierStatType.AgeRecruited)!.value);
        Assert.Null(roster.recordMostKills!.GetStat(FriendlySoldierStatType.Kills));
        // Saving must cope with placeholders too, although the kills holder has no Kills stat at
        // all.
        var again = roster.GetSaveData();
        Assert.NotNull(again.recordTimeAlive);
        Assert.Empty(again.soldiers!);
    }

    [Fact]
    public void A_save_without_a_time_alive_holder_lets_any_soldier_take_the_record()
    {
        // A soldier of 2 years' service: the missing holder must not count as 18 years of service.
        var veteran = Soldier(1, age: 32);
        veteran.GetStat(FriendlySoldierStatType.AgeRecruited)!.value = 30;
        var data = new SoldiersControllerSaveData { nextUniqueSoldierId = 2, soldiers = [veteran.ToSaveData()] };
        var (roster, _, _, _) = Roster();
        roster.LoadSaveGame(data);
        // Service is age minus age at recruitment: 32 - 30 = 2 years, against 0 for the
        // placeholder.
        Assert.Equal(1, roster.recordTimeAlive!.uniqueSoldierId);
        // The record holds a separate object, so it can outlive the soldier's removal from the
        // roster.
        Assert.NotSame(roster.soldiers[0], roster.recordTimeAlive);
    }

    [Fact]
    public void Holes_in_a_damaged_save_are_skipped_rather_than_crashing_the_load()
    {
        // Null entries are dropped, while an entry with only an id is kept and filled in: soldier
        // 5 gets an empty name, and the nameless squad gets an empty name and an empty id list.
        // Soldier 5 also moves the counter from the saved 3 to 6.
        var data = new SoldiersControllerSaveData
        {
            nextUniqueSoldierId = 3,
            soldiers = [null!, Soldier(2).ToSaveData(), new SoldierSaveData { uniqueSoldierId = 5 }],
            diedSoldiers = [null!],
            filterOptions = [null!, new SoldiersFilterSaveData { category = 1, categoryIdx = 2, active = true }],
            squads = [null!, new SquadSaveData { name = null, uniqueSoldierIds = null }],
        };
        var (roster, _, _, _) = Roster();
        roster.LoadSaveGame(data);
        Assert.Equal([2, 5], roster.soldiers.Select(s => s.uniqueSoldierId));
        Assert.Empty(roster.diedSoldiers);
        Assert.Equal(1, roster.filterOptions.GetActiveFiltersCount());
        Assert.Equal(("", 0), (roster.squads.Single().name, roster.squads.Single().uniqueSoldierIds.Count));
        Assert.Equal(6, roster.nextUniqueSoldierId);
        Assert.Equal("", roster.soldiers[1].name);
    }

    [Fact]
    public void Record_ties_go_to_the_later_soldier_and_a_lost_holder_stays_frozen()
    {
        var a = Soldier(1);
        var b = Soldier(2);
        a.GetStat(FriendlySoldierStatType.Kills)!.value = 5;
        b.GetStat(FriendlySoldierStatType.Kills)!.value = 5;
        var (roster, _, _, _) = Roster(a, b);
        roster.UpdateRecords();
        // Both have 5 kills, and the one later in the list wins.
        Assert.Equal(2, roster.recordMostKills!.uniqueSoldierId);

        b.GetStat(FriendlySoldierStatType.Kills)!.value = 9;
        b.health = 0f;
        // While the holder is still in the roster, an update refreshes the record from the live
        // soldier, so it takes over the 9 kills and even the health of 0.
        roster.UpdateRecords();
        Assert.Equal(9f, roster.recordMostKills.GetStat(FriendlySoldierStatType.Kills)!.value);
        Assert.Equal(0f, roster.recordMostKills.health);

        roster.soldiers.Remove(b);
        // With b gone there is nothing to refresh from, and a's 5 kills do not beat the stored 9,
        // so the record stays with soldier 2.
        roster.UpdateRecords();
        Assert.Equal(2, roster.recordMostKills.uniqueSoldierId);
    }

    [Fact]
    public void Roster_queries()
    {
        var a = Soldier(1);
        var b = Soldier(2);
        b.squadIdx = 0;
        var dead = Soldier(3);
        var (roster, _, _, outpost) = Roster(a, b);
        roster.diedSoldiers.Add(dead);

        // With both flags set, b is left out because he holds a squad slot and the dead soldier is
        // added; with both clear, the living are returned whether or not they are in the squad.
        Assert.Equal([a, dead], roster.GetAvailableSoldierConfigs(true, true));
        Assert.Equal([a, b], roster.GetAvailableSoldierConfigs(false, false));
        Assert.Same(b, roster.GetSoldier(2));
        // Lookup by id covers the living only, so the id of a dead soldier gives null.
        Assert.Null(roster.GetSoldier(3));
        Assert.Equal(2, roster.GetSoldierCount());
        Assert.Equal(7, roster.GetMaxSoldierSlots());
        // The cap follows the barracks level with no refresh call in between: 7 slots before, 11
        // at level 3.
        outpost.SetBuildingLevel(OutpostBuildingType.Barrack, 3);
        Assert.Equal(11, roster.GetMaxSoldierSlots());
    }
}
