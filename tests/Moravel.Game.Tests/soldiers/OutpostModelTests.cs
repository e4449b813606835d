/*
 * Covers the outpost's buildings: upgrade price and slot unlocking by level, healing and training
 * over time, and saving. Time comes from a manual clock, and Tick turns the whole minutes since a
 * building's lastUpdate into health or xp for the soldiers in its slots. Slots hold soldier ids,
 * which are looked up in the roster, so tests of the rooms build a roster and outpost together,
 * while price and save tests need only the model.
 */
using Moravel.Game.Core.Json;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

public class OutpostModelTests
{
    /// <summary>
    /// Both figures follow (level + 1) / 2 in whole numbers, but the slot count stops at 3: level
    /// 11 costs 6 and still unlocks three slots.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 3, 3)]
    [InlineData(6, 3, 3)]
    [InlineData(11, 6, 3)]
    public void Price_and_unlocked_slots_follow_the_level(int level, int price, int unlockedSlots)
    {
        var outpost = new OutpostModel(new ManualServerClock(Now));
        outpost.SetBuildingLevel(OutpostBuildingType.TrainingRoom, level);
        Assert.Equal(price, outpost.GetUpgradePrice(OutpostBuildingType.TrainingRoom));
        Assert.Equal(unlockedSlots, outpost.GetUnlockedSlotCount(OutpostBuildingType.TrainingRoom));
    }

    /// <summary>
    /// Slot n opens at level 2n + 1, and indexes outside 0 to 2 are treated as the nearest valid
    /// slot: -1 gives 1 and 7 gives 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(7, 5)]
    public void Slot_unlock_levels(int slot, int level) => Assert.Equal(level, OutpostModel.GetSlotUnlockLevel(slot));

    [Fact]
    public void A_fresh_outpost_reports_level_one_and_saves_the_rooms_asked_for()
    {
        var outpost = new OutpostModel(new ManualServerClock(Now));
        // Null stands for a player without a save and must leave a usable model.
        outpost.LoadSaveGame(null);
        // Asking for each type also brings its building into the save data, which the count of
        // nine below relies on.
        foreach (var type in Enum.GetValues<OutpostBuildingType>())
        {
            Assert.Equal(1, outpost.GetBuildingLevel(type));
            Assert.Equal(1, outpost.GetUpgradePrice(type));
        }
        var saved = outpost.GetSaveData().buildings!;
        Assert.Equal(9, saved.Count);
        Assert.All(saved, b => Assert.Equal(1, b.level));
        // The Garage starts with vehicle 0 selected, whereas the Bar carries -1.
        Assert.Equal(0, saved.Single(b => b.type == (int)OutpostBuildingType.Garage).selectedVehicleId);
        Assert.Equal(-1, saved.Single(b => b.type == (int)OutpostBuildingType.Bar).selectedVehicleId);
        Assert.Equal(0.5f, outpost.GetMedBayHealthPerMinute());
        Assert.Equal(0.05f, outpost.GetTrainingRoomXpPerMinute(), 6);
        Assert.Equal("Outpost/Building8Title", OutpostModel.GetBuildingNameTerm(OutpostBuildingType.Bar));
    }

    [Fact]
    public void A_level_two_medbay_heals_ten_minutes_at_once_and_frees_the_slot_at_full_health()
    {
        var s = Soldier(1, health: 95f);
        var (_, _, clock, outpost) = Roster(s);
        var medbay = outpost.GetConfig(OutpostBuildingType.MedBay);
        medbay.level = 2;
        // 600 seconds are ten whole minutes. Even the level 1 rate of 0.5 a minute gives 5 points
        // for that, enough to take 95 to 100. Placing the soldier afterwards does not reset
        // lastUpdate, so the full span counts.
        medbay.lastUpdate = Now - 600;
        outpost.SetSoldierInMedbay(s, 0);
        outpost.Tick();
        Assert.Equal(100f, s.health);
        Assert.False(outpost.IsSoldierInMedBay(1));
        // An id of 0 marks the freed slot.
        Assert.Equal(0, medbay.slottedSoldierStates[0].uniqueSoldierId);
        Assert.Equal(Now, medbay.lastUpdate);
    }

    [Fact]
    public void Seconds_beyond_whole_minutes_carry_over_to_the_next_tick()
    {
        var s = Soldier(1, health: 50f);
        var (_, _, clock, outpost) = Roster(s);
        var medbay = outpost.GetConfig(OutpostBuildingType.MedBay);
        medbay.lastUpdate = Now;
        outpost.SetSoldierInMedbay(s, 0);

        // 119 seconds hold one whole minute, so 0.5 is healed and lastUpdate advances by 60, not
        // 119. The remaining 59 seconds stay pending.
        clock.Now = Now + 119;
        outpost.Tick();
        Assert.Equal(50.5f, s.health);
        Assert.Equal(Now + 60, medbay.lastUpdate);

        // One more second completes the second minute. Had lastUpdate jumped to the time of the
        // first tick, this one would see a single second and heal nothing.
        clock.Now = Now + 120;
        outpost.Tick();
        Assert.Equal(51f, s.health);
        Assert.Equal(Now + 120, medbay.lastUpdate);
    }

