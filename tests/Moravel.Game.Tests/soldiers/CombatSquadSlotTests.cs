/*
 * Checks how soldiers are assigned to the combat squad and how candidates for the radio tower are
 * drawn. A slot has no storage of its own that these tests touch: membership is the squadIdx on
 * each soldier, with -1 for none, and CombatSquadSlots reads and writes it through the roster. The
 * radio tower tests use seeded generators, so both the picks and the number of draws are
 * repeatable.
 */
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters to tests
/// that share random state.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public class CombatSquadSlotTests
{
    [Fact]
    public void Moving_a_soldier_empties_his_old_slot_and_evicts_the_holder()
    {
        var a = Soldier(1);
        var b = Soldier(2);
        a.squadIdx = 0;
        b.squadIdx = 2;
        var (roster, _, _, _) = Roster(a, b);
        var slots = new CombatSquadSlots(roster);

        // One call changes two soldiers: a leaves slot 0 for 2, and b, who held 2, drops to -1.
        slots.SetSoldierForSlot(a, 2);
        Assert.Equal((2, -1), (a.squadIdx, b.squadIdx));
        Assert.Null(slots.GetSoldierForSlot(0));
        Assert.Same(a, slots.GetSoldierForSlot(2));

        slots.SetSoldierForSlot(b, 3);
        // Passing null clears the slot, so a loses his place while b keeps slot 3.
        slots.SetSoldierForSlot(null, 2);
        Assert.Equal(-1, a.squadIdx);
        Assert.Equal([b], slots.GetActiveCombatSquadSoldierConfigs());
    }

    [Fact]
    public void The_squad_lists_living_soldiers_by_slot_and_ignores_the_dead()
    {
        var a = Soldier(1);
        var b = Soldier(2);
        var c = Soldier(3);
        a.squadIdx = 3;
        b.squadIdx = 1;
        var dead = Soldier(4);
        dead.squadIdx = 0;
        var (roster, _, _, _) = Roster(a, b, c);
        roster.diedSoldiers.Add(dead);
        var slots = new CombatSquadSlots(roster);

        // Slot order wins over roster order: b in slot 1 precedes a in slot 3. The dead soldier's
        // slot 0 reads as empty.
        Assert.Equal([b, a], slots.GetActiveCombatSquadSoldierConfigs());
        Assert.Null(slots.GetSoldierForSlot(0));
        slots.ClearSlot(3);
        slots.RemoveSoldierFromSlots(b);
        Assert.Empty(slots.GetActiveCombatSquadSoldierConfigs());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(slots.GetSoldierForSlot(i)));
        // Clearing slots leaves the dead soldier's stored index as it was.
        Assert.Equal(0, dead.squadIdx);
    }

    [Fact]
    public void The_radio_tower_takes_four_shuffled_soldiers_outside_the_rooms()
    {
        var soldiers = Enumerable.Range(1, 6).Select(i => Soldier(i)).ToArray();
        var (roster, _, _, outpost) = Roster(soldiers);
        // Soldiers 2 and 5 go into rooms, leaving 1, 3, 4 and 6 eligible.
        outpost.SetSoldierInMedbay(soldiers[1], 0);
        outpost.SetSoldierInTrainingRoom(soldiers[4], 0);
        var slots = new CombatSquadSlots(roster);

        var random = new MTRandom(55);
        var picked = slots.GetSoldiersForRadioTower(random);
        // Draws 1, 0, 1 shuffle [1, 3, 4, 6] into [4, 6, 1, 3]; the fourth draw follows them.
        Assert.Equal([4, 6, 1, 3], picked.Select(s => s.uniqueSoldierId));
        Assert.Equal(9920803081285976250UL, random.Int63());

        var (single, _, _, _) = Roster(Soldier(9));
        ulong firstDraw = new MTRandom(55).Int63();
        var one = new MTRandom(55);
        Assert.Equal([9], new CombatSquadSlots(single).GetSoldiersForRadioTower(one).Select(s => s.uniqueSoldierId));
        // A lone candidate must consume no draw, so the generator still returns its first value.
        Assert.Equal(firstDraw, one.Int63());
    }

    [Fact]
    public void The_radio_tower_caps_a_large_roster_at_four()
    {
        var (roster, _, _, _) = Roster(Enumerable.Range(1, 9).Select(i => Soldier(i)).ToArray());
        var picked = new CombatSquadSlots(roster).GetSoldiersForRadioTower(new MTRandom(3));
        Assert.Equal(4, picked.Count);
        Assert.Equal(4, picked.Distinct().Count());
    }
}
