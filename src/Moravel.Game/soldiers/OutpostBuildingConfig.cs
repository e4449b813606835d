namespace Moravel.Game.Soldiers;

/// <summary>The state of one outpost room: level, last update, recruitment seed and bought slots, soldier slots.</summary>
public sealed class OutpostBuildingConfig
{
    public OutpostBuildingType type;
    public int level = 1;
    public long lastUpdate;
    public int seed;
    public int selectedVehicleId;
    public List<OutpostBuildingSoldierState> slottedSoldierStates = [];
    public List<int> unavailableSlotIds = [];

    /// <summary>A new room at level 1 (the garage selects vehicle 0, every other room -1).</summary>
    public OutpostBuildingConfig(OutpostBuildingType type)
    {
        this.type = type;
        selectedVehicleId = type == OutpostBuildingType.Garage ? 0 : -1;
    }

    /// <summary>True when some slot holds that soldier id.</summary>
    public bool HoldsSoldier(int uniqueSoldierId)
    {
        foreach (var s in slottedSoldierStates)
            if (s.uniqueSoldierId == uniqueSoldierId) return true;
        return false;
    }

    /// <summary>Writes an id into a slot, first filling the list up to it with empty slots.</summary>
    public void SetSlot(int slotIdx, int uniqueSoldierId)
    {
        if (slotIdx < 0 || slotIdx >= OutpostModel.SlotCount)
            throw new ArgumentOutOfRangeException(nameof(slotIdx), slotIdx, "A room has soldier slots 0 to 2.");
        while (slottedSoldierStates.Count <= slotIdx) slottedSoldierStates.Add(new OutpostBuildingSoldierState(0));
        slottedSoldierStates[slotIdx].uniqueSoldierId = uniqueSoldierId;
    }
}
