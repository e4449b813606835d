namespace Moravel.Game.Soldiers;

/// <summary>The player's vehicles.</summary>
public class VehiclesControllerSaveData
{
    public int activeUniqueVehicleId;
    public int nextUniqueVehicleId;
    public List<VehicleSaveData>? ownedVehicles;
}

/// <summary>One vehicle.</summary>
/// <remarks>Partial so that the conversion from the live vehicle record can sit beside that record.</remarks>
public partial class VehicleSaveData
{
    public int uniqueVehicleId;
    public int vehicleType;
    public int level;
    public float visionMultiplier;
    public float speedMultiplier;
    public float treasureMultiplier;
    public float damageMultiplier;
    public float durabilityMultiplier;
    public float condition;

    public VehicleSaveData()
    {
    }
}