    [Fact]
    public void The_tick_skips_full_missing_and_unknown_soldiers_and_waits_for_server_time()
    {
        var full = Soldier(1, health: 100f);
        var trainee = Soldier(2, health: 10f);
        trainee.xp = 99.9f;
        var (roster, _, clock, outpost) = Roster(full, trainee);
        outpost.GetConfig(OutpostBuildingType.MedBay).lastUpdate = Now - 120;
        outpost.GetConfig(OutpostBuildingType.TrainingRoom).lastUpdate = Now - 120;
        outpost.SetSoldierInMedbay(full, 0);
        // Id 77 belongs to nobody in the roster; the tick must pass over it without throwing or
        // clearing the slot.
        outpost.GetConfig(OutpostBuildingType.MedBay).SetSlot(1, 77);
        outpost.SetSoldierInTrainingRoom(trainee, 2);

        // A clock at 0 means server time is not known yet. The tick must leave lastUpdate alone,
        // or the 120 pending seconds would be lost.
        clock.Now = 0;
        outpost.Tick();
        Assert.Equal(Now - 120, outpost.GetConfig(OutpostBuildingType.MedBay).lastUpdate);

        clock.Now = Now;
        outpost.Tick();
        // A soldier who arrived at full health is skipped, not released; the slot is freed when
        // healing brings him to full.
        Assert.True(outpost.IsSoldierInMedBay(1));
        Assert.True(outpost.IsSoldierInMedBay(77));
        // Two minutes at 0.05 add the missing 0.1 xp, and reaching 100 ends the training.
        Assert.Equal(100f, trainee.xp);
        Assert.False(outpost.IsSoldierInTrainingRoom(2));
        Assert.Equal(10f, trainee.health);
        Assert.Equal([full, null, null], outpost.GetSoldierSlotsInMedbay());

        roster.soldiers.Remove(full);
        Assert.Equal([null, null, null], outpost.GetSoldierSlotsInMedbay());
        Assert.Throws<ArgumentOutOfRangeException>(() => outpost.SetSoldierInMedbay(trainee, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => outpost.ClearSoldierFromTrainingRoom(-1));
    }

    /// <summary>
    /// Level 1 trains 0.05 xp a minute, so the 60 points missing from 40 take 1200 minutes, or
    /// 72000 seconds. Level 4 is four times as fast. At or above 100 the answer is 0, never
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(1, 40f, 72000)]
    [InlineData(4, 40f, 18000)]
    [InlineData(1, 100f, 0)]
    [InlineData(1, 130f, 0)]
    public void Seconds_to_level_up_in_training(int level, float xp, int seconds)
    {
        var s = Soldier(1);
        s.xp = xp;
        var outpost = new OutpostModel(new ManualServerClock(Now));
        outpost.SetBuildingLevel(OutpostBuildingType.TrainingRoom, level);
        Assert.Equal(seconds, outpost.GetTrainingRoomSecondsToLevelUp(s));
    }

    [Fact]
    public void Save_round_trip_keeps_slots_bought_offers_and_missing_lists_load_empty()
    {
        var outpost = new OutpostModel(new ManualServerClock(Now));
        outpost.SetBuildingLevel(OutpostBuildingType.Bar, 4);
        // Touching slot 1 creates the entries up to it, hence the two slot states expected after
        // loading.
        outpost.ClearSoldierFromTrainingRoom(1);
        outpost.MarkRecruitmentSlotBought(2);
        // Buying the same slot twice is recorded twice, and the duplicate survives the round trip.
        outpost.MarkRecruitmentSlotBought(2);
        var recruitment = outpost.GetConfig(OutpostBuildingType.RecruitmentCenter);
        recruitment.seed = 42;
        recruitment.lastUpdate = Now;
        var json = GameJson.Serialize(outpost.GetSaveData());
        var loaded = new OutpostModel(new ManualServerClock(Now));
        loaded.LoadSaveGame(GameJson.Deserialize<OutpostControllerSaveData>(json));
        Assert.Equal(json, GameJson.Serialize(loaded.GetSaveData()));
        Assert.Equal(4, loaded.GetBuildingLevel(OutpostBuildingType.Bar));
        Assert.Equal([2, 2], loaded.GetConfig(OutpostBuildingType.RecruitmentCenter).unavailableSlotIds);
        Assert.Equal(2, loaded.GetConfig(OutpostBuildingType.TrainingRoom).slottedSoldierStates.Count);

        // Loading again replaces the earlier state. This entry, type 0, is the MedBay and omits
        // its lists, which must come back empty and not null.
        loaded.LoadSaveGame(new OutpostControllerSaveData { buildings = [new OutpostBuildingSaveData { type = 0, level = 3 }] });
        Assert.Empty(loaded.GetConfig(OutpostBuildingType.MedBay).slottedSoldierStates);
        Assert.Empty(loaded.GetConfig(OutpostBuildingType.MedBay).unavailableSlotIds);
        Assert.Equal(3, loaded.GetBuildingLevel(OutpostBuildingType.MedBay));
    }
}
