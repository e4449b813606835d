namespace Moravel.Game.Soldiers;

/// <summary>The outpost's rooms.</summary>
public class OutpostControllerSaveData
{
    public List<OutpostBuildingSaveData>? buildings;
}

/// <summary>One room of the outpost.</summary>
public class OutpostBuildingSaveData
{
    public int type;
    public long lastUpdate;
    public int seed;
    public int level;
    public int selectedVehicleId;
    public List<OutpostBuildingSoldierSaveData>? soldiers;
    public List<int>? unavailableSlotIds;
}

/// <summary>A soldier placed in a room.</summary>
public class OutpostBuildingSoldierSaveData
{
    public int uniqueSoldierId;
}
