using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The four combat slots, held in each living soldier's <c>squadIdx</c> (-1 outside the squad): reads, moves and
/// the radio tower's choice of soldiers. None of them saves.
/// </summary>
public sealed class CombatSquadSlots
{
    /// <summary>Number of combat slots.</summary>
    public const int SlotCount = 4;

    private readonly SoldierRoster _roster;

    public CombatSquadSlots(SoldierRoster roster) => _roster = roster;

    /// <summary>The living soldiers in a slot, ordered by slot.</summary>
    public List<FriendlySoldierConfig> GetActiveCombatSquadSoldierConfigs()
    {
        var result = new List<FriendlySoldierConfig>(SlotCount);
        foreach (var s in _roster.soldiers)
            if (s.squadIdx >= 0) result.Add(s);
        // Stable, so two soldiers that somehow share a slot keep roster order.
        return [.. result.OrderBy(s => s.squadIdx)];
    }

    /// <summary>The first living soldier (roster order) in the slot, or null.</summary>
    public FriendlySoldierConfig? GetSoldierForSlot(int slotIdx)
    {
        foreach (var s in _roster.soldiers)
            if (s.squadIdx == slotIdx) return s;
        return null;
    }

    /// <summary>Puts the soldier into the slot, emptying it first; null just empties it.</summary>
    public void SetSoldierForSlot(FriendlySoldierConfig? config, int slotIdx)
    {
        ClearSlot(slotIdx);
        if (config != null) config.squadIdx = slotIdx;
    }

    public void ClearSlot(int slotIdx)
    {
        foreach (var s in _roster.soldiers)
            if (s.squadIdx == slotIdx) s.squadIdx = -1;
    }

    public void RemoveSoldierFromSlots(FriendlySoldierConfig soldier) => soldier.squadIdx = -1;

    /// <summary>
    /// Up to four living soldiers not placed in an outpost room, shuffled with the caller's seeded generator
    /// (one draw per entry beyond the first).
    /// </summary>
    /// <summary>How many soldiers a radio tower could reach (living, not placed in an outpost room), without a draw.</summary>
    public int CountSoldiersForRadioTower()
    {
        var outpost = _roster.Outpost;
        return outpost == null ? _roster.soldiers.Count : _roster.soldiers.Count(s => !outpost.IsSoldierInBuilding(s.uniqueSoldierId));
    }

    public List<FriendlySoldierConfig> GetSoldiersForRadioTower(MTRandom random)
    {
        var list = new List<FriendlySoldierConfig>(_roster.soldiers);
        var outpost = _roster.Outpost;
        if (outpost != null) list.RemoveAll(s => outpost.IsSoldierInBuilding(s.uniqueSoldierId));
        CollectionUtils.Shuffle(list, random);
        if (list.Count > SlotCount) list.RemoveRange(SlotCount, list.Count - SlotCount);
        return list;
    }
}
